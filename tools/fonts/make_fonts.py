#!/usr/bin/python3
"""Builds the fonts that ship in src/Quorvel.Desktop/Fonts from Debian's Noto packages.

Needs fonts-noto-core, fonts-noto-cjk and python3-fonttools (Debian's /usr/bin/python3).
The CJK collection is 19.5 MB of CFF faces; each face is cut down to the characters in common
use for its language (the national standard's first level) plus every character of the texts
given with --texts (UTF-8 files, for example the language table), so the repository stays small
and no text of the game lacks a glyph.

    /usr/bin/python3 tools/fonts/make_fonts.py [--texts FILE ...]
"""
import argparse
import os
import shutil

from fontTools import subset
from fontTools.ttLib import TTCollection

NOTO = "/usr/share/fonts/truetype/noto"
CJK_TTC = "/usr/share/fonts/opentype/noto/NotoSansCJK-Regular.ttc"
OUT = os.path.join(os.path.dirname(__file__), "..", "..", "src", "Quorvel.Desktop", "Fonts")

# Faces of the collection, by index (Noto Sans CJK: 0 JP, 1 KR, 2 SC, 3 TC).
CJK_FACES = {"NotoSansCJKjp-Subset.otf": 0, "NotoSansCJKkr-Subset.otf": 1,
             "NotoSansCJKsc-Subset.otf": 2, "NotoSansCJKtc-Subset.otf": 3}


def decode_range(codec, lead, trail):
    """Characters of a double-byte national standard, by lead and trail byte ranges."""
    chars = set()
    for a in lead:
        for b in trail:
            try:
                chars.update(bytes([a, b]).decode(codec))
            except UnicodeDecodeError:
                pass
    return chars


def shared_set():
    chars = set(chr(c) for c in range(0x20, 0x7F))
    chars.update(chr(c) for c in range(0x3000, 0x3040))   # CJK symbols and punctuation
    chars.update(chr(c) for c in range(0xFF00, 0xFFF0))   # full-width forms
    chars.update("\u2018\u2019\u201C\u201D\u2026\u2014\u00B7")
    return chars


def language_sets():
    kana = set(chr(c) for c in range(0x3040, 0x3100)) | set(chr(c) for c in range(0x31F0, 0x3200))
    return {
        # GB 2312 level 1: the 3755 most used hanzi.
        "NotoSansCJKsc-Subset.otf": decode_range("gb2312", range(0xB0, 0xD8), range(0xA1, 0xFF)),
        # Big5 frequently used characters (5401).
        "NotoSansCJKtc-Subset.otf": decode_range("big5", range(0xA4, 0xC7), list(range(0x40, 0x7F)) + list(range(0xA1, 0xFF))),
        # JIS X 0208 level 1 kanji (2965) and all kana.
        "NotoSansCJKjp-Subset.otf": decode_range("euc_jp", range(0xB0, 0xD0), range(0xA1, 0xFF)) | kana,
        # KS X 1001 Hangul syllables (2350) and compatibility jamo.
        "NotoSansCJKkr-Subset.otf": decode_range("euc_kr", range(0xB0, 0xC9), range(0xA1, 0xFF))
        | set(chr(c) for c in range(0x3130, 0x3190)),
    }


def main():
    parser = argparse.ArgumentParser()
    parser.add_argument("--texts", nargs="*", default=[])
    args = parser.parse_args()
    extra = set()
    for path in args.texts:
        with open(path, encoding="utf-8") as f:
            extra.update(f.read())

    os.makedirs(OUT, exist_ok=True)
    for name in ("NotoSans-Regular.ttf", "NotoSansArabic-Regular.ttf", "NotoSansThai-Regular.ttf"):
        shutil.copyfile(os.path.join(NOTO, name), os.path.join(OUT, name))

    collection = TTCollection(CJK_TTC)
    for name, chars in language_sets().items():
        font = collection.fonts[CJK_FACES[name]]
        options = subset.Options()
        options.layout_features = ["*"]
        options.name_IDs = ["*"]
        options.notdef_outline = True
        # Hints barely change anti-aliased glyphs at game sizes and cost a fifth of the file.
        options.hinting = False
        subsetter = subset.Subsetter(options)
        subsetter.populate(unicodes=[ord(c) for c in sorted(chars | shared_set() | extra)])
        subsetter.subset(font)
        font.save(os.path.join(OUT, name))
        print(name, os.path.getsize(os.path.join(OUT, name)))


if __name__ == "__main__":
    main()
