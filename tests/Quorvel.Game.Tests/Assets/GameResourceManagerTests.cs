/*
 * Checks how GameResourceManager prepares the assets of one mod: which addresses it loads and in
 * what order, what it reports when one is missing, and when it gives a set back. AddMod registers
 * a mod's assets in FakeAssets, Prepare drives InitData to its end and returns the reports, and
 * the tests then read the fake's lists. The mod table comes from in-memory text put into the
 * static QuorvelTableParser.TextSource, which Dispose restores.
 */
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Game.Assets;
using Quorvel.Game.Tables;
using Quorvel.Game.Tests.Support;

namespace Quorvel.Game.Tests.Assets;

public sealed class GameResourceManagerTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeAssets _assets = new();
    private readonly InMemoryTableTexts _texts = new();
    /// <summary>
    /// Field initialisers run before the constructor body, so this holds the source that was set
    /// before the test replaced it.
    /// </summary>
    private readonly ITableTextSource? _previous = QuorvelTableParser.TextSource;
    private readonly List<string> _warnings = new();
    private readonly OwnLogListener _listener;

    public GameResourceManagerTests()
    {
        // A set an earlier test left prepared would be given back into these counts.
        AddressableUtil.Instance.Reset(_assets);
        QuorvelTableParser.TextSource = _texts;
        // The rows kick and bass are why AddMod registers kick_0 and bass_0. The table name ends
        // in the mod id, so a test that prepares mod 13 adds its own table.
        _texts.Add("modTable_12", "index\tmodName\tstateMod\tunlockType\n0\tkick\t0\t0\n1\tbass\t0\t0");
        _listener = new OwnLogListener(OnLog);
    }

    public void Dispose()
    {
        _listener.Dispose();
        QuorvelTableParser.TextSource = _previous;
        _host.Dispose();
    }

    private void OnLog(LogLevel level, string text)
    {
        if (level == LogLevel.Warning)
        {
            _warnings.Add(text);
        }
    }

    private static ModListTableData Mod(int id, int mod2 = 0, int defaultType = 0) => new() { modID = id, mod2ID = mod2, defaultType = defaultType, loopTime = 4.8f };

    /// <summary>
    /// The default atlas address also suits mod 13 when it is paired with 12, because the pair uses
    /// the atlas of mod 12.
    /// </summary>
    private void AddMod(int id, int defaults, string atlas = "Mod12/Atlas/mod12")
    {
        _assets.Add(atlas + ".spriteatlas", FakeAssets.Atlas("mod12", "kick_icon1_0"));
        _assets.Add($"Mod{id}/Prefab/bg_0.prefab", FakeAssets.Template("bg"));
        for (int i = 0; i < defaults; i++)
        {
            _assets.Add($"Mod{id}/Prefab/default_{i}.prefab", FakeAssets.Template("d" + i));
        }

        _assets.Add($"Mod{id}/Prefab/kick_0.prefab", FakeAssets.Template("kick"));
        _assets.Add($"Mod{id}/Prefab/bass_0.prefab", FakeAssets.Template("bass"));
    }

    private List<bool> Prepare(ModListTableData mod)
    {
        var reports = new List<bool>();
        Task run = GameResourceManager.Instance.InitData(mod, reports.Add);
        Assert.True(_host.RunUntil(() => run.IsCompleted, 200));
        // IsCompleted is also true for a faulted task; GetResult rethrows its exception here
        // instead of letting it pass as missing reports.
        run.GetAwaiter().GetResult();
        return reports;
    }

    /// <summary>
    /// An id of 0 means no second mod and does not count as the lower one: (13, 12) gives mod12,
    /// and (12, 0) gives mod12 too, not mod0.
    /// </summary>
    [Theory]
    [InlineData(12, 13, "Mod12/Atlas/mod12")]
    [InlineData(13, 12, "Mod12/Atlas/mod12")]
    [InlineData(12, 0, "Mod12/Atlas/mod12")]
    [InlineData(5, 30, "Mod5/Atlas/mod5")]
    public void APairSharesTheAtlasOfItsLowerId(int id, int mod2, string expected) =>
        Assert.Equal(expected, GameResourceManager.AtlasAddress(Mod(id, mod2)));

    [Fact]
    public void APreparedModHasItsTemplatesClipsAndIcons()
    {
        AddMod(12, 1);
        // The list holds one entry per report, so this also proves that success is reported
        // exactly once.
        Assert.Equal(new[] { true }, Prepare(Mod(12, 13)));
        GameResourceManager set = GameResourceManager.Instance;
        Assert.NotNull(set.CreatePref("bg_0"));
        Assert.NotNull(set.CreatePref("kick_0"));
        Assert.Null(set.CreatePref("snare_0"));
        // No clip was registered, so the audio is null although a prefab of that name exists, and
        // the preparation still counted as a success.
        Assert.Null(set.CreateAudio("kick"));
        Assert.NotNull(set.GetIcon("kick_icon1_0"));
        Assert.Equal(GameResourceManager.NeededAddresses(Mod(12, 13), ModTable.Instance.GetModTableDatas(12)), _assets.Prefetched);
        // Both comparisons respect order: NeededAddresses, the prefetch and the actual loads must
        // list the same addresses in the same sequence.
        Assert.Equal(_assets.Prefetched, _assets.Loads);

        set.Release();
        // Five assets make the set: the atlas, the background, one default, kick and bass.
        Assert.Equal(5, _assets.Released.Count);
        Assert.Null(set.CreatePref("bg_0"));
    }

    [Fact]
    public void PreparingTheNextModGivesBackThePreviousSetOnceTheNewOneIsLoaded()
    {
        // A switch to the alternate mod prepares without a release in between; the stage still
        // draws the old set until the new one is there.
        AddMod(12, 1);
        AddMod(13, 1);
        _texts.Add("modTable_13", "index\tmodName\tstateMod\tunlockType\n0\tkick\t0\t0\n1\tbass\t0\t0");
        Assert.Equal(new[] { true }, Prepare(Mod(12, 13)));
        GameResourceManager set = GameResourceManager.Instance;
        // Fetched before the switch, because afterwards the same names lead to the templates of
        // mod 13.
        object[] first = [set.CreatePref("bg_0")!, set.CreatePref("default_0")!, set.CreatePref("kick_0")!, set.CreatePref("bass_0")!];

        // Holding one load of mod 13 freezes the switch halfway, which lets the test see that
        // nothing has been released yet.
        _assets.Hold("Mod13/Prefab/bass_0.prefab");
        var reports = new List<bool>();
        Task run = set.InitData(Mod(13, 12), reports.Add);
        Assert.True(_host.RunUntil(() => _assets.Loads.Contains("Mod13/Prefab/bass_0.prefab"), 200));
        Assert.Empty(_assets.Released);

        _assets.Open("Mod13/Prefab/bass_0.prefab");
        Assert.True(_host.RunUntil(() => run.IsCompleted, 200));
        Assert.Equal(new[] { true }, reports);
        Assert.Equal(5, _assets.Released.Count);
        Assert.All(first, template => Assert.Contains(template, _assets.Released));
        Assert.DoesNotContain(set.CreatePref("bg_0"), _assets.Released);

        set.Release();
        // Five for each set. Both sets use the atlas address of mod 12, and it is released once
        // for each of them.
        Assert.Equal(10, _assets.Released.Count);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(3)]
    [InlineData(7)]
    public void EightDefaultsMustAllLoadAndAreAllTried(int missing)
    {
        AddMod(12, 8);
        _assets.Remove($"Mod12/Prefab/default_{missing}.prefab");
        // With defaultType 1 eight defaults are needed, where the tests that leave it at 0 get by
        // with one.
        Assert.Equal(new[] { false }, Prepare(Mod(12, defaultType: 1)));
        // A failure among the defaults does not cut their loading short, wherever it falls, but
        // the table's prefabs are then not started.
        Assert.Equal(8, _assets.Loads.Count(l => l.Contains("/default_", StringComparison.Ordinal)));
        Assert.DoesNotContain(_assets.Loads, l => l.Contains("kick", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingBackgroundStopsBeforeTheDefaults()
    {
        AddMod(12, 1);
        _assets.Remove("Mod12/Prefab/bg_0.prefab");
        Assert.Equal(new[] { false }, Prepare(Mod(12)));
        // The background is loaded first, and its failure ends the preparation before a default is
        // requested.
        Assert.DoesNotContain(_assets.Loads, l => l.Contains("default", StringComparison.Ordinal));
    }

    [Fact]
    public void AMissingIconAtlasGivesEmptyIconsAndOneLogLine()
    {
        AddMod(12, 1);
        _assets.Remove("Mod12/Atlas/mod12.spriteatlas");
        // Unlike a missing prefab, a missing atlas does not fail the preparation: icons come back
        // null and a single warning names the address.
        Assert.Equal(new[] { true }, Prepare(Mod(12)));
        Assert.Null(GameResourceManager.Instance.GetIcon("kick_icon1_0"));
        Assert.Single(_warnings, w => w.Contains("Mod12/Atlas/mod12.spriteatlas", StringComparison.Ordinal));
    }
}
