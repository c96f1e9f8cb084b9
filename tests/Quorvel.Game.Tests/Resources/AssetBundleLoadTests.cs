/*
 * Loads an asset bundle through the pipeline and checks which copy it came from, the tag reported
 * to the caller, the state left on the entry and how often the server was asked. The constructor
 * puts a bundle on the content server; Start then arranges the local copies and initialises the
 * pipeline, and Load waits for the callback. Each good bundle contains a text naming its own copy,
 * so reading "where" shows which one was used. The last test skips Start and reads straight from
 * the cache.
 */
using System.IO.Compression;
using System.Text;
using Quorvel.Engine.Assets;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

/// <summary>
/// Asset bundles through the pipeline: from the packaged, cached or configuration copy, downloaded
/// from the content server, and a broken copy refused and fetched afresh on the next load.
/// </summary>
public sealed class AssetBundleLoadTests : IClassFixture<ContentServerFixture>, IDisposable
{
    private const string Group = QuorvelConsts.RES_GROUP_RES;
    private const string Name = "Bundles/6b1f0c2e9d";

    private readonly ContentServerFixture _server;
    private readonly PipelineHarness _h = new();
    /// <summary>
    /// xUnit creates a new instance for each test while the server fixture is shared, so a random
    /// release name keeps the files and requests of one test out of another's.
    /// </summary>
    private readonly string _release = "bundle-" + Guid.NewGuid().ToString("N");
    /// <summary>
    /// Load compares this with the thread its callback arrives on: bundles must be handed over on
    /// the thread that runs the frames.
    /// </summary>
    private readonly int _testThread = Environment.CurrentManagedThreadId;

    public AssetBundleLoadTests(ContentServerFixture server)
    {
        _server = server;
        // The fixture outlives a single test, so faults set on the server earlier would otherwise
        // still apply.
        _server.Server.Faults.Clear();
        _server.Root.Write($"{_release}/{Group}/{Name}", Bundle("server"));
    }

    public void Dispose() => _h.Dispose();

    private static string Config => PipelineHarness.ConfigGroup;

    private int ServedHere => _server.Server.Served.Count(r => r.Path.Contains(_release, StringComparison.Ordinal));

    /// <summary>
    /// Meant for tests where the resource group has an entry for the path. Start writes none for
    /// "config", which is why AGoodBundle_IsMadeFromTheRightCopy asks with a null check instead.
    /// </summary>
    private QuorvelResInfo Entry => _h.Pipeline.GetResInfo(Group, Name)!;

    /// <summary>A bundle with one text entry, "where", that tells which copy was read.</summary>
    private static byte[] Bundle(string where) => Zip(
        ("index.json", """{"entries": [{"name": "where", "type": "text", "file": "where.txt"}]}"""u8.ToArray()),
        ("where.txt", Encoding.UTF8.GetBytes(where)));

