/*
 * Compares the text stored in built prefabs and scenes with the English column of the language
 * table. Collect walks each template and pairs a node's localisation key with the text shown on
 * that same node; the test then looks each key up in the table.
 */
using System.Text.Json.Nodes;
using Quorvel.Game.Tables;

namespace Quorvel.ContentBuilder.Tests.Build;

[Collection(BuiltContentCollection.Name)]
public sealed class LocalizedLabelTests(BuiltContent built)
{
    [Fact]
    public void Every_localized_label_shows_its_English_text_until_the_language_table_is_read()
    {
        TableGrid grid = QuorvelTableParser.ParseGridText(built.Sources.Tables["Languages"].Text, "Languages")!;
        // Row 0 holds the headings and column 0 the keys. Single demands exactly one English
        // column, and ToDictionary rejects a repeated key.
        int english = Enumerable.Range(0, grid.Width).Single(c => grid[c, 0] == "English");
        var texts = Enumerable.Range(1, grid.Height - 1).ToDictionary(r => grid[0, r]!, r => grid[english, r]!);

        var labels = new List<(string Key, string Shown)>();
        foreach ((string file, byte[] bytes) in built.Output.Assets.Files)
        {
            if (file.EndsWith(".prefab", StringComparison.Ordinal) || file.EndsWith(".scene", StringComparison.Ordinal))
            {
                Collect(JsonNode.Parse(bytes)!, labels);
            }
        }

        // The start-up screen's title and the mod loading screen's tip are among them.
        Assert.Contains(labels, l => l.Key == "app_title");
        Assert.Contains(labels, l => l.Key == "loading_tip");
        // A label whose key is not in the table fails at the lookup, before any texts are
        // compared.
        Assert.All(labels, l => Assert.Equal(texts[l.Key], l.Shown));
    }

    private static void Collect(JsonNode node, List<(string, string)> labels)
    {
        JsonArray components = node["components"]?.AsArray() ?? [];
        string? key = (string?)components.FirstOrDefault(c => (string?)c?["type"] == "LocalizationText")?["key"];
        JsonNode? text = components.FirstOrDefault(c => (string?)c?["type"] == "Text");
        // Both components must be on the same node; a node with only one of them is passed over,
        // though its children are still visited.
        if (key != null && text != null)
        {
            // A text component without a text value counts as an empty string, so it is still
            // compared with the table.
            labels.Add((key, (string?)text["text"] ?? ""));
        }

        foreach (JsonNode? child in node["children"]?.AsArray() ?? [])
        {
            Collect(child!, labels);
        }
    }
}
