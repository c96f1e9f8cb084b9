/*
 * Runs the pipeline's start-up to its callback with packaged content that is intact, broken or
 * older than the server's. Each test writes the packaged release first, since Init reads it, and
 * then looks at the returned error, the version store, the cache index and the log. The content
 * server is shared by the class, so its faults are cleared for every test, and its served list is
 * emptied right before a start whose requests are counted.
 */
using Quorvel.Game.Core;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

/// <summary>The pipeline's start-up through its own queue: packaged manifests, cache merge, remote check.</summary>
public sealed class PipelineStartTests : IClassFixture<ContentServerFixture>
{
    private readonly ContentServerFixture _server;

    public PipelineStartTests(ContentServerFixture server)
    {
        _server = server;
        _server.Server.Faults.Clear();
    }

    private static (string, byte[])[] ConfigFiles => [("Tables/aaaa", PipelineHarness.Cipher("id\n1")), ("Tables/bbbb", PipelineHarness.Cipher("id\n2"))];

    [Fact]
    public void WithRemoteCheckingOff_StartUpReadsThePackagedStateAndAsksTheServerNothing()
    {
        using var h = new PipelineHarness();
        h.WritePackaged(3, (PipelineHarness.ConfigGroup, ConfigFiles), (QuorvelConsts.RES_GROUP_RES, [("Audio/Mod1/x.mp3", [1, 2, 3])]));
        _server.Server.ClearServed();

        // The address is a working one, so an empty served list proves that the flag, not a
        // missing address, kept the pipeline from asking.
        Exception? error = h.Init(checkRemote: false, remoteUrl: _server.Server.BaseUrl + "/{0}");

        Assert.Null(error);
        Assert.Empty(_server.Server.Served);
        Assert.Equal(["Tables/aaaa", "Tables/bbbb"], h.Pipeline.GetVerInfo(PipelineHarness.ConfigGroup)!.listfiles.Keys);
        Assert.True(h.Pipeline.CheckFileExist(QuorvelConsts.RES_GROUP_RES, "Audio/Mod1/x.mp3"));
        Assert.True(File.Exists(Path.Combine(h.CacheDir, VersionManifest.CacheIndexName)));
        Assert.False(h.Log.Contains("hash 不匹配"));
        Assert.True(h.Log.Contains("(ver)InitEmbedVer LoadFinish."));
    }

    /// <summary>
    /// Each row breaks one stage of reading. For example "{config}|h" has two fields where an index
    /// line needs three, so that line is skipped, while "{config}|h|2" is accepted and start-up
    /// goes on to look for the group's manifest.
    /// </summary>
    public static TheoryData<string, string?, string?> BrokenPackagedContent => new()
    {
        // index text (null = no index file), config manifest text (null = none), a log line expected
        { "none", null, "could not be read" },
        { "", null, "does not name the group" },
        { "Ver:3\nother_group|h|1\n", null, "does not name the group" },
        { "Ver:3\n{config}|h\n", null, "Skipped a line of the packaged index" },
        { "Ver:3\n{config}|h|2\n", null, "could not be read" },
        { "Ver:3\n{config}|h|2\n", "Ver:3|FileCount:2\nTables/aaaa|h\nTables/bbbb|h|x\n", "Skipped a line of" },
        { "Ver:3\n{config}|h|2\n", "", "hash 不匹配" },
    };

    [Theory]
    [MemberData(nameof(BrokenPackagedContent))]
    public void LocalStartUp_AlwaysCallsBackAndWritesTheCache(string index, string? manifest, string? logged)
    {
        using var h = new PipelineHarness();
        string config = PipelineHarness.ConfigGroup;
        // "none" stands for no index file at all, which differs from the empty text that creates
        // an empty one.
        if (index != "none")
        {
            File.WriteAllText(Path.Combine(h.DataDir, QuorvelConsts.FILE_VERSION), index.Replace("{config}", config, StringComparison.Ordinal));
        }

        if (manifest != null)
        {
            File.WriteAllText(Path.Combine(h.DataDir, config + ".ver.txt"), manifest);
        }

        // Damage in the packaged content is logged, not returned: the error stays null and the
        // cache index is still written.
        Assert.Null(h.Init());

        Assert.True(File.Exists(Path.Combine(h.CacheDir, VersionManifest.CacheIndexName)));
        Assert.True(logged == null || h.Log.Contains(logged), $"Expected a log line with '{logged}'.");
    }

    /// <summary>
    /// With 7 against 7 or 6 against 7 only the index is requested. With 8 against 7 the group's
    /// manifest follows, making two requests.
    /// </summary>
    [Theory]
    [InlineData(7, 7, false)]
    [InlineData(6, 7, false)]
    [InlineData(8, 7, true)]
    public void RemoteCheck_FetchesOnlyTheManifestsOfGroupsTheServerHasMoved(int serverVer, int localVer, bool fetched)
    {
        using var h = new PipelineHarness();
        string release = $"start-{serverVer}-{localVer}";
        h.WritePackaged(localVer, (PipelineHarness.ConfigGroup, ConfigFiles));
        // Against the packaged tables this release changes "aaaa", adds "cccc" and leaves out
        // "bbbb", so both an update and a new entry can be seen once the manifest is merged.
        PipelineHarness.WriteRelease(_server.Root.Combine(release), serverVer,
            (PipelineHarness.ConfigGroup, [("Tables/aaaa", PipelineHarness.Cipher("id\n1 changed")), ("Tables/cccc", PipelineHarness.Cipher("id\n3"))]));
        _server.Server.ClearServed();

        Exception? error = h.Init(checkRemote: true, remoteUrl: $"{_server.Server.BaseUrl}/{release}/{{0}}", groups: [PipelineHarness.ConfigGroup]);

        Assert.Null(error);
        string[] paths = _server.Server.Served.Select(r => r.Path).ToArray();
        Assert.Equal(fetched ? 2 : 1, paths.Length);
        Assert.Equal($"/{release}/{QuorvelConsts.FILE_VERSION}", paths[0]);
        QuorvelVerInfo info = h.Pipeline.GetVerInfo(PipelineHarness.ConfigGroup)!;
        Assert.Equal(fetched, info.listfiles["Tables/aaaa"].needupdate);
        Assert.Equal(fetched, info.listfiles.ContainsKey("Tables/cccc"));
        // The group keeps the higher number: 8 for 8 against 7, but still 7 when the server offers
        // 6.
        Assert.Equal(Math.Max(serverVer, localVer), info.listverid);
        string cacheIndex = File.ReadAllText(Path.Combine(h.CacheDir, VersionManifest.CacheIndexName));
        // The header of the cache index takes the server's number even when it is lower, as in
        // "Ver:6" beside a group still at 7.
        Assert.StartsWith($"Ver:{serverVer}\n", cacheIndex);
    }

    [Theory]
    [InlineData("missing-release", "404")]
    [InlineData("", "No address given")]
    public void RemoteCheck_ReportsAnUnreachableIndexAsAnError(string release, string expected)
    {
        using var h = new PipelineHarness();
        h.WritePackaged(1, (PipelineHarness.ConfigGroup, ConfigFiles));
        // An empty address fails with its own message, whereas the unwritten release folder makes
        // the server answer 404. Both come back through the callback as an error, although the
        // packaged content is intact.
        string url = release.Length == 0 ? "" : $"{_server.Server.BaseUrl}/{release}/{{0}}";

        Exception? error = h.Init(checkRemote: true, remoteUrl: url);

        Assert.NotNull(error);
        Assert.Contains(expected, error.Message);
    }
}
