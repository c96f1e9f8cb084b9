/*
 * Drives DownloadTaskHandler and DownTaskRunner with engine requests, partly against the shared
 * content server and partly against a small scripted one. The harness supplies a folder and
 * RunUntil, which pumps until a condition holds. Resuming depends on a ".temp" file beside the
 * final path, which has to be there before the handler is created; the stall test instead calls
 * the runner's Update by hand to control its time.
 */
using Quorvel.Engine.Net;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

/// <summary>The resumable receiver on its own, driven by real engine requests.</summary>
public sealed class DownloadTaskHandlerTests : IClassFixture<ContentServerFixture>, IDisposable
{
    private readonly ContentServerFixture _server;
    private readonly PipelineHarness _h = new();
    private readonly byte[] _content = new byte[50_000];

    public DownloadTaskHandlerTests(ContentServerFixture server)
    {
        _server = server;
        _server.Server.Faults.Clear();
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(3).NextBytes(_content);
        _server.Root.Write("handler/file.bin", _content);
    }

    public void Dispose() => _h.Dispose();

    [Theory]
    [InlineData(0)]
    [InlineData(1000)]
    public void AResume_AsksForTheRestAndCountsTheBytesOnDiskAsDone(int onDisk)
    {
        string final = _h.Folder.Combine("cache", "file.bin");
        if (onDisk > 0)
        {
            // The partial file must be a true prefix, because the finished file is compared with
            // the whole content. With 1000 bytes on disk the header is "bytes=1000-" and 49,000
            // bytes remain to be fetched.
            _h.Folder.Write(final + ".temp", _content[..onDisk]);
        }

        var request = new WebRequest(_server.Server.BaseUrl + "/handler/file.bin");
        var handler = new DownloadTaskHandler(final, request);
        request.DownloadHandler = handler;
        float atStart = -1;
        // Progress has to be sampled inside the start event, before new bytes raise it: 1000 of
        // 50,000 gives 0.02. The initial -1 would show that the event never fired.
        handler.StartDownloadEvent += () => atStart = handler.DownloadProgress;

        Assert.Equal($"bytes={onDisk}-", request.GetRequestHeader("Range"));
        // Before the request is sent progress is 0 even when bytes are on disk.
        Assert.Equal(0f, handler.DownloadProgress);
        request.SendWebRequest();
        Assert.True(_h.RunUntil(() => request.IsDone));

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal((float)onDisk / _content.Length, atStart);
        Assert.Equal((ulong)_content.Length, handler.TotalFileSize);
        Assert.Equal(_content, File.ReadAllBytes(final));
        // Data covers the whole file, including the part that was already on disk.
        Assert.Equal(_content, handler.Data);
        Assert.Equal(VersionManifest.HashOf(_content), handler.FileHash);
    }

    [Fact]
    public void SaveTemp_WithoutAPartialFileLeavesTheDataEmpty()
    {
        string final = _h.Folder.Combine("cache", "none.bin");
        var handler = new DownloadTaskHandler(final, new WebRequest("http://127.0.0.1:9/none"));

        // With no partial file to promote, SaveTemp has to create no final file and leave Data
        // empty rather than null. The request is never sent.
        handler.CleanTemp();
        handler.SaveTemp();

        Assert.False(File.Exists(final));
        Assert.Empty(handler.Data!);
    }

    /// <summary>
    /// The extension test is case-sensitive: "a.MP3" is not media and falls through to the buffer
    /// handler. With the task's download flag set, the file handler is used whatever the extension.
    /// </summary>
    [Theory]
    [InlineData("a.mp3", true, false)]
    [InlineData("a.MP3", false, false)]
    [InlineData("a.png", false, true)]
    [InlineData("a.jpg", false, true)]
    [InlineData("a.txt", false, false)]
    public void TheReceiverFollowsTheUrlUnlessTheTaskIsADownload(string file, bool media, bool image)
    {
        Assert.Equal(media, DownTaskRunner.IsMedia("http://h/" + file));
        Assert.Equal(image, DownTaskRunner.IsImage("http://h/" + file));
        var download = new DownTaskRunner(new QuorvelDownTask("http://127.0.0.1:9/" + file, file, "", true, null, null), _h.Folder.Combine("cache"));
        var read = new DownTaskRunner(new QuorvelDownTask("http://127.0.0.1:9/" + file, file, "", false, null, null), _h.Folder.Combine("cache"));
        // Only the choice of handler matters, so both runners are stopped at once; www stays
        // readable after Abort.
        download.Abort();
        read.Abort();

        Assert.IsType<DownloadTaskHandler>(download.www!.DownloadHandler);
        Type expected = media ? typeof(AudioClipDownloadHandler) : image ? typeof(TextureDownloadHandler) : typeof(BufferDownloadHandler);
        Assert.IsType(expected, read.www!.DownloadHandler);
    }

    // The stall watch only restarts an attempt that has received nothing; a slow body is never cut off by it.
    [Theory]
    [InlineData(true, true)]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(false, false)]
    public void OnlyAnAttemptWithNoBytesIsRestartedAsStalled(bool bytesFlow, bool download)
    {
        using var server = new TestHttpServer((_, stream, stop) =>
            bytesFlow ? TestHttpServer.DripAsync(stream, stop) : TestHttpServer.NeverAnswerAsync(stream, stop));
        var runner = new DownTaskRunner(new QuorvelDownTask(server.BaseUrl + "slow.bin", "slow.bin", "", download, null, null), _h.Folder.Combine("cache"));
        try
        {
            WebRequest first = runner.www!;
            // The first request must have arrived, and in the dripping case delivered a byte,
            // before time is advanced; otherwise both cases would look like a stall.
            Assert.True(_h.RunUntil(() => server.Requests.Count == 1 && (!bytesFlow || first.DownloadedBytes > 0)));

            // Each attempt waits past the stall time; a restart is let reach the server before the next.
            for (int attempt = 1; attempt <= 2; attempt++)
            {
                // One call with more than mTimerNum passes the stall limit, so no real waiting is
                // needed. False means the task goes on.
                Assert.False(runner.Update(runner.mTimerNum + 1));
                // A silent server sees 2 requests after the first stall and 3 after the second,
                // while a dripping one stays at 1.
                int expected = bytesFlow ? 1 : attempt + 1;
                Assert.True(_h.RunUntil(() => server.Requests.Count >= expected));
                Assert.Equal(expected, server.Requests.Count);
            }

            if (bytesFlow)
            {
                Assert.Same(first, runner.www);
                Assert.Equal(runner.mCounterNum, runner.mCounter);
                Assert.False(first.IsDone);
            }
            else
            {
                Assert.NotSame(first, runner.www);
                // Each restart takes one from mCounter, so two restarts leave it two below
                // mCounterNum.
                Assert.Equal(runner.mCounterNum - 2, runner.mCounter);
                Assert.True(runner.Update(runner.mTimerNum + 1), "the third stall gives the task up");
            }
        }
        finally
        {
            // Runs before the server declared above is disposed, so the open request is ended
            // first.
            runner.Abort();
        }
    }
}
