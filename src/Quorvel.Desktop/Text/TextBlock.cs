using SkiaSharp;

namespace Quorvel.Desktop.Text;

/// <summary>Glyphs of one face, positioned relative to the top-left corner of their block.</summary>
internal sealed class GlyphRun
{
    public GlyphRun(FontFace face, ushort[] glyphs, SKPoint[] positions)
    {
        Face = face;
        Glyphs = glyphs;
        Positions = positions;
    }

    public FontFace Face { get; }

    public ushort[] Glyphs { get; }

    /// <summary>Pen positions on the baseline, in pixels from the block's top-left corner.</summary>
    public SKPoint[] Positions { get; }
}

/// <summary>One line: its runs all share <see cref="Baseline"/>.</summary>
internal sealed class TextLine
{
    public TextLine(int start, int end, float width, float x, float baseline, IReadOnlyList<GlyphRun> runs)
    {
        Start = start;
        End = end;
        Width = width;
        X = x;
        Baseline = baseline;
        Runs = runs;
    }

    /// <summary>First UTF-16 index of the line in the laid-out text.</summary>
    public int Start { get; }

    /// <summary>Index just past the line's last character (trailing spaces included).</summary>
    public int End { get; }

    /// <summary>Advance width without trailing spaces, in pixels.</summary>
    public float Width { get; }

    /// <summary>Left edge after alignment, in pixels from the block's left.</summary>
    public float X { get; }

    /// <summary>Baseline, in pixels from the block's top.</summary>
    public float Baseline { get; }

    public IReadOnlyList<GlyphRun> Runs { get; }
}

/// <summary>A laid-out text: lines of shaped glyph runs and the size of the block they fill.</summary>
internal sealed class TextBlock
{
    public TextBlock(string text, TextStyle style, IReadOnlyList<TextLine> lines, float width, float height, int missing, float lineHeight)
    {
        Text = text;
        Style = style;
        Lines = lines;
        Width = width;
        Height = height;
        MissingCharacters = missing;
        LineHeight = lineHeight;
    }

    /// <summary>The text as laid out (NFC, line breaks as '\n').</summary>
    public string Text { get; }

    public TextStyle Style { get; }

    public IReadOnlyList<TextLine> Lines { get; }

    /// <summary>Width of the widest line, in pixels.</summary>
    public float Width { get; }

    /// <summary>Height of all lines, in pixels.</summary>
    public float Height { get; }

    public float LineHeight { get; }

    /// <summary>Characters that no face has a glyph for (drawn as the first face's missing-glyph box).</summary>
    public int MissingCharacters { get; }
}
