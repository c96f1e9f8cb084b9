/*
 * Loads the tab-separated language table from the content sources and lays out its translated
 * cells with the fixture's shaper, asking each block how many characters it could not draw. The
 * header row supplies the language of each column. Shortfalls are gathered and reported together,
 * so one run lists them all.
 */
using Quorvel.Desktop.Text;
using Quorvel.Engine.Shaping;

namespace Quorvel.Desktop.Tests.Text;

/// <summary>Every text of the game's language table draws with the shipped fonts, without a missing glyph.</summary>
public sealed class GameTextCoverageTests : IClassFixture<FontFixture>
{
    private readonly FontFixture _fx;

    public GameTextCoverageTests(FontFixture fx) => _fx = fx;

    private static string LanguageTable()
    {
        // Climbs from the test's output folder towards the drive root, so the depth of the build
        // folder does not matter.
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            string path = Path.Combine(d.FullName, "content", "src", "tables", "Languages.tsv");
            if (File.Exists(path))
            {
                return path;
            }
        }

        throw new FileNotFoundException("content/src/tables/Languages.tsv was not found above the test's folder.");
    }

    [Fact]
    public void EveryCellOfTheLanguageTableHasItsGlyphs()
    {
        string[] lines = File.ReadAllLines(LanguageTable());
        int header = Array.FindIndex(lines, l => l.StartsWith("Key\t", StringComparison.Ordinal));
        Assert.True(header >= 0, "The language table has no header row starting with Key.");
        string[] languages = lines[header].Split('\t');
        var gaps = new List<string>();
        int cells = 0;
        foreach (string line in lines.Skip(header + 1).Where(l => l.Length > 0))
        {
            string[] row = line.Split('\t');
            // Column 0 is the key. A row may be shorter or longer than the header, so the loop
            // stops where either the cells or the languages end.
            for (int c = 1; c < Math.Min(row.Length, languages.Length); c++)
            {
                // The language table hands Arabic over shaped, so that is what the fonts must cover.
                string text = languages[c] == "Arabic" ? ArabicShaper.Shape(row[c]) : row[c];
                // The table writes a line break as a backslash followed by n; it must become a
                // real break before layout.
                text = text.Replace("\\n", "\n", StringComparison.Ordinal);
                TextBlock block = _fx.Shaper.Layout(text, new TextStyle(24, Language: languages[c]));
                cells++;
                if (block.MissingCharacters > 0)
                {
                    gaps.Add($"{row[0]} ({languages[c]}): {block.MissingCharacters} missing in \"{row[c]}\"");
                }
            }
        }

        // An almost empty table would have no gaps and pass: 150 cells fail here, 151 are enough.
        Assert.True(cells > 15 * 10, $"Only {cells} cells were read.");
        Assert.True(gaps.Count == 0, string.Join("\n", gaps));
    }
}
