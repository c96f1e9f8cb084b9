/*
 * Downloads one 600,000-byte entry through the pipeline and checks the requests served, the files
 * in the cache and the entry's record. Each test case publishes its content under its own release
 * name, and Served filters the shared server's log by that name. The harness is created on first
 * use, so a test that needs another frame rate must assign _harness before it touches Entry, Temp
 * or Download. Download pumps frames until the callback runs and returns its error, with null for
 * success.
 */
using Quorvel.ContentServer;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

/// <summary>Resumable downloads into the cache against the content server, with its fault modes.</summary>
public sealed class DownloadTests : IClassFixture<ContentServerFixture>, IDisposable
{
    private const string Group = QuorvelConsts.RES_GROUP_RES;
    private const string Name = "Audio/Mod3/0123abcd.mp3";
    private const int FileBytes = 600_000;

    private readonly ContentServerFixture _server;
    private readonly byte[] _content = new byte[FileBytes];
    /// <summary>
    /// A name unique to the test case keeps requests logged late by an earlier test out of this
    /// one's counts.
    /// </summary>
    private readonly string _release = "dl-" + Guid.NewGuid().ToString("N");
    private PipelineHarness? _harness;

    public DownloadTests(ContentServerFixture server)
    {
        _server = server;
        _server.Server.Faults.Clear();
        _server.Server.ClearServed();
        new Random(42).NextBytes(_content);
        _server.Root.Write($"{_release}/{Group}/{Name}", _content);
    }

    /// <summary>
    /// Returns the harness a test has already assigned, or builds one with the real-time frame
    /// length.
    /// </summary>
    private PipelineHarness _h => _harness ??= Create(PipelineHarness.RealTimeFrameSeconds);

    private PipelineHarness Create(double frameSeconds)
    {
        var h = new PipelineHarness(frameSeconds);
        // The doubled braces leave a literal {0} in the address, the slot for the path below the
        // release folder.
        h.Pipeline.remoteurl = $"{_server.Server.BaseUrl}/{_release}/{{0}}";
        h.Pipeline.VerQuorvelLocal = new QuorvelLocalVersion(h.Pipeline) { mGroups = [Group] };
        var info = new QuorvelVerInfo(Group, "", 1);
        // The entry starts without a local copy and with the stand-out values "old" and 1, so a
        // test can tell whether a download rewrote the record or left it alone.
        info.listfiles[Name] = new QuorvelResInfo(Group, Name, "old", 1) { state = QuorvelResState.ResState_UseRemote, needupdate = true };
        h.Pipeline.VerQuorvelLocal.groups[Group] = info;
        return h;
    }

    private QuorvelResInfo Entry => _h.Pipeline.GetResInfo(Group, Name)!;

    private string Final => Path.Combine(_h.CacheDir, Group, Name);

    private string Temp => Final + ".temp";

    /// <summary>
    /// Read anew at each use, so a polling caller sees requests that were logged in the meantime.
    /// </summary>
    private IEnumerable<ServedRequest> Served => _server.Server.Served.Where(r => r.Path.Contains(_release, StringComparison.Ordinal));

    /// <summary>
    /// Uses the field, not the property, so that disposing does not create a harness.
    /// </summary>
    public void Dispose() => _harness?.Dispose();

    private Exception? Download(int pauseMs = 2)
    {
        // A separate flag is needed because a null error is also what success reports.
        bool done = false;
        Exception? error = null;
        _h.Pipeline.Download(Group, Name, (_, e) =>
        {
            error = e;
            done = true;
        }, null);
        Assert.True(_h.RunUntil(() => done, maxFrames: 20_000, pauseMs: pauseMs), "The download never called back.");
        return error;
    }

    /// <summary>
    /// The server logs on its own side and can lag behind the client, so the log is polled for up
    /// to ten seconds.
    /// </summary>
    private void WaitForServed(int count) =>
        Assert.True(SpinWait.SpinUntil(() => Served.Count() >= count, TimeSpan.FromSeconds(10)), $"The server answered {Served.Count()} of {count} requests: {string.Join("; ", _server.Server.Served)}");

