using BenchmarkDotNet.Attributes;
using Quorvel.Desktop.Text;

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
    private static readonly (string Language, string Text)[] s_lines =
    {
        ("English", "Mix the beat, then press Play!"),
        ("Arabic", "\uFEF0\uFED8\uFEF4\uFEB3\uFEEE\uFEE3 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3"),
        ("ChineseSimplified", "混合节拍，开始游戏！"),
        ("ChineseTraditional", "混合節拍，開始遊戲！"),
        ("French", "Mélangez le rythme : « Jouer » à l'œuvre"),
        ("German", "Mische den Beat: Größe, Übermaß, Spaß"),
        ("Indonesian", "Campur ketukan dan mainkan musiknya"),
        ("Italian", "Mescola il ritmo: più città, perché"),
        ("Japanese", "ビートをミックスして遊ぼう！"),
        ("Korean", "비트를 섞어서 플레이하세요!"),
        ("Portuguese", "Misture a batida: ação, coração, não"),
        ("Russian", "Смешай ритм: Играть, ёлка, щука"),
        ("Spanish", "Mezcla el ritmo: ¡Canción! ¿Niño?"),
        ("Thai", "ผสมจังหวะ เล่นเลย น้ำ ผู้ กี่ปี"),
        ("Vietnamese", "Trộn nhịp điệu: Chơi ngay! Tiếng Việt"),
    };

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
        foreach ((string language, string text) in s_lines)
        {
            ink += TextRasterizer.Rasterize(shaper.Layout(text, new TextStyle(26, Language: language))).InkPixels;
        }

        return ink;
    }
}
