using HarfBuzzSharp;
using SkiaSharp;

namespace Quorvel.Desktop.Text;

/// <summary>
/// One font file, opened once for both jobs: HarfBuzz shapes with it, Skia draws its glyphs.
/// Immutable after construction, so shaping and drawing may run on any thread.
/// </summary>
internal sealed class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;

    public FontFace(string name, string path)
    {
        Name = name;
        Path = path;
        _blob = Blob.FromFile(path);
        _blob.MakeImmutable();
        _face = new Face(_blob, 0);
        if (_face.GlyphCount == 0)
        {
            throw new InvalidDataException($"Font file \"{path}\" holds no glyphs (not a TrueType or OpenType font).");
        }

        UnitsPerEm = _face.UnitsPerEm;
        Shaper = new HarfBuzzSharp.Font(_face);
        Shaper.SetFunctionsOpenType();

        // hb_font defaults to a scale of one unit per em unit; positions come back in font units.
        Shaper.SetScale(UnitsPerEm, UnitsPerEm);
        FontExtents extents = Shaper.GetFontExtentsForDirection(Direction.LeftToRight);
        Ascent = extents.Ascender / (float)UnitsPerEm;
        Descent = -extents.Descender / (float)UnitsPerEm;
        LineGap = extents.LineGap / (float)UnitsPerEm;

        Typeface = SKTypeface.FromFile(path)
            ?? throw new InvalidDataException($"Font file \"{path}\" could not be opened for drawing.");
    }

    public string Name { get; }

    public string Path { get; }

    public int UnitsPerEm { get; }

    /// <summary>Distance from the baseline up to the top of a line, in ems.</summary>
    public float Ascent { get; }

    /// <summary>Distance from the baseline down to the bottom of a line, in ems (positive).</summary>
    public float Descent { get; }

    public float LineGap { get; }

    public HarfBuzzSharp.Font Shaper { get; }

    public SKTypeface Typeface { get; }

    /// <summary>Whether the font maps the code point to a real glyph.</summary>
    public bool HasGlyph(int codepoint) => Shaper.TryGetGlyph(codepoint, out uint glyph) && glyph != 0;

    public void Dispose()
    {
        Typeface.Dispose();
        Shaper.Dispose();
        _face.Dispose();
        _blob.Dispose();
    }

    public override string ToString() => Name;
}
