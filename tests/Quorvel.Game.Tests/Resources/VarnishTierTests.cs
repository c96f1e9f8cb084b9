using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;
using Quorvel.Game.Tests.Screens;
using Quorvel.Game.Tests.Support;
using Quorvel.Testing;
using Xunit.Abstractions;

namespace Quorvel.Game.Tests.Resources;

/// <summary>A fact that is reported as skipped, with the reason, when nginx or varnishd is not installed here.</summary>
public sealed class CacheTierFactAttribute : FactAttribute
{
    public CacheTierFactAttribute()
    {
        if (NginxServer.Locate() == null || VarnishServer.Locate() == null)
        {
            Skip = "nginx and varnish are not both installed on this machine (apt-get install -y nginx varnish); the caching-tier tests need them.";
        }
    }
}

/// <summary>The cache tier's classes: a minute of real servers, so they start before the rest.</summary>
[CollectionDefinition(Name)]
public sealed class CacheTierCollection : ILongRunningCollection
{
    public const string Name = "Cache tier";
}

/// <summary>The real release of this build, written once by the content builder's publish, with the location blocks of its sample nginx configuration.</summary>
public sealed class PublishedRelease : IDisposable
{
    public PublishedRelease()
    {
        if (NginxServer.Locate() == null || VarnishServer.Locate() == null)
        {
            return;
        }

        AppInfo.Version = "9.9.9";
        EDebugLevel level = GameLog.DebugLevel;
        int code = Quorvel.ContentBuilder.Program.Main(["publish", "--out", Folder]);
        GameLog.DebugLevel = level;
        AppInfo.ResetVersion();
        Assert.Equal(0, code);
        string sample = File.ReadAllText(Path.Combine(Folder, "nginx.conf.sample"));
        int begin = sample.IndexOf("# -- locations begin", StringComparison.Ordinal);
        int end = sample.IndexOf("# -- locations end", StringComparison.Ordinal);
        Locations = sample[begin..end];
    }

    public string Folder { get; } = Path.Combine(Path.GetTempPath(), "quorvel-release-" + Guid.NewGuid().ToString("N"));

    public string Locations { get; } = "";

    public void Dispose()
    {
        if (Directory.Exists(Folder))
        {
            Directory.Delete(Folder, recursive: true);
        }
    }
}

/// <summary>
/// The game against a published release through a real caching tier: Varnish on 127.0.0.1 in
/// front of nginx, which serves the release with the headers of publish's sample configuration.
/// The edge here keeps the group manifests for an hour whatever the origin says (a CDN rule an
/// operator might set): a release then needs them purged, and a forgotten purge must do no harm.
/// </summary>
[Collection(CacheTierCollection.Name)]
public sealed class VarnishTierTests : IClassFixture<PublishedRelease>, IDisposable
{
    private const string StaleManifests = """
        if (bereq.url ~ "^/vantler/[^/]+\.ver\.txt$" && bereq.url !~ "allver") {
                set beresp.ttl = 1h;
                return (deliver);
            }
        """;

    private readonly PublishedRelease _published;
    private readonly ITestOutputHelper _output;
    private readonly string _root = Path.Combine(Path.GetTempPath(), "quorvel-origin-" + Guid.NewGuid().ToString("N"));
    private readonly List<PlayerStart> _players = new();
    private NginxServer? _origin;
    private VarnishServer? _edge;

    public VarnishTierTests(PublishedRelease published, ITestOutputHelper output)
    {
        _published = published;
        _output = output;
    }

    public void Dispose()
    {
        _edge?.Dispose();
        _origin?.Dispose();
        foreach (PlayerStart p in _players)
        {
            p.Delete();
        }

        if (Directory.Exists(_root))
        {
            Directory.Delete(_root, recursive: true);
        }

        AppInfo.ResetVersion();
    }

    private static TestRelease Packaged()
    {
        AppInfo.Version = "9.9.9";
        return new TestRelease(RealContent.For("9.9.9"));
    }

