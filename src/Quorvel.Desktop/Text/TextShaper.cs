using System.Globalization;
using System.Text;
using HarfBuzzSharp;
using SkiaSharp;
using Buffer = HarfBuzzSharp.Buffer;

namespace Quorvel.Desktop.Text;

/// <summary>
/// Lays out text in every script the game uses. Each grapheme goes to the first face of a fallback
/// chain that has all its glyphs; neighbouring graphemes of one face form a run that HarfBuzz
/// shapes (Thai marks stack on their base, Vietnamese diacritics attach, CJK and Latin mix), and
/// every run of a line sits on the line's one baseline. Lines are always laid left to right: the
/// language table hands over Arabic already shaped into presentation forms and in display order,
/// so reordering it again would reverse it.
/// </summary>
/// <remarks>
/// Lines break at explicit line breaks, after spaces, between CJK characters (never before closing
/// or after opening punctuation), and, for a word wider than the wrap width, between graphemes.
/// Thread-safe: the faces are immutable and each call uses its own buffer.
/// </remarks>
internal sealed class TextShaper
{
    // No break before these (closing punctuation, small kana, prolonged sound mark), none after the openers.
    private const string NoBreakBefore = "、。，．・：；？！）」』】〕〉》｝〙〗〟’”ー…‥ぁぃぅぇぉっゃゅょゎァィゥェォッャュョヮヵヶ々〻,.!?:;)]}%";
    private const string NoBreakAfter = "（「『【〔〈《｛〘〖〝‘“([{";

    /// <summary>
    /// Characters laid out of one text at most. The longest text of the game is a few hundred; a
    /// table cell of megabytes would need a bitmap larger than memory, so the rest is cut (and logged).
    /// </summary>
    public const int MaxCharacters = 4000;

    private static readonly HashSet<int> s_reportedCuts = new();

    private readonly FontLibrary _fonts;

    public TextShaper(FontLibrary fonts)
    {
        _fonts = fonts;
    }

    /// <summary>The text, or its first <see cref="MaxCharacters"/> characters and an ellipsis, logged once per text.</summary>
    internal static string Cut(string text)
    {
        if (text.Length <= MaxCharacters)
        {
            return text;
        }

        int end = char.IsHighSurrogate(text[MaxCharacters - 1]) ? MaxCharacters - 1 : MaxCharacters;
        lock (s_reportedCuts)
        {
            if (s_reportedCuts.Add(text.GetHashCode()))
            {
                Quorvel.Engine.Diagnostics.Log.Warning($"A text of {text.Length} characters (\"{text[..40]}…\") is cut to {end} to be drawn.");
            }
        }

        return text[..end] + "…";
    }

