using System.Numerics;
using System.Text.Json.Nodes;
using Quorvel.Desktop.Text;

namespace Quorvel.Desktop.Tests.Text;

/// <summary>
/// Every translated text of the packaged screens fits the box the template gives it, in every
/// language, with the shipped fonts: a text that wraps past its box's height spills over the
/// button or panel under it.
/// </summary>
public sealed class TemplateTextFitTests : IClassFixture<FontFixture>
{
    // Glyph outlines may reach a pixel past the box edge without being noticed.
    private const float TolerancePixels = 1f;

    // Screens are laid out at the reference canvas; full-screen roots get its size.
    private static readonly Vector2 s_canvas = new(1280, 720);

    private readonly FontFixture _fx;

    public TemplateTextFitTests(FontFixture fx) => _fx = fx;

    [Fact]
    public void EveryLocalizedTextFitsItsBoxInEveryLanguage()
    {
        (string[] languages, Dictionary<string, string[]> rows) = ReadLanguageTable();
        string prefabs = Path.Combine(Root(), "content", "build", "assets", "LocalUI", "Prefabs");
        Assert.True(Directory.Exists(prefabs), $"{prefabs} is missing: build the app (it builds the content) first.");

        var spills = new List<string>();
        int checkedTexts = 0;
        foreach (string file in Directory.EnumerateFiles(prefabs, "*.prefab", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            JsonNode root = JsonNode.Parse(File.ReadAllText(file))!;
            foreach ((string path, Vector2 box, JsonNode text, string? key) in Texts(root, null, ""))
            {
                // The language list writes each language's own name on its items.
                // The settings panel's language button shows the chosen language's own name beside its label.
                string? rowKey = key ?? (Path.GetFileNameWithoutExtension(file) == "LangItem" || path.EndsWith("LangBtn/Value", StringComparison.Ordinal) ? "LanguageName" : null);
                if (rowKey == null || !rows.TryGetValue(rowKey, out string[]? cells))
                {
                    continue;
                }

                float size = (float)text["size"]!;
                bool wrap = text["wrap"]?.GetValue<bool>() ?? true;
                for (int i = 0; i < languages.Length && i < cells.Length; i++)
                {
                    if (cells[i].Length == 0)
                    {
                        continue;
                    }

                    TextBlock block = _fx.Shaper.Layout(cells[i], new TextStyle(size, wrap ? box.X : 0, HorizontalAlign.Left, languages[i]));
                    checkedTexts++;
                    // A single line may stand a little taller than its box (scripts with tall line boxes are
                    // centred over it); a text broken into more lines than the box holds spills out.
                    // A button's label reads as one line: broken in two it crowds the button's rim.
                    int fits = OnButton(path) ? 1 : Math.Max(1, (int)((box.Y + TolerancePixels) / block.LineHeight));
                    if (block.Width > box.X + TolerancePixels || block.Lines.Count > fits)
                    {
                        spills.Add($"{Path.GetFileName(file)} {path} [{languages[i]}] \"{cells[i]}\" needs {block.Lines.Count} line(s), {block.Width:0}x{block.Height:0}, in {box.X:0}x{box.Y:0}");
                    }
                }
            }
        }

        Assert.True(checkedTexts > 100, $"only {checkedTexts} texts were measured: the templates were not read.");
        Assert.True(spills.Count == 0, string.Join("\n", spills));
    }

    private static bool OnButton(string path) => path.Split('/').Any(part => part.EndsWith("Btn", StringComparison.Ordinal));

    private static IEnumerable<(string Path, Vector2 Box, JsonNode Text, string? Key)> Texts(JsonNode node, Vector2? parent, string path)
    {
        string here = path.Length == 0 ? (string)node["name"]! : path + "/" + (string)node["name"]!;
        Vector2 size = Size(node, parent);
        var components = node["components"]?.AsArray() ?? [];
        JsonNode? text = components.FirstOrDefault(c => (string?)c?["type"] == "Text");
        if (text != null)
        {
            string? key = (string?)components.FirstOrDefault(c => (string?)c?["type"] == "LocalizationText")?["key"];
            yield return (here, size, text, key);
        }

        foreach (JsonNode? child in node["children"]?.AsArray() ?? [])
        {
            foreach (var found in Texts(child!, size, here))
            {
                yield return found;
            }
        }
    }

    private static Vector2 Size(JsonNode node, Vector2? parent)
    {
        JsonNode? rect = node["rect"];
        if (rect == null)
        {
            return parent ?? s_canvas;
        }

        Vector2 min = Vec(rect["anchorMin"]!), max = Vec(rect["anchorMax"]!), delta = Vec(rect["size"]!);
        return (parent ?? s_canvas) * (max - min) + delta;
    }

    private static Vector2 Vec(JsonNode n) => new((float)n[0]!, (float)n[1]!);

    internal static (string[] Languages, Dictionary<string, string[]> Rows) ReadLanguageTable()
    {
        string[] lines = File.ReadAllLines(Path.Combine(Root(), "content", "src", "tables", "Languages.tsv"));
        int header = Array.FindIndex(lines, l => l.StartsWith("Key\t", StringComparison.Ordinal));
        string[] languages = lines[header].Split('\t')[1..];
        var rows = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (string line in lines.Skip(header + 1).Where(l => l.Length > 0))
        {
            string[] cells = line.Split('\t');
            rows[cells[0]] = cells[1..];
        }

        return (languages, rows);
    }

    internal static string Root()
    {
        for (DirectoryInfo? d = new(AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            if (File.Exists(Path.Combine(d.FullName, "Quorvel.sln")))
            {
                return d.FullName;
            }
        }

        throw new DirectoryNotFoundException("Quorvel.sln was not found above the test's folder.");
    }
}
