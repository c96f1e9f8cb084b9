/*
 * Builds local state from packaged manifest text, merges the lists found in a temporary cache
 * folder into it, and checks both the groups in memory and the files left on disk. Tests write the
 * cached index and group list first, then call Packaged and MergeLocalVer, since the merge reads
 * the folder as it finds it. Cached lines carry a fourth field that packaged ones lack: 1 is read
 * from the package, 2 is downloaded, and 17 comes back with needupdate set.
 */
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

/// <summary>Building the local state from the packaged manifests and merging the "vercache" folder.</summary>
public sealed class LocalVersionMergeTests : IDisposable
{
    private const string Group = "quorvel_config_100";
    /// <summary>
    /// A group line holds the name, a hash and the file count; the 3 agrees with the three entries
    /// of PackagedGroup.
    /// </summary>
    private const string PackagedIndex = "Ver:7\nquorvel_config_100|Z2hhc2g=|3\n";
    /// <summary>
    /// Entries hold name, hash and size without a state, and start out as ResState_UseLocal.
    /// </summary>
    private const string PackagedGroup = "Ver:7|FileCount:3\nTables/a|ha|10\nTables/b|hb|20\nTables/c|hc|30\n";

    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly QuorvelResmgrNative _pipeline;

    public LocalVersionMergeTests()
    {
        _pipeline = new QuorvelResmgrNative(_folder.Combine("data"), _folder.Combine("vercache"));
        // The tests write files straight into this folder, and File.WriteAllText does not create
        // missing folders.
        Directory.CreateDirectory(_pipeline.cacheurl);
    }

    private string CacheIndex => Path.Combine(_pipeline.cacheurl, VersionManifest.CacheIndexName);

    private string CacheGroup => Path.Combine(_pipeline.cacheurl, Group + ".ver.txt");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// The index goes first because it creates the group that InitGroupOne then fills.
    /// </summary>
    private QuorvelLocalVersion Packaged()
    {
        var local = new QuorvelLocalVersion(_pipeline);
        local.InitGroups(PackagedIndex);
        local.InitGroupOne(PackagedGroup, Group);
        return local;
    }

    [Fact]
    public void NoCache_IsWrittenFromThePackagedState()
    {
        QuorvelLocalVersion local = Packaged();

        // "resources" is not in the packaged index; it has to be logged and passed over without
        // stopping the other group from being written.
        local.MergeLocalVer(_pipeline.cacheurl, CacheIndex, [Group, "resources"]);

        Assert.Equal("Ver:7\nquorvel_config_100|Z2hhc2g=|3\n", File.ReadAllText(CacheIndex));
        // The packaged entries gain the state 1 when they are written to the cache.
        Assert.Equal("Ver:7|FileCount:3\nTables/a|ha|10|1\nTables/b|hb|20|1\nTables/c|hc|30|1\n", File.ReadAllText(CacheGroup));
        Assert.True(_log.Contains("resources is not in the version store"));
    }

    [Fact]
    public void CachedEntries_WinAndAMissingPackagedFileIsAddedAndWrittenAtOnce()
    {
        // The cached index counts 2 files where the package has 3, and the cached list lacks
        // Tables/c and carries an older version.
        File.WriteAllText(CacheIndex, "Ver:7\nquorvel_config_100|Z2hhc2g=|2\n");
        File.WriteAllText(CacheGroup, "Ver:6|FileCount:2\nTables/a|new-a|11|2\nTables/b|hb|20|17\n");
        QuorvelLocalVersion local = Packaged();

        local.MergeLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);