    /// <summary>Lays out <paramref name="text"/>; waits for the fonts if they are still loading.</summary>
    public TextBlock Layout(string text, TextStyle style)
    {
        if (!(style.Size > 0))
        {
            throw new ArgumentOutOfRangeException(nameof(style), style.Size, "The text size must be positive.");
        }

        string s = Normalize(Cut(text));
        IReadOnlyList<FontFace> chain = FallbackChain(s, style.Language);
        if (chain.Count == 0 || s.Length == 0)
        {
            return new TextBlock(s, style, Array.Empty<TextLine>(), 0, 0, 0, 0);
        }

        var glyphs = new List<ShapedGlyph>(s.Length);
        var advances = new float[s.Length];
        var facesUsed = new HashSet<FontFace>();
        int missing = 0;
        using var buffer = new Buffer();
        var paragraphs = new List<(int Start, int End)>();
        int p = 0;
        while (p <= s.Length)
        {
            int nl = s.IndexOf('\n', p);
            int end = nl < 0 ? s.Length : nl;
            paragraphs.Add((p, end));
            Itemize(s, p, end, chain, style, buffer, glyphs, advances, facesUsed, ref missing);
            p = end + 1;
        }

        float ascent = 0;
        float descent = 0;
        foreach (FontFace f in facesUsed.Count > 0 ? facesUsed : new HashSet<FontFace> { chain[0] })
        {
            ascent = Math.Max(ascent, f.Ascent);
            descent = Math.Max(descent, f.Descent);
        }

        // The line is as tall as its tallest face, so lines of Thai or Arabic never touch; but the
        // baseline sits where the primary face's box centred in the line would put it. Taken from
        // the fallback faces, a Thai or Arabic label centred in a button stood higher than an
        // English one and a CJK label lower, as the faces' boxes are unevenly split around it.
        float lineHeight = (ascent + descent) * style.Size * style.LineSpacing;
        FontFace primary = chain[0];
        float ascentPx = lineHeight / 2 + (primary.Ascent - primary.Descent) * style.Size / 2;

        var ranges = new List<(int Start, int End, int Trimmed)>();
        foreach ((int start, int end) in paragraphs)
        {
            BreakParagraph(s, start, end, advances, style.WrapWidth, ranges);
        }

        float blockWidth = 0;
        var widths = new float[ranges.Count];
        for (int i = 0; i < ranges.Count; i++)
        {
            widths[i] = Sum(advances, ranges[i].Start, ranges[i].Trimmed);
            blockWidth = Math.Max(blockWidth, widths[i]);
        }

        var lines = new List<TextLine>(ranges.Count);
        int glyphIndex = 0;
        for (int i = 0; i < ranges.Count; i++)
        {
            (int start, int end, int trimmed) = ranges[i];
            float x = style.Align switch
            {
                HorizontalAlign.Center => (blockWidth - widths[i]) / 2,
                HorizontalAlign.Right => blockWidth - widths[i],
                _ => 0,
            };
            float baseline = i * lineHeight + ascentPx;
            while (glyphIndex < glyphs.Count && glyphs[glyphIndex].Cluster < start)
            {
                glyphIndex++;
            }

            int first = glyphIndex;
            while (glyphIndex < glyphs.Count && glyphs[glyphIndex].Cluster < end)
            {
                glyphIndex++;
            }

            lines.Add(new TextLine(start, end, widths[i], x, baseline, BuildRuns(glyphs, first, glyphIndex, trimmed, x, baseline)));
        }

        return new TextBlock(s, style, lines, blockWidth, lineHeight * ranges.Count, missing, lineHeight);
    }

    /// <summary>The faces tried in order: Latin, Arabic, Thai, then the CJK faces with the text's own language first.</summary>
    public IReadOnlyList<FontFace> FallbackChain(string text, string? language)
    {
        IReadOnlyDictionary<string, FontFace> faces = _fonts.Faces;
        string firstCjk = language switch
        {
            "ChineseTraditional" => FontLibrary.ChineseTraditional,
            "ChineseSimplified" or "Chinese" => FontLibrary.ChineseSimplified,
            "Japanese" => FontLibrary.Japanese,
            "Korean" => FontLibrary.Korean,
            _ => GuessCjk(text, faces),
        };
        string[] order = firstCjk switch
        {
            FontLibrary.ChineseTraditional => new[] { FontLibrary.ChineseTraditional, FontLibrary.ChineseSimplified, FontLibrary.Japanese, FontLibrary.Korean },
            FontLibrary.Japanese => new[] { FontLibrary.Japanese, FontLibrary.ChineseSimplified, FontLibrary.ChineseTraditional, FontLibrary.Korean },
            FontLibrary.Korean => new[] { FontLibrary.Korean, FontLibrary.ChineseSimplified, FontLibrary.ChineseTraditional, FontLibrary.Japanese },
            _ => new[] { FontLibrary.ChineseSimplified, FontLibrary.ChineseTraditional, FontLibrary.Japanese, FontLibrary.Korean },
        };
        var chain = new List<FontFace>(7);
        foreach (string name in new[] { FontLibrary.Latin, FontLibrary.Arabic, FontLibrary.Thai }.Concat(order))
        {
            if (faces.TryGetValue(name, out FontFace? face))
            {
                chain.Add(face);
            }
        }

        return chain;
    }

    internal static string Normalize(string text)
    {
        string s = text.Replace("\r\n", "\n", StringComparison.Ordinal).Replace('\r', '\n');

        // Vietnamese typed with combining marks must meet the font's precomposed glyphs.
        return s.IsNormalized(NormalizationForm.FormC) ? s : s.Normalize(NormalizationForm.FormC);
    }

