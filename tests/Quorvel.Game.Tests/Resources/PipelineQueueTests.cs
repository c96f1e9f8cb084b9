/*
 * Exercises the pipeline's request queue through a headless engine whose frames the tests step by
 * hand. Load and LoadBytesFromCache only queue work; the pipeline's Update, called by each Step,
 * starts runners and delivers results, so assertions are tied to frame counts. One content server
 * and its small text files serve the whole class, which is why its faults and its record of served
 * requests are cleared before they matter. Each test creates its own harness.
 */
using Quorvel.Engine.Net;
using Quorvel.Game.Resources;

namespace Quorvel.Game.Tests.Resources;

/// <summary>The request queue: one request per URL, a cap on runners, results within a frame budget.</summary>
public sealed class PipelineQueueTests : IClassFixture<ContentServerFixture>
{
    private readonly ContentServerFixture _server;

    public PipelineQueueTests(ContentServerFixture server)
    {
        _server = server;
        _server.Server.Faults.Clear();
        for (int i = 0; i < 12; i++)
        {
            _server.Root.Write($"queue/file{i}.txt", "body " + i);
        }
    }

    private string Url(string path) => $"{_server.Server.BaseUrl}/queue/{path}";

    [Fact]
    public void TwoLoadsOfOneUrl_MakeOneRequestAndCallOnlyTheLaterCallbacks()
    {
        using var h = new PipelineHarness();
        var calls = new List<string>();
        // The server's record outlives a single test, so it is emptied here for the count of one
        // request below to be meaningful.
        _server.Server.ClearServed();

        // Both loads are queued before any frame runs, so the second finds the first still waiting
        // under the same URL. The expected entry "second:first:body 0" reads as the later
        // callback, the earlier tag and the body.
        h.Pipeline.Load(Url("file0.txt"), "p", "first", (_, tag) => calls.Add("first:" + tag), p => calls.Add("first progress"), false);
        h.Pipeline.Load(Url("file0.txt"), "p", "second", (r, tag) => calls.Add("second:" + tag + ":" + r!.DownloadHandler.Text), null, false);
        Assert.True(h.RunUntil(() => calls.Count > 0));
        // The condition never holds, so this simply runs five more frames in which a second
        // callback would show up.
        h.RunUntil(() => false, maxFrames: 5);

        // The queued task keeps its own tag; only the callbacks are replaced.
        Assert.Equal(["second:first:body 0"], calls);
        Assert.Single(_server.Server.Served);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void FiveRunnersServeTwelveRequests_SlowResultsOnePerFrame(bool slowCallbacks)
    {
        using var h = new PipelineHarness();
        h.Pipeline.taskMaxCount = 5;
        var finishedInFrame = new List<int>();
        for (int i = 0; i < 12; i++)
        {
            h.Pipeline.Load(Url($"file{i}.txt"), $"file{i}", "", (r, _) =>
            {
                finishedInFrame.Add(h.Host.Engine.Time.FrameCount);
                if (slowCallbacks)
                {
                    // Heavier than the frame's budget for results, as deciphering a large table is.
                    var busy = System.Diagnostics.Stopwatch.StartNew();
                    // Spins for one millisecond more than the result budget, so a single callback
                    // uses up its frame and the next result has to wait for another.
                    while (busy.Elapsed.TotalMilliseconds < QuorvelResmgrNative.ResultBudgetMilliseconds + 1)
                    {
                    }
                }
            }, null, false);
        }

        // A single update fills the five runners and leaves 12 - 5 = 7 requests queued.
        h.Step(pauseMs: 0);
        Assert.Equal(5, h.Pipeline.runnerCount);
        Assert.Equal(7, h.Pipeline.taskCount);
        int maxRunners = 0;
        Assert.True(h.RunUntil(() =>
        {
            // Sampled before each frame, so a runner count above the cap between frames would be
            // caught.
            maxRunners = Math.Max(maxRunners, h.Pipeline.runnerCount);
            return finishedInFrame.Count == 12;
        }));

        Assert.Equal(5, maxRunners);
        // Quick callbacks may share a frame within the budget, so distinct frames are required
        // only of the slow ones.
        if (slowCallbacks)
        {
            Assert.Equal(finishedInFrame.Count, finishedInFrame.Distinct().Count());
        }

        Assert.Equal("12/12", h.Pipeline.taskState.ToString());
        // The last callback alone does not mark the queue as finished; the test runs one more
        // update before reading the flag.
        h.Step(pauseMs: 0);
        Assert.True(h.Pipeline.taskFinished);
    }

    [Fact]
    public void WaitForTaskFinish_FiresAtTheNextIdleUpdateOnce()
    {
        using var h = new PipelineHarness();
        int fired = 0;
        h.Pipeline.WaitForTaskFinish(() => fired++);
        Assert.Equal(0, fired);

        // The first idle update may fire the action, and the second shows that it is not kept and
        // fired again.
        h.Step(pauseMs: 0);
        h.Step(pauseMs: 0);

        Assert.Equal(1, fired);
    }

    [Fact]
    public void Errors_ReachTheCallbackWithProgressZero()
    {
        using var h = new PipelineHarness();
        WebRequest? result = null;
        // Starts as null so that a reported progress of 0 can be told from no report.
        float? progress = null;

        h.Pipeline.Load(Url("absent.txt"), "absent", "t", (r, _) => result = r, p => progress = p, false);
        Assert.True(h.RunUntil(() => result != null));

        Assert.True(result!.IsHttpError);
        Assert.Equal("HTTP/1.1 404 Not Found", result.Error);
        Assert.Equal(0f, progress);
        Assert.Empty(h.Pipeline.taskList);
    }

    [Fact]
    public void ClearTask_DropsQueuedWorkWithoutCallingItBack()
    {
        using var h = new PipelineHarness();
        h.Pipeline.taskMaxCount = 1;
        int called = 0;
        for (int i = 0; i < 4; i++)
        {
            h.Pipeline.Load(Url($"file{i}.txt"), $"file{i}", "", (_, _) => called++, null, false);
        }

        // With one runner, this frame starts one request and leaves three queued. ClearTask drops
        // those three, but the running request finishes and still calls back, hence one call in
        // the end.
        h.Step(pauseMs: 0);
        h.Pipeline.ClearTask(null);

        Assert.Equal(0, h.Pipeline.taskCount);
        Assert.Equal(1, h.Pipeline.runnerCount);
        Assert.True(h.RunUntil(() => h.Pipeline.runnerCount == 0));
        Assert.Equal(1, called);
    }

    [Fact]
    public void CachedByteReads_RunAsFrameTasksOnePerFrame()
    {
        using var h = new PipelineHarness();
        File.WriteAllText(Path.Combine(Directory.CreateDirectory(Path.Combine(h.CacheDir, "g")).FullName, "a"), "cached a");
        var read = new List<(string? Text, string Tag, int Frame)>();
        foreach (string name in new[] { "a", "missing" })
        {
            h.Pipeline.LoadBytesFromCache("g/" + name, name, (bytes, tag) =>
                read.Add((bytes == null ? null : System.Text.Encoding.UTF8.GetString(bytes), tag, h.Host.Engine.Time.FrameCount)));
        }

        // Each step performs one read: "a" in frame 1 and "missing" in frame 2. A failed read
        // hands null to its callback, logs a line and still counts as done, giving "2/2".
        h.Step(pauseMs: 0);
        h.Step(pauseMs: 0);

        Assert.Equal([("cached a", "a", 1), (null, "missing", 2)], read);
        Assert.Equal("2/2", h.Pipeline.taskState.ToString());
        Assert.True(h.Log.Contains("could not read g/missing"));
    }

    [Fact]
    public void NeedDownloadList_SkipsThumbsDbAndUnknownGroups()
    {
        using var h = new PipelineHarness();
        // The version store is filled by hand, so no start-up is needed. Three entries are marked
        // for update; both spellings of the thumbnail file are dropped, and "b/y.png" is left out
        // because it is current.
        h.Pipeline.VerQuorvelLocal = new QuorvelLocalVersion(h.Pipeline);
        var info = new QuorvelVerInfo("g", "", 0);
        foreach (string name in new[] { "a/x.png", "a/Thumbs.db", "thumbs.db", "b/y.png" })
        {
            info.listfiles[name] = new QuorvelResInfo("g", name, "h", 1) { needupdate = name != "b/y.png" };
        }

        h.Pipeline.VerQuorvelLocal.groups["g"] = info;

        List<QuorvelResInfo> need = h.Pipeline.GetNeedDownloadRes(["g", "missing"]);

        Assert.Equal(["a/x.png"], need.Select(r => r.name));
        Assert.True(h.Log.Contains("missing is not in the version store"));
    }
}
