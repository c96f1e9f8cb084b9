using System.Text.Json.Nodes;
using Quorvel.Desktop.Text;
using Quorvel.Engine.UI;

namespace Quorvel.Desktop.Tests.Text;

/// <summary>
/// The floating tip grows, then shrinks its font, to hold its notice in every language with the
/// shipped fonts: the save-trouble notices carry a folder's path and ran to three lines past the box.
/// </summary>
public sealed class TipTextFitTests : IClassFixture<FontFixture>
{
    // Tips that carry an argument get one as long as players meet: a data folder under a home,
    // three hashed table names, three sound names.
    private static readonly (string Key, string Argument)[] s_tips =
    [
        ("save_readonly", "/home/player-with-a-long-name/.local/share/quorvel"),
        ("save_full", "/home/player-with-a-long-name/.local/share/quorvel"),
        ("save_nofolder", "/home/player-with-a-long-name/.local/share/quorvel"),
        ("content_damaged", "Tables/c706062b14c03378930a0a936803aa9f, Tables/cbc737e232e12a7cdc1faa26b489d2f9, Tables/d884259facc85db8fb7b3e91f4ebb645, …"),
        ("silent_sound", "Bass, Kick, Lead, …"),
        ("mod_damaged", ""),
        ("nonet", ""),
    ];

    private readonly FontFixture _fx;

    public TipTextFitTests(FontFixture fx) => _fx = fx;

    [Fact]
    public void EveryTipFitsItsBoxInEveryLanguage()
    {
        string file = Path.Combine(TemplateTextFitTests.Root(), "content", "build", "assets", "LocalUI", "Prefabs", "Layers", "TipWindow.prefab");
        Assert.True(File.Exists(file), $"{file} is missing: build the app (it builds the content) first.");
        JsonNode tip = JsonNode.Parse(File.ReadAllText(file))!;
        JsonNode label = tip["children"]!.AsArray().Single(c => (string?)c!["name"] == "Text")!;
        JsonNode text = Component(label, "Text");
        JsonNode fit = Component(label, "TextBoxFit");
        float boxWidth = (float)tip["rect"]!["size"]![0]!, boxHeight = (float)tip["rect"]!["size"]![1]!;
        float width = boxWidth + (float)label["rect"]!["size"]![0]!, padding = -(float)label["rect"]!["size"]![1]!;
        float fontSize = (float)text["size"]!, minFont = (float)fit["minFontSize"]!, maxHeight = (float)fit["maxHeight"]!;

        (string[] languages, Dictionary<string, string[]> rows) = TemplateTextFitTests.ReadLanguageTable();
        var spills = new List<string>();
        foreach ((string key, string argument) in s_tips)
        {
            string[] cells = rows[key];
            for (int i = 0; i < languages.Length; i++)
            {
                string shown = cells[i].Replace("{0}", argument, StringComparison.Ordinal);
                var measurer = new ShapingTextMeasurer(_fx.Shaper) { Language = languages[i] };
                FittedText fitted = TextBoxFit.Fit(measurer, shown, "default", fontSize, minFont, width, padding, boxHeight, maxHeight);
                if (!fitted.Fits)
                {
                    spills.Add($"{key} [{languages[i]}] \"{shown}\" needs {fitted.BoxHeight:0} units at font {fitted.FontSize}, the tip grows to {maxHeight:0}");
                }
            }
        }

        Assert.True(spills.Count == 0, string.Join("\n", spills));

        // The fixed box the tip had before: the longest notices did not fit it, which is what the growth is for.
        string longest = rows["save_nofolder"][Array.IndexOf(languages, "Vietnamese")].Replace("{0}", s_tips[0].Argument, StringComparison.Ordinal);
        var vietnamese = new ShapingTextMeasurer(_fx.Shaper) { Language = "Vietnamese" };
        Assert.True(vietnamese.Measure(longest, "default", fontSize, width, 1f).Y + padding > boxHeight, "the longest notice fits the tip's own height: this test no longer checks the growth");
    }

    private static JsonNode Component(JsonNode node, string type) =>
        node["components"]!.AsArray().Single(c => (string?)c!["type"] == type)!;
}