    private static byte[] Zip(params (string Name, byte[] Bytes)[] files)
    {
        var output = new MemoryStream();
        // The archive is disposed before ToArray because its directory is written on disposal;
        // without that the bytes would not be a readable zip.
        using (var zip = new ZipArchive(output, ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach ((string name, byte[] bytes) in files)
            {
                using Stream s = zip.CreateEntry(name).Open();
                s.Write(bytes);
            }
        }

        return output.ToArray();
    }

    /// <summary>
    /// Starts the pipeline over a packaged release. <paramref name="source"/> says where the local
    /// copy lives: "packaged", "cached" (the packaged copy then differs), "config" (only the
    /// configuration group lists the path) or "server" (no local copy at all).
    /// </summary>
    private void Start(string source, byte[]? local = null)
    {
        // Null means a good bundle named after its source. A caller that wants a bad copy must
        // therefore pass bytes, even if they are empty.
        local ??= Bundle(source);
        (string, byte[])[] res = source switch
        {
            "packaged" => [(Name, local)],
            "cached" => [(Name, Bundle("stale packaged"))],
            _ => [],
        };
        (string, byte[])[] config = source == "config" ? [(Name, local)] : [];
        _h.WritePackaged(1, (Config, config), (Group, res));
        // The doubled braces leave a literal {0} in the address, a placeholder for the pipeline to
        // fill.
        Assert.Null(_h.Init(remoteUrl: $"{_server.Server.BaseUrl}/{_release}/{{0}}"));
        if (source == "cached")
        {
            // The state is switched by hand once the file is in the cache, so that the load turns
            // to the cached copy. The packaged one reads "stale packaged", which exposes a load
            // that picked it.
            _h.Pipeline.SaveToCache($"{Group}/{Name}", local);
            Entry.state = QuorvelResState.ResState_UseDownloaded;
        }

        // Comes last so that requests made during initialisation are not counted by ServedHere.
        _server.Server.ClearServed();
    }

    /// <summary>
    /// Turns the callback into a return value by running frames until a tag is reported. A null tag
    /// would look like no callback at all. With an empty tag a successful load reports
    /// "group/name"; a tag given by the caller comes back unchanged.
    /// </summary>
    private (AssetBundle? Bundle, string Tag) Load(string group = Group, string tag = "")
    {
        AssetBundle? bundle = null;
        string? reported = null;
        _h.Pipeline.LoadAssetBundleAsync(group, Name, tag, (b, t) =>
        {
            Assert.Equal(_testThread, Environment.CurrentManagedThreadId);
            bundle = b;
            reported = t;
        }, null);
        Assert.True(_h.RunUntil(() => reported != null), "LoadAssetBundleAsync never called back.");
        return (bundle, reported!);
    }

    /// <summary>
    /// The columns after the source are the group the copy is read from, the requests expected and
    /// the entry's final state. Null stands for no entry: a bundle found through the configuration
    /// group adds none to the resource group.
    /// </summary>
    [Theory]
    [InlineData("packaged", Group, 0, QuorvelResState.ResState_UseLocal)]
    [InlineData("cached", Group, 0, QuorvelResState.ResState_UseDownloaded)]
    [InlineData("config", "config", 0, null)]
    [InlineData("server", Group, 1, QuorvelResState.ResState_UseDownloaded)]
    public void AGoodBundle_IsMadeFromTheRightCopy(string source, string readGroup, int served, QuorvelResState? state)
    {
        // Attribute arguments must be constants and Config is a property, so the row carries the
        // word "config" and it is exchanged here.
        readGroup = readGroup == "config" ? Config : readGroup;
        Start(source);

        (AssetBundle? bundle, string tag) = Load();

        Assert.Equal(source, bundle!.LoadAsset<string>("where"));
        Assert.Equal($"{readGroup}/{Name}", tag);
        Assert.True(_h.Log.Contains($"(Res) Success create asset bundle from memory, tag: {readGroup}/{Name}"));
        Assert.Equal(served, ServedHere);
        Assert.Equal(state, _h.Pipeline.GetResInfo(Group, Name)?.state);
    }

    public static TheoryData<string, string, byte[]?> BrokenLocalCopies => new()
    {
        // where the copy lives, the logged reason, what it holds (null: the cached file is gone)
        { "packaged", "is not a valid zip archive", Encoding.UTF8.GetBytes("not a bundle") },
        { "packaged", "has no index.json", Zip(("where.txt", "x"u8.ToArray())) },
        { "cached", "index.json is not valid JSON", Zip(("index.json", "{"u8.ToArray())) },
        { "cached", "has no bytes", null },
    };

    /// <summary>
    /// Recovery takes two loads. The first fails, sets the entry to UseRemote and sends no request;
    /// the second sees that state, downloads once and leaves UseDownloaded.
    /// </summary>
    [Theory]
    [MemberData(nameof(BrokenLocalCopies))]
    public void ABrokenLocalCopy_GivesNull_IsMarkedRemote_AndTheNextLoadDownloadsIt(string source, string problem, byte[]? copy)
    {
        // An empty array stands in for null here, because null would make Start write a good
        // bundle.
        Start(source, copy ?? []);
        if (copy == null)
        {
            // Only the file goes; the entry still says UseDownloaded, so the load looks in the
            // cache and finds nothing.
            File.Delete(Path.Combine(_h.CacheDir, Group, Name));
        }

        (AssetBundle? bundle, string tag) = Load(tag: "mix");

        Assert.Null(bundle);
        Assert.Equal("mix", tag);
        Assert.True(_h.Log.Contains("(Res) Failed create asset bundle from memory, tag: mix"));
        Assert.True(_h.Log.Contains(problem), string.Join("\n", _h.Log.Lines));
        Assert.Equal(QuorvelResState.ResState_UseRemote, Entry.state);
        Assert.Equal(0, ServedHere);

        (AssetBundle? fresh, _) = Load(tag: "mix");

        Assert.Equal("server", fresh!.LoadAsset<string>("where"));
        Assert.Equal(QuorvelResState.ResState_UseDownloaded, Entry.state);
        Assert.Equal(1, ServedHere);
    }

    /// <summary>
    /// The first case matches neither branch below: the server's copy stays good and the unknown
    /// group alone makes the load fail.
    /// </summary>
    [Theory]
    [InlineData("no such group", "absent-group")]
    [InlineData("not on the server", Group)]
    [InlineData("broken on the server", Group)]
    public void ABundleThatCannotBeHad_GivesNullWithTheCallersTag(string why, string group)
    {
        Start("server");
        string served = Path.Combine(_server.Root.Path, _release, Group, Name);
        if (why == "not on the server")
        {
            File.Delete(served);
        }
        else if (why == "broken on the server")
        {
            File.WriteAllText(served, "not a bundle");
        }

        (AssetBundle? bundle, string tag) = Load(group, tag: "mix");

        Assert.Null(bundle);
        Assert.Equal("mix", tag);
    }

    /// <summary>
    /// A missing file must still call back, with a null bundle, and count as finished; otherwise
    /// the totals would never meet.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ACachedFile_BecomesABundleOverFrames_AndCountsAsOneFinishedItem(bool present)
    {
        string path = $"{Group}/{Name}";
        if (present)
        {
            _h.Pipeline.SaveToCache(path, Bundle("cache direct"));
        }

        // The counters are compared as differences, so the test does not depend on their starting
        // values. From 0 and 0 they must reach 1 and 1.
        int before = _h.Pipeline.taskState.taskcount;
        int finishedBefore = _h.Pipeline.taskState.downloadcount;
        AssetBundle? bundle = null;
        bool done = false;
        _h.Pipeline.LoadAssetBundleFromCache(path, "t", (b, t) =>
        {
            Assert.Equal("t", t);
            bundle = b;
            done = true;
        });

        Assert.True(_h.RunUntil(() => done));

        Assert.Equal(present ? "cache direct" : null, bundle?.LoadAsset<string>("where"));
        // The frame task must have removed itself by the time the bundle is delivered.
        Assert.Empty(_h.Pipeline.frametask);
        Assert.Equal((before + 1, finishedBefore + 1), (_h.Pipeline.taskState.taskcount, _h.Pipeline.taskState.downloadcount));
    }
}
