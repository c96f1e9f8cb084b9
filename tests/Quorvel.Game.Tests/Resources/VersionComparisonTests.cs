/*
 * Checks how VersionComparison.Apply merges a server's file lists into the local ones. xUnit
 * builds a new instance for each test case, so each starts from the same local state: version 7
 * and one group of three files. A test builds the remote side with Server, passes both sides to
 * Apply with the names of the groups to compare, then reads the outcome from _local, which Apply
 * changes in place, and from the lines held in _log.
 */
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

/// <summary>Marking what the server changed against the local state.</summary>
public sealed class VersionComparisonTests : IDisposable
{
    private const string Group = "resources";
    private readonly TempFolder _folder = new();
    private readonly LogCapture _log = new();
    private readonly QuorvelResmgrNative _pipeline;
    private readonly QuorvelLocalVersion _local;

    public VersionComparisonTests()
    {
        _pipeline = new QuorvelResmgrNative(_folder.Combine("data"), _folder.Combine("vercache"));
        _local = new QuorvelLocalVersion(_pipeline);
        _local.InitGroups("Ver:7\nresources|gh|3\n");
        _local.InitGroupOne("Ver:7|FileCount:3\nA/same|h1|10\nA/resized|h2|20\nA/dropped|h3|30\n", Group);
    }

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private QuorvelRemoteVersion Server(int ver, string files)
    {
        var remote = new QuorvelRemoteVersion(_pipeline) { ver = ver };
        var group = new QuorvelRemoteVersion.Group(Group, "server-hash", 0);
        // The header's count stays 3 whatever the files argument holds; the one-line lists below
        // are still expected to be read.
        group.Read($"Ver:{ver}|FileCount:3\n" + files);
        remote.groups[Group] = group;
        return remote;
    }

    [Fact]
    public void ChangedSizesAndNewFilesAreMarked_DroppedFilesStay()
    {
        // A/resized keeps hash h2 and only grows from 20 to 21, so a size change alone must mark
        // it. A/dropped is left out of the server's list.
        QuorvelRemoteVersion remote = Server(8, "A/same|h1|10\nA/resized|h2|21\nA/new|h4|40\n");

        VersionComparisonResult result = VersionComparison.Apply(_local, remote, [Group]);

        QuorvelVerInfo info = _local.groups[Group];
        Assert.Equal(new VersionComparisonResult(1, 1), result);
        Assert.False(info.listfiles["A/same"].needupdate);
        Assert.True(info.listfiles["A/resized"].needupdate);
        Assert.Equal("h2", info.listfiles["A/resized"].hash);
        Assert.Equal((QuorvelResState.ResState_UseRemote, true, "h4", 40), (info.listfiles["A/new"].state, info.listfiles["A/new"].needupdate, info.listfiles["A/new"].hash, info.listfiles["A/new"].size));
        Assert.Equal(QuorvelResState.ResState_UseLocal, info.listfiles["A/dropped"].state);
        // The count is the 3 local files plus the 1 added, as the dropped file still counts.
        Assert.Equal((4, 8, "server-hash", 8), (info.groupfilecount, info.listverid, info.grouphash, _local.ver));
        Assert.Equal("h4", info.listfiles["A/new"].RemoteHash);
        Assert.True(_log.Contains("[Version] add:A/new"));
        Assert.True(_log.Contains("[Version] update:A/resized"));
        Assert.True(_log.Contains("[ResourceManager]Remote Addcount:1, Updatecount:1"));
    }

    [Theory]
    [InlineData(6, false)]
    [InlineData(7, true)]
    public void AServerOlderThanTheLocalListLeavesTheGroupAlone(int serverVer, bool compared)
    {
        // Only the hash differs (h1 against other, size still 10), so needupdate tells whether the
        // files were compared: 6 is below the local 7 and skips them, 7 equals it and compares.
        QuorvelRemoteVersion remote = Server(serverVer, "A/same|other|10\n");

        VersionComparison.Apply(_local, remote, [Group]);

        Assert.Equal(compared, _local.groups[Group].listfiles["A/same"].needupdate);
        Assert.Equal(!compared, _log.Contains("(QuorvelResmgrNative) Local version > Remote version resources"));
        // The local version takes the server's number even when the group was skipped, so here it
        // can fall from 7 to 6.
        Assert.Equal(serverVer, _local.ver);
    }

    [Fact]
    public void AGroupOnlyTheServerHasIsCreatedAndFilled()
    {
        QuorvelRemoteVersion remote = Server(8, "B/x|hx|5\n");
        remote.groups["extra"] = new QuorvelRemoteVersion.Group("extra", "eh", 1);
        remote.groups["extra"].files["E/y"] = new QuorvelRemoteVersion.FileInfo("E/y", "hy", 6);

        // A name found on neither side is logged, and Apply still returns normally.
        VersionComparison.Apply(_local, remote, ["extra", "neither"]);

        Assert.Equal((1, "eh", 8), (_local.groups["extra"].groupfilecount, _local.groups["extra"].grouphash, _local.groups["extra"].listverid));
        Assert.Equal(QuorvelResState.ResState_UseRemote, _local.groups["extra"].listfiles["E/y"].state);
        Assert.True(_log.Contains("neither exists neither on the server nor locally"));
    }
}