    // Kana marks Japanese and Hangul Korean; Han text that the Simplified face cannot show is Traditional.
    private static string GuessCjk(string text, IReadOnlyDictionary<string, FontFace> faces)
    {
        bool sawHan = false;
        bool traditional = false;
        faces.TryGetValue(FontLibrary.ChineseSimplified, out FontFace? sc);
        foreach (Rune r in text.EnumerateRunes())
        {
            int c = r.Value;
            if (c is >= 0x3040 and <= 0x30FF or >= 0x31F0 and <= 0x31FF)
            {
                return FontLibrary.Japanese;
            }

            if (c is >= 0xAC00 and <= 0xD7AF or >= 0x1100 and <= 0x11FF or >= 0x3130 and <= 0x318F)
            {
                return FontLibrary.Korean;
            }

            if (IsHan(c))
            {
                sawHan = true;
                traditional |= sc != null && !sc.HasGlyph(c);
            }
        }

        return sawHan && traditional ? FontLibrary.ChineseTraditional : FontLibrary.ChineseSimplified;
    }

    private static bool IsHan(int c) => c is >= 0x4E00 and <= 0x9FFF or >= 0x3400 and <= 0x4DBF or >= 0xF900 and <= 0xFAFF or >= 0x20000 and <= 0x2FFFF;

    private static bool IsCjkBreakable(int c) => IsHan(c)
        || c is >= 0x3000 and <= 0x30FF or >= 0x31F0 and <= 0x31FF or >= 0xFF00 and <= 0xFFEF;

    private static bool IsSpace(char c) => c is ' ' or '\t' or '\u3000' or '\u00A0' or '\u200B';

    // Codepoints a face may lack without harm: HarfBuzz turns them into invisible glyphs.
    private static bool IsDefaultIgnorable(int c) => c is 0x200B or 0x200C or 0x200D or 0x2060 or 0xFEFF or >= 0xFE00 and <= 0xFE0F or >= 0xE0100 and <= 0xE01EF;

    private static void Itemize(
        string s, int start, int end, IReadOnlyList<FontFace> chain, TextStyle style, Buffer buffer,
        List<ShapedGlyph> glyphs, float[] advances, HashSet<FontFace> used, ref int missing)
    {
        FontFace? runFace = null;
        int runStart = start;
        int i = start;
        while (i < end)
        {
            int length = Math.Min(StringInfo.GetNextTextElementLength(s, i), end - i);
            if (length <= 0)
            {
                length = 1;
            }

            FontFace face = PickFace(s, i, length, chain, runFace, ref missing);
            if (runFace != null && face != runFace)
            {
                Shape(s, runStart, i - runStart, runFace, style, buffer, glyphs, advances);
                runStart = i;
            }

            runFace = face;
            used.Add(face);
            i += length;
        }

        if (runFace != null)
        {
            Shape(s, runStart, end - runStart, runFace, style, buffer, glyphs, advances);
        }
    }

    private static FontFace PickFace(string s, int index, int length, IReadOnlyList<FontFace> chain, FontFace? current, ref int missing)
    {
        ReadOnlySpan<char> cluster = s.AsSpan(index, length);
        Rune first = Rune.GetRuneAt(s, index);

        // Spaces, digits and punctuation stay in the running face, so an Arabic or CJK line is not cut
        // into runs at every space.
        if (current != null && !Rune.IsLetter(first) && Covers(current, cluster))
        {
            return current;
        }

        foreach (FontFace face in chain)
        {
            if (Covers(face, cluster))
            {
                return face;
            }
        }

        missing++;
        return current ?? chain[0];
    }

    private static bool Covers(FontFace face, ReadOnlySpan<char> cluster)
    {
        foreach (Rune r in cluster.EnumerateRunes())
        {
            if (!IsDefaultIgnorable(r.Value) && r.Value != '\t' && !face.HasGlyph(r.Value))
            {
                return false;
            }
        }

        return true;
    }