    private static string TableKey => TestRelease.TableKey("modTable_1");

    private PlayerStart NewPlayer()
    {
        var p = new PlayerStart();
        _players.Add(p);
        return p;
    }

    /// <summary>Copies the published release to a fresh origin root and puts nginx and Varnish in front of it.</summary>
    private void StartTier()
    {
        CopyFolder(_published.Folder, _root);
        _origin = NginxServer.Start(_root, "gzip on; gzip_types text/plain application/json; gzip_min_length 20;\n" + _published.Locations);
        _edge = VarnishServer.Start(_origin.Port, StaleManifests);
    }

    private static void CopyFolder(string from, string to)
    {
        foreach (string dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(dir.Replace(from, to, StringComparison.Ordinal));
        }

        Directory.CreateDirectory(to);
        foreach (string file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, file.Replace(from, to, StringComparison.Ordinal), overwrite: true);
        }
    }

    /// <summary>A release whose mod 1 sound list is <paramref name="table"/>; the same file keeps its fixed name, its content name changes.</summary>
    private static void Publish(string root, int ver, string table)
    {
        Packaged().SetTable("modTable_1", table).WriteTo(root, ver);

        // nginx's ETag is the file's time (in seconds) and size: releases written within one second
        // would look alike, which a real release, minutes after the last, never does.
        foreach (string file in Directory.GetFiles(Path.Combine(root, "vantler"), "*.ver.txt"))
        {
            File.SetLastWriteTimeUtc(file, DateTime.UtcNow.AddMinutes(ver));
        }
    }

    private static string Variant(int n) => Packaged().TableText("modTable_1").TrimEnd('\n') + new string('\n', n + 1);

    private string Text(PlayerStart player) => RunAndRead(player, null);

    private string RunAndRead(PlayerStart player, Func<bool>? until)
    {
        string text = "";
        player.Run(_edge!.BaseUrl, until, _ => text = QuorvelResourceManager.Instance.loadedTexts[TableKey]);
        return text;
    }

    [CacheTierFact]
    public void ReleasesReachPlayersThroughTheCache_ASecondReleaseReplacesTheFirst_AndAStaleManifestChangesNothing()
    {
        StartTier();
        AppInfo.Version = "9.9.9";
        string config = QuorvelConsts.RES_GROUP_CONFIG;
        string release1 = Variant(1), release2 = Variant(2), release3 = Variant(3);
        Publish(_root, 2, release1);

        // The first player's start brings the update in through the cache; the second is served from it.
        PlayerStart first = NewPlayer();
        first.Run(_edge!.BaseUrl, () => PlayerStart.InUseFromCache(config, TableKey));
        int originAfterFirst = _origin!.AccessLog().Count;
        PlayerStart second = NewPlayer();
        Assert.Equal(release1, RunAndRead(second, () => PlayerStart.InUseFromCache(config, TableKey)));
        Assert.Equal(release1, Text(first));
        IReadOnlyList<AccessLogEntry> originForOthers = _origin.AccessLog().Skip(originAfterFirst).ToList();
        Assert.DoesNotContain(originForOthers, e => e.Uri.Contains("/objects/", StringComparison.Ordinal) || e.Status == 200);
        Report("after one release and three starts of two players", originForOthers.Count);

        // A second release: the operator purges the fixed names the edge keeps, and players see it.
        Publish(_root, 3, release2);
        foreach (string manifest in Directory.GetFiles(Path.Combine(_root, "vantler"), "*.ver.txt").Where(f => !f.Contains("allver", StringComparison.Ordinal)))
        {
            _edge.Purge("/vantler/" + Path.GetFileName(manifest));
        }

        Assert.Equal(release2, RunAndRead(first, () => QuorvelResmgrNative.Instance.GetResInfo(config, TableKey) is { needupdate: false }));

        // A third release whose purge is forgotten: the edge's manifest no longer matches the index's hash.
        Publish(_root, 4, release3);
        PlayerStart third = NewPlayer();
        string cached = File.ReadAllText(Path.Combine(first.DataDirectory, "vercache", config + ".ver.txt"));
        first.Run(_edge.BaseUrl, inspect: run =>
        {
            Assert.Equal(release2, QuorvelResourceManager.Instance.loadedTexts[TableKey]);
            Assert.True(run.LogLines.Any(l => l.Contains("Refused the server's manifest of " + config, StringComparison.Ordinal)), string.Join("\n", run.LogLines.Where(l => l.Contains("Resource", StringComparison.Ordinal) || l.Contains("(ver)", StringComparison.Ordinal) || l.Contains("Update", StringComparison.Ordinal))));
        });
        Assert.Equal(cached, File.ReadAllText(Path.Combine(first.DataDirectory, "vercache", config + ".ver.txt")));
        Assert.Equal(release2, Text(first));
        Assert.Equal(Packaged().TableText("modTable_1"), Text(third));

        // Once purged, the next start brings release 3.
        _edge.Purge("/vantler/" + config + ".ver.txt");
        _edge.Purge("/vantler/" + QuorvelConsts.RES_GROUP_RES + ".ver.txt");
        Assert.Equal(release3, RunAndRead(first, () => QuorvelResmgrNative.Instance.GetResInfo(config, TableKey) is { needupdate: false }));
        Assert.Equal(release3, Text(first));
    }

    [CacheTierFact]
    public void ACutDownloadResumesWithARangeThroughTheCache()
    {
        StartTier();
        var release = Packaged();
        string soundKey = TestRelease.SoundKey(1, "harbor_kick");
        byte[] sound = release.Sound(1, "harbor_snap");
        release.SetSound(1, "harbor_kick", sound).WriteTo(_root, 2);

        // One player's start puts the sound in the edge; another's download was cut a third of the way.
        NewPlayer().Run(_edge!.BaseUrl, () => PlayerStart.InUseFromCache(QuorvelConsts.RES_GROUP_RES, soundKey));
        int originBefore = _origin!.AccessLog().Count;
        PlayerStart cut = NewPlayer();
        string staged = Path.Combine(cut.DataDirectory, "vercache", QuorvelResInfo.StagingFolderName, QuorvelConsts.RES_GROUP_RES, soundKey) + ".temp";
        Directory.CreateDirectory(Path.GetDirectoryName(staged)!);
        File.WriteAllBytes(staged, sound[..(sound.Length / 3)]);

        List<string> asked = cut.Run(_edge.BaseUrl, () => PlayerStart.InUseFromCache(QuorvelConsts.RES_GROUP_RES, soundKey), run =>
            Assert.DoesNotContain(run.LogLines, l => l.Contains("with the whole file", StringComparison.Ordinal)));

        Assert.Contains(asked, u => u.Contains("/vantler/objects/", StringComparison.Ordinal) && u.EndsWith(" bytes=" + (sound.Length / 3) + "-", StringComparison.Ordinal));
        Assert.Equal(sound, File.ReadAllBytes(Path.Combine(cut.DataDirectory, "vercache", QuorvelConsts.RES_GROUP_RES, soundKey)));
        Assert.DoesNotContain(_origin.AccessLog().Skip(originBefore), e => e.Uri.Contains("/objects/", StringComparison.Ordinal));
    }

    [CacheTierFact]
    public void AnAudienceAfterARelease_CostsTheOriginOneCopyOfEachChangedFile_AndAnUnchangedStartNoBody()
    {
        const int Players = 8;
        StartTier();
        AppInfo.Version = "9.9.9";
        string config = QuorvelConsts.RES_GROUP_CONFIG;
        string soundKey = TestRelease.SoundKey(1, "harbor_kick");
        TestRelease release = Packaged();
        release.SetTable("modTable_1", Variant(1)).SetSound(1, "harbor_kick", release.Sound(1, "harbor_snap")).WriteTo(_root, 2);

        var players = Enumerable.Range(0, Players).Select(_ => NewPlayer()).ToList();
        var perStart = new List<int>();
        foreach (PlayerStart player in players)
        {
            perStart.Add(player.Run(_edge!.BaseUrl, () => PlayerStart.InUseFromCache(config, TableKey) && PlayerStart.InUseFromCache(QuorvelConsts.RES_GROUP_RES, soundKey)).Count);
        }

        IReadOnlyDictionary<string, long> afterRelease = _edge!.Counters();
        IReadOnlyList<AccessLogEntry> origin = _origin!.AccessLog();

        // Every content-named file crossed from the origin once, whatever the number of players;
        // the fixed names were revalidated, and after the first player's start cost the origin no body.
        Assert.All(origin.Where(e => e.Uri.Contains("/objects/", StringComparison.Ordinal)).GroupBy(e => e.Uri), g => Assert.Single(g));
        int firstPlayers = origin.Count(e => e.Status == 200);
        Assert.All(origin.Where(e => !e.Uri.Contains("/objects/", StringComparison.Ordinal)).Skip(firstPlayers), e => Assert.Equal(304, e.Status));

        // The same player again, nothing changed: two requests (catalogue, index), no body.
        List<string> again = players[0].Run(_edge.BaseUrl);
        IReadOnlyDictionary<string, long> afterUnchanged = _edge.Counters();
        long unchangedBodies = afterUnchanged["MAIN.s_resp_bodybytes"] - afterRelease["MAIN.s_resp_bodybytes"];
        Assert.Equal(2, again.Count);
        Assert.True(unchangedBodies < 2048, $"an unchanged start moved {unchangedBodies} bytes of bodies");

        long clientRequests = afterRelease["MAIN.client_req"], hits = afterRelease["MAIN.cache_hit"];
        long toPlayers = afterRelease["MAIN.s_resp_bodybytes"], fromOrigin = origin.Sum(e => e.BodyBytes);
        _output.WriteLine($"{Players} fresh players after a release (one table, one sound changed): {clientRequests} requests to the edge " +
            $"({string.Join("/", perStart)} per start), {hits} cache hits ({100.0 * hits / clientRequests:F0}% of requests); " +
            $"{origin.Count} origin requests ({origin.Count(e => e.Status == 304)} of them 304); bodies to players {toPlayers} B " +
            $"({toPlayers / Players} B per start), from the origin {fromOrigin} B ({100.0 * (toPlayers - fromOrigin) / toPlayers:F1}% of the bytes served by the edge)");
        _output.WriteLine($"an unchanged start: {again.Count} requests, {unchangedBodies} B of bodies, {afterUnchanged["MAIN.backend_req"] - afterRelease["MAIN.backend_req"]} origin requests");
    }

    /// <summary>Writes what the edge saved the origin, for the operations notes.</summary>
    private void Report(string when, int originRequests)
    {
        IReadOnlyDictionary<string, long> c = _edge!.Counters();
        long clientRequests = c.GetValueOrDefault("MAIN.client_req");
        long hits = c.GetValueOrDefault("MAIN.cache_hit");
        long toClients = c.GetValueOrDefault("MAIN.s_resp_bodybytes");
        long fromOrigin = c.Where(kv => kv.Key.StartsWith("VBE.", StringComparison.Ordinal) && kv.Key.EndsWith(".beresp_bodybytes", StringComparison.Ordinal)).Sum(kv => kv.Value);
        _output.WriteLine($"{when}: client requests {clientRequests}, cache hits {hits} ({(clientRequests == 0 ? 0 : 100.0 * hits / clientRequests):F0}%), " +
            $"bodies to players {toClients} B, from the origin {fromOrigin} B ({(toClients == 0 ? 0 : 100.0 * (toClients - fromOrigin) / toClients):F0}% served by the edge); origin requests for the later starts: {originRequests}");
    }
}
