using System.IO.MemoryMappedFiles;
using HarfBuzzSharp;
using SkiaSharp;

namespace Quorvel.Desktop.Text;

/// <summary>
/// One font file, opened once for both jobs: HarfBuzz shapes with it, Skia draws its glyphs.
/// Immutable after construction, so shaping and drawing may run on any thread.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    private readonly Blob _blob;
    private readonly Face _face;

    public FontFace(string name, string path)
    {
        Name = name;
        Path = path;
        // HarfBuzz reads the font from a mapping of the file, so only the pages it looks at come into
        // memory: its own file reading copied every font whole into the C heap (7.8 MB for the seven,
        // most of them CJK faces a Latin menu never shapes with).
        long length = new FileInfo(path).Length;
        if (length is 0 or > int.MaxValue)
        {
            throw new InvalidDataException($"Font file \"{path}\" is {(length == 0 ? "empty" : "too large")} ({length} bytes).");
        }

        _blob = MapFile(path, length);
        _blob.MakeImmutable();
        _face = new Face(_blob, 0);
        if (_face.GlyphCount == 0)
        {
            _face.Dispose();
            _blob.Dispose();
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

    // The mapping goes when HarfBuzz lets go of the blob's last reference, not before.
    private static Blob MapFile(string path, long length)
    {
        MemoryMappedFile file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, 0, MemoryMappedFileAccess.Read);
        MemoryMappedViewAccessor? view = null;
        try
        {
            view = file.CreateViewAccessor(0, length, MemoryMappedFileAccess.Read);
            byte* data = null;
            view.SafeMemoryMappedViewHandle.AcquirePointer(ref data);
            MemoryMappedViewAccessor mapped = view;
            return new Blob((IntPtr)(data + view.PointerOffset), (int)length, MemoryMode.ReadOnly, () =>
            {
                mapped.SafeMemoryMappedViewHandle.ReleasePointer();
                mapped.Dispose();
                file.Dispose();
            });
        }
        catch
        {
            view?.Dispose();
            file.Dispose();
            throw;
        }
    }

    public override string ToString() => Name;
}
