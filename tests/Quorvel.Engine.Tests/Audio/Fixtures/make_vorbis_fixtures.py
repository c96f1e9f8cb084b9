"""Synthesizes the signals of the oggenc fixtures (see README.md) as 16-bit WAV files.

Run: python3 make_vorbis_fixtures.py OUTDIR, then encode each WAV with the oggenc line in README.md.
Deterministic (fixed seeds), made by this project alone.
"""
import math
import random
import struct
import sys
import wave


def write(path, rate, channels, frames):
    with wave.open(path, "wb") as w:
        w.setnchannels(channels)
        w.setsampwidth(2)
        w.setframerate(rate)
        data = bytearray()
        for frame in frames:
            for v in frame:
                data += struct.pack("<h", max(-32767, min(32767, int(round(v * 32767)))))
        w.writeframes(bytes(data))


def clicks(rate, n, seed):
    """Silence broken by sharp clicks and short noise bursts: transients that force short blocks."""
    rnd = random.Random(seed)
    out = []
    for i in range(n):
        t = i / rate
        phase = t % 0.09
        v = 0.0
        if phase < 0.0005:
            v = 0.9 * (1 - phase / 0.0005)
        elif 0.03 < phase < 0.036:
            v = rnd.uniform(-0.6, 0.6) * math.exp(-(phase - 0.03) * 600)
        out.append(v)
    return out


def tones(rate, n, seed):
    """A rising tone over soft noise, with a hard onset half way."""
    rnd = random.Random(seed)
    out = []
    for i in range(n):
        t = i / rate
        v = 0.35 * math.sin(2 * math.pi * (220 + 400 * t) * t) + rnd.uniform(-0.05, 0.05)
        if i > n // 2:
            v += 0.4 * math.sin(2 * math.pi * 1760 * t) * math.exp(-(i - n // 2) / rate * 20)
        out.append(v)
    return out


def main(outdir):
    # Mono, 44.1 kHz, clicks: short blocks, high quality.
    c = clicks(44100, 13001, 1)
    write(f"{outdir}/clicks_mono_44k.wav", 44100, 1, [(v,) for v in c])
    # Stereo, 48 kHz, clicks on the left and tones on the right: short blocks and coupling.
    a = clicks(48000, 14999, 2)
    b = tones(48000, 14999, 3)
    write(f"{outdir}/clicks_stereo_48k.wav", 48000, 2, list(zip(a, b)))
    # Stereo, 22.05 kHz, tones, lowest quality.
    a = tones(22050, 9001, 4)
    b = [0.7 * v for v in tones(22050, 9001, 5)]
    write(f"{outdir}/tones_stereo_22k.wav", 22050, 2, list(zip(a, b)))
    # Mono, 11.025 kHz, tones then clicks, odd length.
    t = tones(11025, 3001, 6) + clicks(11025, 2000, 7)
    write(f"{outdir}/mixed_mono_11k.wav", 11025, 1, [(v,) for v in t])


if __name__ == "__main__":
    main(sys.argv[1])
