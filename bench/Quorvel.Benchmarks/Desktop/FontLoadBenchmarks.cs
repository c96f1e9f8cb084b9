using BenchmarkDotNet.Attributes;
using Quorvel.Desktop.Text;
using Quorvel.Testing;

namespace Quorvel.Benchmarks.Desktop;

/// <summary>
/// Opening the shipped fonts (seven faces, the CJK ones cut to the game's characters), and the cost
/// of the first texts: one line in each of the fifteen languages shaped and drawn to bitmaps with
/// freshly opened faces (every glyph drawn for the first time). The host opens the fonts on a
/// worker at start-up, so neither blocks the first frame.
/// </summary>
[MemoryDiagnoser]
public class FontLoadBenchmarks
{
    [Benchmark]
    public int OpenFonts()
    {
        using var fonts = new FontLibrary();
        return fonts.Faces.Count;
    }

    [Benchmark]
    public int OpenFontsAndDrawFifteenLanguages()
    {
        using var fonts = new FontLibrary();
        var shaper = new TextShaper(fonts);
        int ink = 0;
        foreach ((string language, string text) in LanguageSamples.All)
        {
            ink += TextRasterizer.Rasterize(shaper.Layout(text, new TextStyle(26, Language: language))).InkPixels;
        }

        return ink;
    }
}
