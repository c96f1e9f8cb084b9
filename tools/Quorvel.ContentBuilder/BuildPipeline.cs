using System.Diagnostics;
using Quorvel.ContentBuilder.Art;
using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Packaging;
using Quorvel.ContentBuilder.Templates;
using Quorvel.ContentBuilder.Validation;
using Quorvel.Game.Tables;

namespace Quorvel.ContentBuilder;

/// <summary>What one run made, in memory, plus how long each stage took.</summary>
internal sealed class BuildOutput
{
    public required ModCatalog Catalog { get; init; }
    public required OutputTree Data { get; init; }
    public required OutputTree Assets { get; init; }
    public required OutputTree Resources { get; init; }
    public required IReadOnlyDictionary<(int, string), SoundAsset> Sounds { get; init; }
    public required List<(string Stage, TimeSpan Time)> Timings { get; init; }

    /// <summary>Per mod: how its parts measure and stack, from the checks on the decoded loops.</summary>
    public IReadOnlyList<MixFigures> Mix { get; set; } = [];

    /// <summary>Every packed atlas by address, for the contact sheets.</summary>
    public required IReadOnlyDictionary<string, PackedAtlas> PackedAtlases { get; init; }

    /// <summary>The contact sheets when the pipeline drew them beside its checks.</summary>
    public Task<SortedDictionary<string, byte[]>>? DrawnSheets { get; set; }

    /// <summary>What build writes: the packaged folders, and the contact sheets beside them (for people: the game never reads them).</summary>
    public OutputTree WithContactSheets()
    {
        OutputTree tree = Packaged();
        foreach (var (name, png) in DrawnSheets?.Result ?? ContactSheets())
        {
            tree.Add(ContactSheetsFolder + "/" + name, png);
        }

        return tree;
    }

    /// <summary>Where build puts one contact sheet per mod, under its output folder.</summary>
    public const string ContactSheetsFolder = "contact-sheets";

    /// <summary>One contact sheet per mod ("mod&lt;id&gt;.png"), drawn from what was packed.</summary>
    public SortedDictionary<string, byte[]> ContactSheets()
    {
        var mods = Catalog.Mods.ToList();
        var sheets = new byte[mods.Count][];
        Parallel.For(0, mods.Count, i => sheets[i] = ContactSheet.Draw(mods[i], PackedAtlases, ArtStage.MainUi, Sounds));
        var map = new SortedDictionary<string, byte[]>(StringComparer.Ordinal);
        for (int i = 0; i < mods.Count; i++)
        {
            map[$"mod{mods[i].ModId}.png"] = sheets[i];
        }

        return map;
    }

    /// <summary>Per atlas: how many of its pictures its cells cut off (none, when the build succeeds).</summary>
    public IReadOnlyList<AtlasFigures> Atlases { get; set; } = [];

    /// <summary>The three packaged folders under one root, as the app expects them next to it.</summary>
    public OutputTree Packaged()
    {
        var tree = new OutputTree();
        tree.AddAll("data/", Data);
        tree.AddAll("assets/", Assets);
        tree.AddAll("resources/", Resources);
        return tree;
    }
}

/// <summary>Sources to packaged content: check, synthesise and draw in parallel, lay out, cross-check.</summary>
internal static class BuildPipeline
{
    /// <summary>Builds everything in memory; returns null when the sources or the result have problems.</summary>
    /// <param name="sheets">Draw the contact sheets too, while the output is checked (for build).</param>
    public static BuildOutput? Run(ContentSources src, Problems problems, bool sheets = false)
    {
        var timings = new List<(string, TimeSpan)>();
        var clock = Stopwatch.StartNew();
        SourceValidator.Check(src, problems);
        var joinProblems = new List<string>();
        ModCatalog catalog = ModCatalog.Join(src, joinProblems);
        foreach (string p in joinProblems)
        {
            problems.AddRaw(p);
        }
        timings.Add(("check sources", clock.Elapsed));
        if (problems.Any)
        {
            return null;
        }

        clock.Restart();
        var audioTask = Task.Run(() => AudioStage.Build(catalog));
        var bonusTask = Task.Run(() => AudioStage.BuildBonus(catalog));
        var artTask = Task.Run(() => ArtStage.Build(catalog));
        Task.WaitAll(audioTask, bonusTask, artTask);
        var sounds = audioTask.Result;
        var bonus = bonusTask.Result;
        var atlases = artTask.Result;
        timings.Add(("synthesise and draw", clock.Elapsed));

        clock.Restart();
        Ui.FallbackTexts = EnglishTexts(src);
        var templates = ScreenTemplates.Build().ToList();
        foreach (ModEntry mod in catalog.Mods)
        {
            templates.AddRange(ModTemplates.Build(mod, sounds));
        }
        Node scene = ScreenTemplates.LoadLayerScene();
        var output = new BuildOutput
        {
            Catalog = catalog,
            Data = Packager.Data(src, catalog, sounds),
            Assets = Packager.Assets(src, atlases, templates, scene, catalog, sounds, bonus),
            Resources = Packager.Resources(src),
            Sounds = sounds,
            Timings = timings,
            PackedAtlases = atlases,
        };
        if (sheets)
        {
            output.DrawnSheets = Task.Run(output.ContactSheets);
        }
        OutputValidator.Check(src, output, atlases, templates.Append((ScreenTemplates.LoadScene, scene)), problems);
        timings.Add(("lay out and cross-check", clock.Elapsed));
        return problems.Any ? null : output;
    }

    // Key to English text of the language table (checked by the source validator before this runs).
    private static Dictionary<string, string> EnglishTexts(ContentSources src)
    {
        var texts = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!src.Tables.TryGetValue("Languages", out TableSource? table))
        {
            return texts;
        }

        TableGrid? grid = QuorvelTableParser.ParseGridText(table.Text, table.Name);
        if (grid == null)
        {
            return texts;
        }

        int english = Enumerable.Range(0, grid.Width).FirstOrDefault(c => grid[c, 0]?.Trim() == "English", -1);
        for (int r = 1; english > 0 && r < grid.Height; r++)
        {
            if (grid[0, r] is { Length: > 0 } key && grid[english, r] is { } text)
            {
                texts[key.Trim()] = text;
            }
        }

        return texts;
    }
}
