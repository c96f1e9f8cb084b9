/*
 * Measures table parsing and Arabic shaping on text generated in memory, so no file access enters
 * the figures. Setup writes both tables with QuorvelTableWriter, and the parse benchmarks read
 * that text back through QuorvelTableParser. Shaping works on its own array of strings, which
 * keeps parsing out of its time. The benchmarks return a size or a sum so that their work has a
 * used result.
 */
using System.Globalization;
using BenchmarkDotNet.Attributes;
using Quorvel.Engine.Shaping;
using Quorvel.Game.Tables;

namespace Quorvel.Benchmarks.Tables;

/// <summary>
/// Start-up costs of the configuration tables: a mod list of 200 rows, a language grid of 15
/// languages by 400 keys, and the Arabic shaping of that grid's column.
/// </summary>
[MemoryDiagnoser]
public class TableBenchmarks
{
    private string _modList = string.Empty;
    private string _languages = string.Empty;
    private string[] _arabicTexts = [];

    [GlobalSetup]
    public void Setup()
    {
        // Even rows get the next number as mod2ID (row 2 gets 3) and odd rows 0; p1 cycles through
        // 0 to 16.
        var mods = Enumerable.Range(1, 200).Select(i => new ModListTableData
        {
            SortID = i,
            modID = i,
            modName = "Mod number " + i.ToString(CultureInfo.InvariantCulture),
            modCover = "cover_" + i.ToString(CultureInfo.InvariantCulture),
            loopTime = 4.8f,
            mod2ID = i % 2 == 0 ? i + 1 : 0,
            defaultType = 1,
            tags = "1,2,3",
            p1 = i % 17,
        });
        _modList = QuorvelTableWriter.Write(mods);

        string[] languages = ["English", "Arabic", "ChineseSimplified", "ChineseTraditional", "French", "German", "Indonesian", "Italian", "Japanese", "Korean", "Portuguese", "Russian", "Spanish", "Thai", "Vietnamese"];
        const string arabic = "جاري تحميل المود، يرجى الانتظار {٠} ثانية (Quorvel 2)";
        // The header sets the column order: the key, then the 15 languages, 16 cells in all.
        var rows = new List<IReadOnlyList<string>> { new[] { "Key" }.Concat(languages).ToArray() };
        for (int k = 0; k < 400; k++)
        {
            // Cells follow the order of the languages array to stay under their headers. The
            // string is not interpolated, so {0} reaches the table as written.
            rows.Add(new[] { "key_" + k.ToString(CultureInfo.InvariantCulture) }
                .Concat(languages.Select(l => l == "Arabic" ? arabic : l + " text number {0} for the menu")).ToArray());
        }

        _languages = QuorvelTableWriter.WriteGrid("Languages", rows);
        // Repeats one string 400 times, matching the Arabic cells of the grid.
        _arabicTexts = Enumerable.Repeat(arabic, 400).ToArray();
    }

    [Benchmark]
    public int ParseModList200() => QuorvelTableParser.ParseText<ModListTableData>(_modList, "modMain")!.Length;

    [Benchmark]
    public int ParseLanguageGrid15x400() => QuorvelTableParser.ParseGridText(_languages, "Languages")!.Height;

    [Benchmark]
    public int ShapeArabicColumn400()
    {
        int total = 0;
        foreach (string text in _arabicTexts)
        {
            total += ArabicShaper.Shape(text).Length;
        }

        return total;
    }
}