        QuorvelVerInfo merged = local.groups[Group];
        // The cached entries keep their order and Tables/c is added after them.
        Assert.Equal(["Tables/a", "Tables/b", "Tables/c"], merged.listfiles.Keys);
        Assert.Equal((QuorvelResState.ResState_UseDownloaded, "new-a", 11), (merged.listfiles["Tables/a"].state, merged.listfiles["Tables/a"].hash, merged.listfiles["Tables/a"].size));
        Assert.True(merged.listfiles["Tables/b"].needupdate);
        Assert.Equal(QuorvelResState.ResState_UseLocal, merged.listfiles["Tables/c"].state);
        Assert.Equal(3, merged.groupfilecount);
        Assert.Equal(7, merged.listverid);
        // The header takes the packaged version 7 and the new count, while Tables/a and Tables/b
        // keep their cached lines.
        Assert.Equal("Ver:7|FileCount:3\nTables/a|new-a|11|2\nTables/b|hb|20|17\nTables/c|hc|30|1\n", File.ReadAllText(CacheGroup));
        Assert.Equal("Ver:7\nquorvel_config_100|Z2hhc2g=|3\n", File.ReadAllText(CacheIndex));
    }

    /// <summary>
    /// A game rebuilt with changed tables under the same list: the cache still holds the old package's
    /// hashes for files it reads from the package, which made the new package's files look damaged.
    /// Downloaded files and pending updates keep the cache's entry.
    /// </summary>
    [Fact]
    public void APackagedFileThatChangedUnderTheSameListTakesThePackagedEntry()
    {
        // The index equals the packaged one, so the change can be found only by comparing entries.
        // Tables/a has state 1 and gives way to the packaged hash, Tables/b is downloaded and
        // Tables/c is pending, so both stay.
        File.WriteAllText(CacheIndex, "Ver:7\nquorvel_config_100|Z2hhc2g=|3\n");
        File.WriteAllText(CacheGroup, "Ver:7|FileCount:3\nTables/a|old-a|9|1\nTables/b|new-b|21|2\nTables/c|next-c|31|17\n");
        QuorvelLocalVersion local = Packaged();

        local.MergeLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);

        QuorvelVerInfo merged = local.groups[Group];
        Assert.Equal((QuorvelResState.ResState_UseLocal, "ha", 10), (merged.listfiles["Tables/a"].state, merged.listfiles["Tables/a"].hash, merged.listfiles["Tables/a"].size));
        Assert.Equal((QuorvelResState.ResState_UseDownloaded, "new-b"), (merged.listfiles["Tables/b"].state, merged.listfiles["Tables/b"].hash));
        Assert.Equal(("next-c", true), (merged.listfiles["Tables/c"].hash, merged.listfiles["Tables/c"].needupdate));
        Assert.Equal("Ver:7|FileCount:3\nTables/a|ha|10|1\nTables/b|new-b|21|2\nTables/c|next-c|31|17\n", File.ReadAllText(CacheGroup));
    }

    [Fact]
    public void ACurrentCache_IsTakenAsItIsAndNotRewritten()
    {
        // Hashes and sizes match the package and only the states differ, which gives the merge
        // nothing to correct.
        const string cachedGroup = "Ver:7|FileCount:3\nTables/a|ha|10|2\nTables/b|hb|20|1\nTables/c|hc|30|17\n";
        File.WriteAllText(CacheIndex, "Ver:7\nquorvel_config_100|Z2hhc2g=|3\n");
        File.WriteAllText(CacheGroup, cachedGroup);
        // Taken before the merge, so that even a rewrite with identical text would show.
        DateTime written = File.GetLastWriteTimeUtc(CacheGroup);
        QuorvelLocalVersion local = Packaged();

        local.MergeLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);

        Assert.Equal(QuorvelResState.ResState_UseDownloaded, local.groups[Group].listfiles["Tables/a"].state);
        Assert.Equal(cachedGroup, File.ReadAllText(CacheGroup));
        Assert.Equal(written, File.GetLastWriteTimeUtc(CacheGroup));
    }

    [Fact]
    public void AHeaderOnlyCacheIndex_IsAcceptedAndNothingIsRewritten()
    {
        // A valid version line with no groups is not treated as broken: the index stays, no group
        // list is created, and memory keeps the three packaged entries.
        File.WriteAllText(CacheIndex, "Ver:7\n");
        QuorvelLocalVersion local = Packaged();

        local.MergeLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);

        Assert.Equal("Ver:7\n", File.ReadAllText(CacheIndex));
        Assert.False(File.Exists(CacheGroup));
        Assert.Equal(3, local.groups[Group].listfiles.Count);
    }

    /// <summary>
    /// The first row's group line lacks its file count, and the second row's version is not a
    /// number.
    /// </summary>
    [Theory]
    [InlineData("Ver:7\nquorvel_config_100|Z2hhc2g=\n", "ReadLocalVer---------------------Error")]
    [InlineData("Ver:x\n", "ReadLocalVer---------------------Error")]
    public void ABrokenCacheIndex_IsLoggedAndRewrittenFromThePackagedState(string index, string logged)
    {
        File.WriteAllText(CacheIndex, index);
        QuorvelLocalVersion local = Packaged();

        local.MergeLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);

        Assert.True(_log.Contains(logged));
        Assert.Equal("Ver:7\nquorvel_config_100|Z2hhc2g=|3\n", File.ReadAllText(CacheIndex));
    }

    /// <summary>
    /// The rows are a line without the state field, a header that counts no files, and an empty
    /// file. The group then falls back to its three packaged entries as a whole, not line by line.
    /// </summary>
    [Theory]
    [InlineData("Ver:7|FileCount:1\nTables/a|ha|10\n")]
    [InlineData("Ver:7|FileCount:0\n")]
    [InlineData("")]
    public void AnUnreadableCachedGroup_KeepsThePackagedRecordForThatGroup(string cachedGroup)
    {
        File.WriteAllText(CacheIndex, "Ver:7\nquorvel_config_100|Z2hhc2g=|3\n");
        File.WriteAllText(CacheGroup, cachedGroup);
        QuorvelLocalVersion local = Packaged();

        local.MergeLocalVer(_pipeline.cacheurl, CacheIndex, [Group]);

        Assert.All(local.groups[Group].listfiles.Values, f => Assert.Equal(QuorvelResState.ResState_UseLocal, f.state));
        Assert.Equal(3, local.groups[Group].listfiles.Count);
    }

    [Fact]
    public void UnsafeNames_InAnyManifestAreRefusedWithALogLine()
    {
        var local = new QuorvelLocalVersion(_pipeline);
        local.InitGroups("Ver:7\nquorvel_config_100|h|3\n../../evil|h|1\n");
        local.InitGroupOne("Ver:7|FileCount:3\nTables/a|ha|10\n../../../home/x|h|1\nC:/x|h|1\n", Group);
        var cached = new QuorvelVerInfo(Group, "h", 2);
        // A refused line does not fail the read: the result is true although only one of the two
        // counted files is kept.
        bool read = cached.ReadCacheText("Ver:7|FileCount:2\nTables/a|ha|10|2\n/etc/passwd|h|1|2\n");
        var remote = new QuorvelRemoteVersion(_pipeline);
        remote.groups[Group] = new QuorvelRemoteVersion.Group(Group, "h", 2);
        remote.groups[Group].Read("Ver:8|FileCount:2\nTables/a|ha|10\n..\\..\\x|h|1\n");

        Assert.Equal([Group], local.groups.Keys);
        Assert.Equal(["Tables/a"], local.groups[Group].listfiles.Keys);
        Assert.True(read);
        Assert.Equal(["Tables/a"], cached.listfiles.Keys);
        Assert.Equal(["Tables/a"], remote.groups[Group].files.Keys);
        // One refusal comes from the packaged index, two from the packaged group, one from the
        // cached list and one from the remote list.
        Assert.Equal(5, _log.Lines.Count(l => l.Contains("Refused", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The first row has no complete group line, so the group is missing afterwards. In the other
    /// two a bad line comes before a good one, and the good one must still be read.
    /// </summary>
    [Theory]
    [InlineData("Ver:7\nquorvel_config_100|h\n")]
    [InlineData("Ver:seven\nquorvel_config_100|h|3\n")]
    [InlineData("quorvel_config_100|h|three\nquorvel_config_100|h|3\n")]
    public void BrokenPackagedIndexLines_AreSkippedAndTheRestIsRead(string index)
    {
        var local = new QuorvelLocalVersion(_pipeline);

        local.InitGroups(index);

        Assert.True(_log.Contains("Skipped a line of the packaged index"));
        // The expectation comes from the row itself: the group exists only if the text holds a
        // line ending in "|h|3".
        Assert.Equal(index.Contains("|h|3", StringComparison.Ordinal), local.groups.ContainsKey(Group));
    }
}
