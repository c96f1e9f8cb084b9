/*
 * Compares a finished build with the names and addresses its mods and templates refer to, and
 * gathers what does not match in the shared Problems list instead of stopping at the first
 * mismatch. Check goes through the mods first, then hands atlases and loops to PictureChecks and
 * SoundChecks, and last walks the templates, where CheckComponent tests each component against the
 * atlases, the asset files and the keys from LanguageKeys. It also changes the build output:
 * Atlases and Mix are filled here from the measurements the checks return.
 */
using System.Text.Json.Nodes;
using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Templates;
using Quorvel.Game.Tables;

namespace Quorvel.ContentBuilder.Validation;

/// <summary>
/// Checks the built content against what the game will ask for: every asset a mod needs, every
/// icon in its atlas, every sprite and template a template names, every text key a screen shows,
/// and every packaged loop, decoded as the game decodes it (see <see cref="SoundChecks"/>).
/// </summary>
internal static class OutputValidator
{
    /// <summary>
    /// Needs output.Assets and output.Catalog filled beforehand, since both are only read here,
    /// while output.Atlases and output.Mix are overwritten.
    /// </summary>
    public static void Check(ContentSources src, BuildOutput output, IReadOnlyDictionary<string, PackedAtlas> atlases,
        IEnumerable<(string Address, Node Template)> templates, Problems p)
    {
        var assets = output.Assets.Files;
        // Keys in the asset files include the extension, so callers append .prefab or .ogg to the
        // address they look up.
        bool Has(string address) => assets.ContainsKey(address);
        foreach (ModEntry mod in output.Catalog.Mods)
        {
            string where = mod.Descriptor.SourcePath;
            // A sound's template is its name plus "_0": in mod 3, a sound "kick" needs
            // Mod3/Prefab/kick_0.prefab.
            foreach (string name in new[] { "bg_0" }.Concat(mod.DefaultNames()).Concat(mod.Sounds.Select(s => s.ModName + "_0")))
            {
                if (!Has($"Mod{mod.ModId}/Prefab/{name}.prefab"))
                {
                    p.Add(where, 0, $"mod {mod.ModId}: template \"{name}\" is missing");
                }
            }
            // Players tell performers apart by their hats: within a mod, each sound wears its own.
            foreach (var same in mod.Sounds.GroupBy(s => ModCostumes.For(mod.Descriptor, s.Descriptor).Gear).Where(g => g.Count() > 1))
            {
                // One problem per shared hat, not per pair: three sounds with the same Gear give a
                // single line naming all three.
                p.Add(where, 0, $"mod {mod.ModId}: sounds {string.Join(", ", same.Select(s => $"\"{s.ModName}\""))} all wear the \"{same.Key}\" hat");
            }
            // On a miss icons stays null and the icon test below is skipped, so a missing atlas is
            // reported once and not again for both icons of every sound.
            if (!atlases.TryGetValue(mod.IconAtlasAddress, out PackedAtlas? icons))
            {
                p.Add(where, 0, $"mod {mod.ModId}: icon atlas {mod.IconAtlasAddress} is missing");
            }
            foreach (ModSound s in mod.Sounds)
            {
                string table = src.Tables[$"modTable_{mod.ModId}"].Path;
                if (!Has($"Mod{mod.ModId}/Audio/{s.ModName}.ogg"))
                {
                    p.Add(table, s.Line, $"sound \"{s.ModName}\": clip Mod{mod.ModId}/Audio/{s.ModName} is missing");
                }
                foreach (string icon in new[] { $"{s.ModName}_icon1_0", $"{s.ModName}_icon2_0" })
                {
                    if (icons != null && !icons.Rects.ContainsKey(icon))
                    {
                        p.Add(table, s.Line, $"sound \"{s.ModName}\": icon \"{icon}\" is missing from {mod.IconAtlasAddress}");
                    }
                }
            }
        }

        output.Atlases = PictureChecks.CheckClipping(atlases, p);
        var contrast = PictureChecks.CheckIconContrast(output.Catalog, atlases, p);
        var covers = PictureChecks.CheckCoverDistinctness(output.Catalog, atlases, ArtStage.MainUi, p);
        // The loops are decoded once and shared by the length, mix, speaker, variety and click
        // checks that follow.
        List<DecodedLoop> loops = SoundChecks.Decode(src, output.Catalog, assets, p);
        SoundChecks.CheckLengths(src, loops, p);
        var bonus = SoundChecks.CheckBonusLoops(src, output.Catalog, assets, p);
        // Mix has to be set before the chain below, which copies its entries and adds the other
        // measurements to them. The bonus result is an input, so CheckBonusLoops must run earlier.
        output.Mix = SoundChecks.CheckMix(src, loops, p, bonus);
        SoundChecks.CheckAudibleOnSmallSpeakers(src, loops, p);
        var closest = SoundChecks.CheckVariety(src, loops, p);
        var clicks = SoundChecks.CheckClicks(src, loops, p);
        // Joins the results by ModId. A mod without a variety, click or cover result keeps the
        // values it had, while a missing contrast is written as the default. ToList runs the chain
        // at once, so Mix holds finished entries and not a query that repeats on each read.
        output.Mix = output.Mix.Select(m => closest.TryGetValue(m.ModId, out var c) ? m with { ClosestOther = c.Similarity, ClosestPair = c.Pair, CentroidHz = c.CentroidHz } : m)
            .Select(m => clicks.TryGetValue(m.ModId, out var k) ? m with { WorstClick = k.Ratio, WorstClickSound = k.Sound } : m)
            .Select(m => m with { IconContrast = contrast.GetValueOrDefault(m.ModId) })
            .Select(m => covers.TryGetValue(m.ModId, out var c) ? m with { ClosestCover = c.Similarity, ClosestCoverMod = c.Other } : m).ToList();


        var keys = LanguageKeys(src);
        foreach (var (address, template) in templates)
        {
            foreach (Node node in template.SelfAndDescendants())
            {
                foreach (JsonObject c in node.Components)
                {
                    CheckComponent(address, template, node, c, atlases, assets, keys, p);
                }
            }
        }
    }

    /// <summary>
    /// Collects the first column of the language table, compared by exact case. Without that table
    /// the set is empty, and every localized text in the templates is then reported.
    /// </summary>
    private static HashSet<string> LanguageKeys(ContentSources src)
    {
        var keys = new HashSet<string>(StringComparer.Ordinal);
        if (src.Tables.TryGetValue("Languages", out TableSource? t))
        {
            try
            {
                TableGrid? grid = QuorvelTableParser.ParseGridText(t.Text, t.Name);
                // Starts at 1 because row 0 is not read as a key; the indexer takes the column
                // first, then the row.
                for (int r = 1; grid != null && r < grid.Height; r++)
                {
                    keys.Add(grid[0, r] ?? "");
                }
            }
            catch (TableFormatException)
            {
                // Reported by the source checks.
            }
        }
        return keys;
    }

    /// <summary>
    /// Takes the template's root besides the node, because a "ref" may point to any object of the
    /// template and not just to one below the node. Problems are added raw, as templates are built
    /// in code and have no table line to point to.
    /// </summary>
    private static void CheckComponent(string address, Node root, Node node, JsonObject c, IReadOnlyDictionary<string, PackedAtlas> atlases,
        IReadOnlyDictionary<string, byte[]> assets, HashSet<string> keys, Problems p)
    {
        string where = $"template {address} ({node.Name})";
        if ((string?)c["type"] == "LocalizationText" && !keys.Contains((string?)c["key"] ?? ""))
        {
            p.AddRaw($"{where}: text key \"{c["key"]}\" is not in the language table");
        }
        foreach (JsonNode? value in Walk(c))
        {
            // A '#' inside a string marks an atlas and sprite pair, while one at the start marks a
            // colour such as "#FFFFFFFF", which is passed over. Numbers and booleans fail
            // TryGetValue and drop out as well.
            if (value is JsonValue v && v.TryGetValue(out string? s) && s.Contains('#') && !s.StartsWith('#'))
            {
                // Splits at the first '#': "ui/main#qv_panel" gives atlas "ui/main" and sprite
                // "qv_panel".
                string atlas = s[..s.IndexOf('#')], sprite = s[(s.IndexOf('#') + 1)..];
                if (!atlases.TryGetValue(atlas, out PackedAtlas? a) || !a.Rects.ContainsKey(sprite))
                {
                    p.AddRaw($"{where}: sprite \"{s}\" does not exist");
                }
            }
            if (value is JsonObject o)
            {
                // Template addresses are written without extension, so it is added for the lookup.
                // A property that is absent or null is no JsonValue and passes unchecked.
                if (o["template"] is JsonValue tv && !assets.ContainsKey((string)tv! + ".prefab"))
                {
                    p.AddRaw($"{where}: template \"{tv}\" does not exist");
                }
                if (o["ref"] is JsonValue rv && root.Find((string)rv!) == null)
                {
                    p.AddRaw($"{where}: reference \"{rv}\" names no object of the template");
                }
            }
        }
    }

    /// <summary>
    /// Yields the node itself before its descendants, depth first, so the component's own
    /// properties are tested along with those of nested objects and arrays. JSON nulls come out as
    /// null, which the caller's type patterns ignore.
    /// </summary>
    private static IEnumerable<JsonNode?> Walk(JsonNode? n)
    {
        yield return n;
        if (n is JsonObject o)
        {
            foreach (var (_, child) in o)
            {
                foreach (JsonNode? d in Walk(child))
                {
                    yield return d;
                }
            }
        }
        else if (n is JsonArray a)
        {
            foreach (JsonNode? child in a)
            {
                foreach (JsonNode? d in Walk(child))
                {
                    yield return d;
                }
            }
        }
    }
}
