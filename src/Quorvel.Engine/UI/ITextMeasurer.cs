using System.Numerics;

namespace Quorvel.Engine.UI;

/// <summary>
/// Measures laid-out text. The desktop host supplies one that uses its real fonts; without it an
/// <see cref="EstimatingTextMeasurer"/> guesses. Sizes are in the same units as the font size.
/// </summary>
public interface ITextMeasurer
{
    /// <summary>
    /// The width and height of <paramref name="text"/> set in <paramref name="font"/> at
    /// <paramref name="fontSize"/>, broken at "\n" and, when <paramref name="maxWidth"/> is finite,
    /// wrapped at spaces to fit it. <paramref name="lineSpacing"/> multiplies the line height.
    /// </summary>
    Vector2 Measure(string text, string font, float fontSize, float maxWidth, float lineSpacing);
}

/// <summary>
/// A font-free guess: Latin letters about 0.55 em wide, wide (CJK, kana, Hangul) characters 1 em,
/// lines 1.2 em high. Close enough for layouts and tests without a window.
/// </summary>
public sealed class EstimatingTextMeasurer : ITextMeasurer
{
    /// <summary>Average advance of a proportional Latin glyph, in em.</summary>
    public const float NarrowAdvance = 0.55f;

    /// <summary>Advance of a full-width glyph, in em.</summary>
    public const float WideAdvance = 1f;

    /// <summary>Line height of common UI fonts, in em.</summary>
    public const float LineHeight = 1.2f;

    public static readonly EstimatingTextMeasurer Instance = new();

    public Vector2 Measure(string text, string font, float fontSize, float maxWidth, float lineSpacing)
    {
        if (string.IsNullOrEmpty(text) || fontSize <= 0f)
        {
            return Vector2.Zero;
        }

        float widest = 0f;
        int lines = 1;
        float line = 0f;
        float word = 0f;
        // The space a wrapped line ends in takes no room on screen: it is left out of the width.
        float trailingSpace = 0f;
        bool wrap = float.IsFinite(maxWidth) && maxWidth > 0f;
        foreach (char c in text)
        {
            if (c == '\n')
            {
                widest = MathF.Max(widest, line + word);
                line = word = trailingSpace = 0f;
                lines++;
                continue;
            }

            float advance = Advance(c) * fontSize;
            if (c == ' ')
            {
                line += word + advance;
                word = 0f;
                trailingSpace = advance;
                continue;
            }

            if (wrap && line + word + advance > maxWidth && line + word > 0f)
            {
                if (line > 0f)
                {
                    // Move the word being built to a new line.
                    widest = MathF.Max(widest, line - trailingSpace);
                    line = 0f;
                }
                else
                {
                    // A single word wider than the box breaks between characters.
                    widest = MathF.Max(widest, word);
                    word = 0f;
                }

                lines++;
            }

            word += advance;
        }

        widest = MathF.Max(widest, line + word);
        return new Vector2(widest, lines * fontSize * LineHeight * lineSpacing);
    }

    private static float Advance(char c) => c >= '\u2E80' && c <= '\uFFEF' && !(c >= '\uFB00' && c <= '\uFEFF') ? WideAdvance : NarrowAdvance;
}
