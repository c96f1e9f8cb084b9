using Quorvel.ContentBuilder.Mods;
using SkiaSharp;

namespace Quorvel.ContentBuilder.Art;

/// <summary>
/// One colour family per kind of sound, so a player tells beats, effects, melodies and voices apart
/// at a glance: warm reds for beats, violets for effects, blues for melodies, greens for voices.
/// Within a family the hue and lightness move with the sound's place in its kind.
/// </summary>
internal static class KindPalette
{
    private static readonly Dictionary<SoundKind, (float Hue, float Spread)> s_family = new()
    {
        [SoundKind.Beat] = (8, 30),
        [SoundKind.Effect] = (285, 35),
        [SoundKind.Melody] = (205, 30),
        [SoundKind.Voice] = (110, 40),
    };

    public static SKColor Body(SoundKind kind, int indexInKind, int countInKind, bool horror)
    {
        var (hue, spread) = s_family[kind];
        float k = countInKind <= 1 ? 0.5f : (float)indexInKind / (countInKind - 1);
        float h = hue - spread / 2 + spread * k;
        return horror
            ? Paint.Hsv(h, 35, 70 + 8 * (indexInKind % 2))
            : Paint.Hsv(h, 70 - 10 * (indexInKind % 2), 88 - 8 * (indexInKind % 3));
    }

    public static SKColor Badge(SoundKind kind, bool horror)
    {
        // A horror tile is near black so the pale, sickly performers stand out on it at tray size.
        return horror ? Paint.Hsv(s_family[kind].Hue, 60, 28) : Paint.Hsv(s_family[kind].Hue, 75, 80);
    }

    /// <summary>The grey of the default costume: a performer waiting for a sound.</summary>
    public static SKColor DefaultGrey(bool horror) => horror ? new SKColor(0x6A, 0x6A, 0x72) : new SKColor(0xB4, 0xB8, 0xC0);
}