    private static void Shape(string s, int start, int length, FontFace face, TextStyle style, Buffer buffer, List<ShapedGlyph> glyphs, float[] advances)
    {
        buffer.ClearContents();
        buffer.Direction = Direction.LeftToRight;
        buffer.AddUtf16(s, start, length);
        buffer.GuessSegmentProperties();
        float scale = style.Size / face.UnitsPerEm;
        face.Shaper.Shape(buffer);
        ReadOnlySpan<GlyphInfo> infos = buffer.GetGlyphInfoSpan();
        ReadOnlySpan<GlyphPosition> positions = buffer.GetGlyphPositionSpan();
        for (int g = 0; g < infos.Length; g++)
        {
            int cluster = (int)infos[g].Cluster;
            float advance = positions[g].XAdvance * scale;
            glyphs.Add(new ShapedGlyph(face, (ushort)infos[g].Codepoint, advance, positions[g].XOffset * scale, positions[g].YOffset * scale, cluster));
            advances[cluster] += advance;
        }
    }

    private static void BreakParagraph(string s, int start, int end, float[] advances, float wrap, List<(int, int, int)> lines)
    {
        int lineStart = start;
        int lastBreak = -1;
        float width = 0;
        int i = start;
        while (i < end)
        {
            int length = Math.Min(Math.Max(1, StringInfo.GetNextTextElementLength(s, i)), end - i);
            if (i > lineStart && CanBreakBefore(s, i))
            {
                lastBreak = i;
            }

            float w = Sum(advances, i, i + length);
            if (wrap > 0 && i > lineStart && !IsSpace(s[i]) && width + w > wrap + 0.01f)
            {
                int cut = lastBreak > lineStart ? lastBreak : i;
                lines.Add((lineStart, cut, TrimEnd(s, lineStart, cut)));

                // Measure the carried-over piece again from its start, so its own break points count.
                lineStart = cut;
                lastBreak = -1;
                width = 0;
                i = cut;
                continue;
            }

            width += w;
            i += length;
        }

        lines.Add((lineStart, end, TrimEnd(s, lineStart, end)));
    }

    private static bool CanBreakBefore(string s, int i)
    {
        char prev = s[i - 1];
        char next = s[i];
        if (char.IsLowSurrogate(next))
        {
            return false;
        }

        if (IsSpace(prev))
        {
            return !IsSpace(next);
        }

        int a = char.IsLowSurrogate(prev) && i >= 2 ? char.ConvertToUtf32(s[i - 2], prev) : prev;
        int b = char.IsHighSurrogate(next) && i + 1 < s.Length ? char.ConvertToUtf32(next, s[i + 1]) : next;
        if (!IsCjkBreakable(a) && !IsCjkBreakable(b))
        {
            return false;
        }

        return !NoBreakBefore.Contains(next) && !NoBreakAfter.Contains(prev) && !IsSpace(next);
    }

    private static int TrimEnd(string s, int start, int end)
    {
        while (end > start && IsSpace(s[end - 1]))
        {
            end--;
        }

        return end;
    }

    private static float Sum(float[] values, int start, int end)
    {
        float sum = 0;
        for (int i = start; i < end; i++)
        {
            sum += values[i];
        }

        return sum;
    }

    private static List<GlyphRun> BuildRuns(List<ShapedGlyph> glyphs, int first, int last, int trimmedEnd, float x, float baseline)
    {
        var runs = new List<GlyphRun>();
        float pen = x;
        int i = first;
        while (i < last)
        {
            FontFace face = glyphs[i].Face;
            int j = i;
            while (j < last && glyphs[j].Face == face && glyphs[j].Cluster < trimmedEnd)
            {
                j++;
            }

            if (j == i)
            {
                break;
            }

            var ids = new ushort[j - i];
            var points = new SKPoint[j - i];
            for (int k = i; k < j; k++)
            {
                ShapedGlyph g = glyphs[k];
                ids[k - i] = g.Glyph;

                // HarfBuzz offsets point up; the block's y grows downwards.
                points[k - i] = new SKPoint(pen + g.OffsetX, baseline - g.OffsetY);
                pen += g.Advance;
            }

            runs.Add(new GlyphRun(face, ids, points));
            i = j;
        }

        return runs;
    }

    private readonly record struct ShapedGlyph(FontFace Face, ushort Glyph, float Advance, float OffsetX, float OffsetY, int Cluster);
}