    [Fact]
    public void AFreshDownload_AsksFromByteZeroAndLandsWholeAndRecorded()
    {
        Assert.Null(Download());

        Assert.Equal("bytes=0-", Served.Single().Range);
        Assert.Equal(_content, File.ReadAllBytes(Final));
        Assert.False(File.Exists(Temp));
        Assert.Equal((QuorvelResState.ResState_UseDownloaded, false, FileBytes), (Entry.state, Entry.needupdate, Entry.size));
        Assert.Equal(VersionManifest.HashOf(_content), Entry.hash);
        // The last field, 2, is how the downloaded state is stored, so the list on disk agrees
        // with the entry in memory.
        Assert.Contains($"{Name}|{Entry.hash}|{FileBytes}|2", File.ReadAllText(Path.Combine(_h.CacheDir, Group + ".ver.txt")));
    }

    [Fact]
    public void AConnectionDroppedMidBody_IsReportedAndTheNextDownloadResumesToAnIdenticalFile()
    {
        _server.Server.Faults.DropAfterBytes = 250_000;
        // Limits the drop to the first request, so the second download can finish.
        _server.Server.Faults.Remaining = 1;

        Exception? first = Download();
        Assert.NotNull(first);
        Assert.NotEqual(QuorvelResState.ResState_UseDownloaded, Entry.state);
        // How much arrived before the drop is not fixed, so the resume is checked against the
        // length actually on disk. If that were 250,000, the second request would start there and
        // carry 350,000 bytes.
        long partial = new System.IO.FileInfo(Temp).Length;
        Assert.InRange(partial, 1, FileBytes - 1);

        Assert.Null(Download());

        Assert.Equal(_content, File.ReadAllBytes(Final));
        ServedRequest[] served = Served.ToArray();
        Assert.Equal(["bytes=0-", $"bytes={partial}-"], served.Select(r => r.Range));
        Assert.Equal(FileBytes - partial, served[1].BodyBytes);
        Assert.Equal(QuorvelResState.ResState_UseDownloaded, Entry.state);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public void AServerThatStalls_IsAskedThreeTimesAndGivenUpAfterAboutFifteenSeconds(int bytesOnDisk)
    {
        // 60 fps frames with a 1 ms pause: 15 s of frame time in about a second, and each attempt
        // still has a few hundred real milliseconds to reach the server.
        _harness = Create(1.0 / 60);

        // With bytes on disk a resume reports progress before any new byte; it must still be timed.
        if (bytesOnDisk > 0)
        {
            _h.Folder.Write(Temp, _content[..bytesOnDisk]);
        }

        // Longer than the test runs, so the client's own stall limit has to end each attempt.
        _server.Server.Faults.StallSeconds = 60;

        Exception? error = Download(pauseMs: 1);

        Assert.NotNull(error);
        // Three stall periods add up to 15 s of frame time, or 900 frames at 60 per second; the
        // extra 0.2 s allows about 12 frames of slack.
        Assert.InRange(_h.FrameTime, 15.0, 15.2);
        Assert.True(_h.Log.Contains("attempt 2 of 3"));
        Assert.True(_h.Log.Contains("attempt 3 of 3"));
        // Asks for one logged request only, then requires that whatever has been logged is a
        // stall.
        WaitForServed(1);
        Assert.All(Served, r => Assert.Equal("stall", r.Fault));
        Assert.NotEqual(QuorvelResState.ResState_UseDownloaded, Entry.state);
    }

    [Fact]
    public void ARangeError_DeletesThePartialFileSoTheNextRequestStartsFromZero()
    {
        // A partial file as long as the whole makes the next range start at 600,000, one past the
        // last byte, which the server answers with 416. If the file were kept, each retry would
        // ask for the same impossible range.
        _h.Folder.Write(Temp, new byte[FileBytes]);

        Exception? error = Download();

        Assert.Contains("HTTP/1.1 416 Range", error!.Message);
        Assert.False(File.Exists(Temp));
        Assert.Null(Download());
        Assert.Equal([$"bytes={FileBytes}-", "bytes=0-"], Served.Select(r => r.Range));
        Assert.Equal(_content, File.ReadAllBytes(Final));
    }

    [Fact]
    public void AServerError_IsReportedAndKeepsThePartialFile()
    {
        _h.Folder.Write(Temp, _content[..1000]);
        _server.Server.Faults.Fail500 = true;

        Exception? error = Download();

        Assert.Contains("HTTP/1.1 500", error!.Message);
        // The body of the error answer must not be appended, so the partial file still holds
        // exactly its 1000 bytes.
        Assert.Equal(_content[..1000], File.ReadAllBytes(Temp));
        Assert.False(File.Exists(Final));
        Assert.Equal((QuorvelResState.ResState_UseRemote, true), (Entry.state, Entry.needupdate));
    }

    [Fact]
    public void AWholeFileSentToAResumeRequest_ReplacesThePartialFileInsteadOfAppending()
    {
        // Zeros are not a prefix of the content, so appending the full answer would give 601,000
        // bytes with a wrong start and fail the comparison.
        _h.Folder.Write(Temp, new byte[1000]);
        _server.Server.Faults.IgnoreRange = true;

        Assert.Null(Download());

        Assert.Equal("bytes=1000-", Served.Single().Range);
        Assert.Equal(200, Served.Single().Status);
        Assert.Equal(_content, File.ReadAllBytes(Final));
        Assert.True(_h.Log.Contains("with the whole file; the partial file is discarded"));
    }

    [Fact]
    public void ABodyWhoseHashDiffersFromTheServersManifest_IsRefusedAndTheCachedCopyKept()
    {
        // An edge answering the content name with other bytes; a good copy is already cached.
        byte[] listed = [1, 2, 3];
        // Must be set before RemotePath is read below, because the hash turns the path into
        // objects/ followed by the SHA-1 in lowercase hex.
        Entry.RemoteHash = VersionManifest.HashOf(listed);
        _server.Root.Write($"{_release}/{Entry.RemotePath}", _content);
        _h.Folder.Write(Final, [9, 9]);
        Entry.state = QuorvelResState.ResState_UseDownloaded;

        Exception? error = Download();

        Assert.Contains("SHA-1 differs", error!.Message);
        Assert.Equal("/" + _release + "/objects/" + Convert.ToHexStringLower(System.Security.Cryptography.SHA1.HashData(listed)), Served.Single().Path);
        Assert.Equal([9, 9], File.ReadAllBytes(Final));
        // The refused bytes are gone from the staging path, and the cached copy was never
        // overwritten.
        Assert.False(File.Exists(Path.Combine(_h.CacheDir, Entry.StagingRelativePath)));
        // needupdate stays true, so the entry still counts as outdated while its old copy remains
        // usable.
        Assert.Equal((QuorvelResState.ResState_UseDownloaded, true, "old", 1), (Entry.state, Entry.needupdate, Entry.hash, Entry.size));
    }

    [Fact]
    public void ByteLoads_DownloadAnEntryWithoutALocalCopyThenReadTheCachedOne()
    {
        byte[]? bytes = null;
        // A marker text, since null means success and could not show that the callback ran.
        string? error = "not called";
        float lastProgress = -1;

        _h.Pipeline.LoadAssetByteAsync(Group, Name, "tag", (b, _, e) =>
        {
            bytes = b;
            error = e;
        }, p => lastProgress = p);
        Assert.True(_h.RunUntil(() => error != "not called"));

        Assert.Null(error);
        Assert.Equal(_content, bytes);
        Assert.Equal(1f, lastProgress);
        Assert.Single(Served);
        Assert.Equal(QuorvelResState.ResState_UseDownloaded, Entry.state);
    }

    [Theory]
    [InlineData("../../outside.bin")]
    [InlineData("/etc/passwd")]
    public void UnsafePaths_AreRefusedBeforeAnyRequest(string path)
    {
        string? error = null;

        _h.Pipeline.LoadAssetByteAsync(Group, path, "t", (_, _, e) => error = e, null);

        // No frames are pumped, so the refusal must reach the callback within the call itself.
        // Download has no such path and throws instead.
        Assert.Contains("Refused", error);
        Assert.Empty(_h.Pipeline.taskList);
        Assert.Throws<ArgumentException>(() => _h.Pipeline.Download(Group, path, null, null));
    }
}
