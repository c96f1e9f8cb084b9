/*
 * Drives WebRequest from start to finish against a local HTTP server, local files and addresses
 * that fail. A test names a path on the server, Respond plays the matching behaviour, and Run
 * steps the headless host's frames until the request is done, because body chunks and completion
 * are delivered on the main thread. The test thread is that main thread, so nothing is delivered
 * while it blocks. Results are compared with s_content, the body that /content serves and the
 * local file tests write to disk.
 */
using System.Collections;
using System.Text;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Net;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Tests.Support;
using Quorvel.Engine.Timing;

namespace Quorvel.Engine.Tests.Net;

/// <summary>
/// xUnit creates a new instance for each test, so host, server and folder are not shared between
/// tests.
/// </summary>
[Collection(OneEngineCollection.Name)]
public sealed class WebRequestTests : IDisposable
{
    // Several chunks' worth, and not a multiple of the chunk size.
    private static readonly byte[] s_content = MakeContent(300_001);

    private readonly HeadlessHost _host = new();
    private readonly TempFolder _dir = new();
    private readonly TestHttpServer _server;

    public WebRequestTests()
    {
        // Respond is static and reads only s_content, so connections share no changing state of
        // the test.
        _server = new TestHttpServer(Respond);
    }

    private WebClient Web => _host.Engine.Web;

    public void Dispose()
    {
        // The engine goes first, so its requests end before their server and files disappear.
        _host.Dispose();
        _server.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A200BodyArrivesWholeWithItsHeadersAndCompletesOnTheMainThreadInsideAFrame()
    {
        WebRequest request = Web.Get(_server.BaseUrl + "content");
        // Null means the event never fired, which the final check tells apart from firing in the
        // wrong place.
        bool? completedInFrame = null;
        // Both the thread and its synchronization context are checked, since an await inside a
        // listener resumes through the context.
        request.Completed += r => completedInFrame = _host.Engine.MainThread.IsMainThread && SynchronizationContext.Current == _host.Engine.MainThread;

        Run(request.SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Null(request.Error);
        Assert.Equal(200, request.ResponseCode);
        Assert.Equal(s_content, request.DownloadHandler.Data);
        Assert.Equal("300001", request.GetResponseHeader("content-length"));
        Assert.Equal("yes", request.GetResponseHeader("X-Test"));
        Assert.Equal(1f, request.DownloadProgress);
        Assert.Equal((ulong)s_content.Length, request.DownloadedBytes);
        Assert.True(completedInFrame);
        Assert.True(request.Completion.IsCompletedSuccessfully);
        Assert.Equal(0, Web.ActiveCount);
    }

    /// <summary>
    /// The content is 300001 bytes, so its last offset is 300000. A range from 1000 gives 206 with
    /// 299001 bytes, while one from 300001 starts just past the end and gives 416. For noreason the
    /// server gets no phrase, yet the error must carry the standard one for 503; custom404 keeps
    /// the server's own words.
    /// </summary>
    [Theory]
    [InlineData("content", "bytes=1000-", WebRequestResult.Success, 206, null)]
    [InlineData("content", "bytes=300001-", WebRequestResult.ProtocolError, 416, "HTTP/1.1 416 Range Not Satisfiable")]
    [InlineData("error500", null, WebRequestResult.ProtocolError, 500, "HTTP/1.1 500 Internal Server Error")]
    [InlineData("custom404", null, WebRequestResult.ProtocolError, 404, "HTTP/1.1 404 No Such Mod")]
    [InlineData("noreason", null, WebRequestResult.ProtocolError, 503, "HTTP/1.1 503 Service Unavailable")]
    public void StatusCodesGiveTheirResultAndTheStatusLineAsError(string path, string? range, WebRequestResult result, int code, string? error)
    {
        WebRequest request = Web.Get(_server.BaseUrl + path);
        if (range != null)
        {
            request.SetRequestHeader("Range", range);
        }

        Run(request.SendWebRequest());

        // Also covers the null case: no Range header may be sent unless the test set one.
        Assert.Equal(range, _server.Requests.Last().Header("Range"));
        Assert.Equal(result, request.Result);
        Assert.Equal(code, request.ResponseCode);
        Assert.Equal(error, request.Error);
        Assert.Equal(result == WebRequestResult.ProtocolError, request.IsHttpError);
        Assert.False(request.IsNetworkError);
        if (code == 206)
        {
            Assert.Equal(s_content[1000..], request.DownloadHandler.Data);
            Assert.Equal("bytes 1000-300000/300001", request.GetResponseHeader("Content-Range"));
        }
    }

    [Fact]
    public void TheStreamingHandlerGetsTheLengthThenEveryChunkThenCompletionAllOnTheMainThread()
    {
        var calls = new List<string>();
        var body = new MemoryStream();
        bool allOnMain = true;
        // The flag is and-ed on each call, so a single callback off the main thread leaves it
        // false.
        void Note(string call)
        {
            allOnMain &= _host.Engine.MainThread.IsMainThread;
            calls.Add(call);
        }

        var handler = new StreamingDownloadHandler(
            chunk =>
            {
                Note("chunk");
                // An empty chunk is never handed over. The data is copied into body inside the
                // callback, so the test does not depend on the chunk's memory afterwards.
                Assert.InRange(chunk.Length, 1, WebClient.ChunkBytes);
                body.Write(chunk.Span);
                return true;
            },
            length => Note($"length {length}"),
            () => Note("complete"));
        WebRequest request = Web.Get(_server.BaseUrl + "content");
        request.DownloadHandler = handler;

        Run(request.SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal("length 300001", calls[0]);
        Assert.Equal("complete", calls[^1]);
        // Between the first and last calls only chunks may appear, so length and completion each
        // come exactly once.
        Assert.All(calls[1..^1], c => Assert.Equal("chunk", c));
        Assert.Equal(s_content, body.ToArray());
        Assert.Equal(s_content.Length, handler.ReceivedBytes);
        Assert.True(allOnMain);
    }

    /// <summary>
    /// A refusal turns a good answer into a DataProcessingError, but an HTTP error keeps its own
    /// status line, because it is the more useful cause.
    /// </summary>
    [Theory]
    [InlineData("content", WebRequestResult.DataProcessingError, "The download handler refused the data")]
    [InlineData("content-416", WebRequestResult.ProtocolError, "HTTP/1.1 416 Range Not Satisfiable")]
    public void AHandlerThatRefusesTheBodyStopsItWithoutCompletion(string path, WebRequestResult result, string error)
    {
        int chunks = 0;
        bool completed = false;
        WebRequest request = Web.Get(_server.BaseUrl + path);
        // The comparison is false from the first call, as 1 < 0 does not hold, so the handler
        // refuses at once while still counting how often it is asked.
        request.DownloadHandler = new StreamingDownloadHandler(_ => ++chunks < 0, onComplete: () => completed = true);

        Run(request.SendWebRequest());

        Assert.Equal(result, request.Result);
        Assert.Equal(error, request.Error);
        Assert.Equal(1, chunks);
        Assert.False(completed);
    }

    [Fact]
    public void AHandlerThatThrowsFailsTheRequestWithALogLineAndTheFramesGoOn()
    {
        WebRequest request = Web.Get(_server.BaseUrl + "content");
        request.DownloadHandler = new StreamingDownloadHandler(_ => throw new InvalidDataException("bad chunk"));
        using var log = new LogCapture();

        Run(request.SendWebRequest());
        // Further frames show that the handler's exception did not escape into the frame loop.
        _host.RunFrames(2);

        Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
        Assert.Contains("bad chunk", request.Error);
        Assert.True(log.Has(LogLevel.Error, request.Url, "bad chunk"));
    }

    /// <summary>
    /// Each key picks an address in the test below. Only the start of each message is listed,
    /// because the rest varies, for example with the port.
    /// </summary>
    public static TheoryData<string, string> NetworkFailures => new()
    {
        { "drop", "The connection dropped after" },
        { "unreachable", "Cannot connect to destination host 127.0.0.1:" },
        { "empty", "No address given" },
        { "gopher", "Unsupported protocol \"gopher\"" },
    };

    [Theory]
    [MemberData(nameof(NetworkFailures))]
    public void NetworkFailuresAreConnectionErrorsThatSayWhatFailed(string what, string error)
    {
        bool completed = false;
        string url = what switch
        {
            "drop" => _server.BaseUrl + "drop",
            "unreachable" => ClosedPortUrl(),
            "empty" => "",
            _ => "gopher://127.0.0.1/x",
        };
        WebRequest request = Web.Get(url);
        // The handler accepts all data, so a failure can only come from the connection or the
        // address.
        request.DownloadHandler = new StreamingDownloadHandler(_ => true, onComplete: () => completed = true);

        Run(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.True(request.IsNetworkError);
        Assert.False(request.IsHttpError);
        Assert.StartsWith(error, request.Error);
        Assert.False(completed);
    }

    /// <summary>
    /// The stall path sends 100 of its declared 100000 bytes and then waits, which holds the
    /// request open with some data already delivered.
    /// </summary>
    [Fact]
    public void AbortEndsTheRequestAtOnceAndTheHandlerHearsNothingMore()
    {
        int chunksAfterAbort = 0;
        bool aborted = false;
        int completedCalls = 0;
        WebRequest request = Web.Get(_server.BaseUrl + "stall");
        request.DownloadHandler = new StreamingDownloadHandler(_ =>
        {
            chunksAfterAbort += aborted ? 1 : 0;
            return true;
        });
        request.Completed += _ => completedCalls++;
        request.SendWebRequest();
        // The frame count is left unbounded, so only the ten seconds end the wait.
        Assert.True(_host.RunUntil(() => request.DownloadedBytes > 0, int.MaxValue, TimeSpan.FromSeconds(10)));

        request.Abort();
        aborted = true;

        Assert.True(request.IsDone);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.AbortedError, request.Error);
        // Abort sets the result at once but does not call listeners from inside itself; Completed
        // follows in a later frame, and only once.
        Assert.Equal(0, completedCalls);
        _host.RunFrames(3);
        Assert.Equal(1, completedCalls);
        Assert.Equal(0, chunksAfterAbort);
        Assert.Equal(0, Web.ActiveCount);
    }

    [Fact]
    public void ARequestPastItsTimeLimitEndsWithATimeoutError()
    {
        WebRequest request = Web.Get(_server.BaseUrl + "stall");
        // Limits keeps its defaults here, so the expected error has to come from this setting and
        // not from the stall limit.
        request.Timeout = 1;

        Run(request.SendWebRequest());

        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.Equal(WebRequest.TimeoutError, request.Error);
    }

    // Short limits so each fault shows within a second; the defaults are the same code with longer spans.
    private static readonly RequestLimits s_tight = new()
    {
        ResponseStartTimeout = TimeSpan.FromSeconds(0.5),
        StallTimeout = TimeSpan.FromSeconds(0.5),
        MaxBodyBytes = 1 << 20,
    };

    /// <summary>
    /// Attribute arguments must be constants, so {port} stands in the text until the server's port
    /// is known. The 1048576 bytes are MaxBodyBytes, 1 &lt;&lt; 20. In the content row the declared
    /// 300001 bytes already exceed the expected 1000. The loop row relies on the default redirect
    /// limit, which s_tight leaves alone.
    /// </summary>
    [Theory]
    [InlineData("silent", null, "No answer from 127.0.0.1:{port} within 0.5 s")]
    [InlineData("drip", null, "The download stalled: nothing arrived from 127.0.0.1:{port} for 0.5 s after 1 bytes")]
    [InlineData("endless", null, "The body from 127.0.0.1:{port} is larger than the 1048576 bytes allowed")]
    [InlineData("content", 1000L, "The answer from 127.0.0.1:{port} declares 300001 bytes, more than the 1000 bytes expected")]
    [InlineData("loop", null, "Too many redirects (more than 5); the last from http://127.0.0.1:{port}/loop to \"/loop\"")]
    [InlineData("to-ftp", null, "Redirect to \"ftp://127.0.0.1/content\" refused: only http and https addresses are followed")]
    [InlineData("reset", null, "Cannot connect to destination host 127.0.0.1:{port}:")]
    public void AServerThatHangsDripsFloodsOrLoopsEndsTheRequestWithItsCause(string path, long? expected, string error)
    {
        WebRequest request = Web.Get(_server.BaseUrl + path);
        request.Limits = s_tight;
        request.ExpectedLength = expected;

        Run(request.SendWebRequest());

        // The actual error is passed as the message, so a failing row shows the whole text.
        Assert.True(request.Error!.StartsWith(error.Replace("{port}", new Uri(_server.BaseUrl).Port.ToString()), StringComparison.Ordinal), request.Error);
        Assert.Equal(WebRequestResult.ConnectionError, request.Result);
        Assert.StartsWith(error.Replace("{port}", new Uri(_server.BaseUrl).Port.ToString()), request.Error);
        // A body that never ends must be cut off before the cap is passed, not after.
        Assert.True(request.DownloadedBytes <= (ulong)s_tight.MaxBodyBytes, $"{request.DownloadedBytes} bytes taken");
        Assert.Equal(0, Web.ActiveCount);
    }

    [Fact]
    public void RedirectsWithinTheLimitAreFollowed()
    {
        // The path takes two redirects, /hop3 to /hop2 to /content, which is within the limit of
        // 5.
        WebRequest request = Run(Web.Get(_server.BaseUrl + "hop3").SendWebRequest());

        Assert.Equal(WebRequestResult.Success, request.Result);
        Assert.Equal(s_content, request.DownloadHandler.Data);
    }

    [Fact]
    public void TheBodyWaitsForTheMainThreadInsteadOfPilingUpInMemory()
    {
        WebRequest request = Web.Get(_server.BaseUrl + "big");
        request.DownloadHandler = new StreamingDownloadHandler(_ => true);
        request.SendWebRequest();

        // No frames run: the worker may read ahead only as far as its window of chunks (plus the
        // posted response start), and must then wait however long the main thread takes.
        int window = WebClient.ChunksInFlight + 1;
        // The wait blocks the main thread on purpose. If the queue never fills, it gives up after
        // ten seconds and the check below fails.
        SpinWait.SpinUntil(() => _host.Engine.MainThread.Pending >= window, TimeSpan.FromSeconds(10));
        // The pause gives a worker that ignores the window time to run past it.
        Thread.Sleep(300);

        Assert.Equal(window, _host.Engine.MainThread.Pending);
        // Bytes count as downloaded when the main thread takes them, not when the worker reads
        // them.
        Assert.Equal(0UL, request.DownloadedBytes);
        request.Abort();
    }

    public static TheoryData<string> LocalForms => new() { "plain", "file-url" };

    [Theory]
    [MemberData(nameof(LocalForms))]
    public void LocalFilesReadThroughTheSameInterfaceWithRanges(string form)
    {
        // The spaces matter: the file URL carries them escaped as %20, so the reader must unescape
        // the path.
        string path = _dir.File("a dir/some file.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, s_content);
        string url = form == "plain" ? path : new Uri(path).AbsoluteUri;

        WebRequest whole = Run(Web.Get(url).SendWebRequest());
        WebRequest tail = Web.Get(url);
        // This leaves the last 1001 bytes, offsets 299000 to 300000.
        tail.SetRequestHeader("Range", "bytes=299000-");
        Run(tail.SendWebRequest());
        WebRequest past = Web.Get(url);
        past.SetRequestHeader("Range", "bytes=300001-");
        Run(past.SendWebRequest());
        WebRequest missing = Run(Web.Get(url + ".missing").SendWebRequest());

        Assert.Equal((WebRequestResult.Success, 200L), (whole.Result, whole.ResponseCode));
        Assert.Equal(s_content, whole.DownloadHandler.Data);
        Assert.Equal((WebRequestResult.Success, 206L), (tail.Result, tail.ResponseCode));
        Assert.Equal(s_content[299000..], tail.DownloadHandler.Data);
        Assert.Equal("HTTP/1.1 416 Range Not Satisfiable", past.Error);
        // A missing file counts as a connection error and not as a 404, so IsHttpError style
        // checks do not apply to it.
        Assert.Equal(WebRequestResult.ConnectionError, missing.Result);
        Assert.Contains("does not exist", missing.Error);
    }

    [Fact]
    public void TextDropsAByteOrderMark()
    {
        string path = _dir.File("catalog.json");
        // The first three bytes are the UTF-8 byte order mark, which must not reach the parsed
        // text.
        File.WriteAllBytes(path, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"custom_version\":\"1.0.0.1\"}")]);

        WebRequest request = Run(Web.Get(path).SendWebRequest());

        Assert.Equal("{\"custom_version\":\"1.0.0.1\"}", request.DownloadHandler.Text);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void ADecodingHandlerFinishesTheRequestOnlyWhenItsWorkIsDone(bool fail)
    {
        var handler = new LengthDecoder(fail);
        WebRequest request = Web.Get(_server.BaseUrl + "content");
        request.DownloadHandler = handler;

        Run(request.SendWebRequest());

        if (fail)
        {
            Assert.Equal(WebRequestResult.DataProcessingError, request.Result);
            Assert.Equal("The download handler failed: not a clip", request.Error);
        }
        else
        {
            Assert.Equal(WebRequestResult.Success, request.Result);
            // DecodedLength starts at -1, so a request that finished before the decoding did would
            // fail here.
            Assert.Equal(s_content.Length, handler.DecodedLength);
        }
    }

    [Fact]
    public void ARoutineWaitsForARequestAndAnAwaitResumesOnTheMainThread()
    {
        var waiter = new SceneObject("waiter").AddComponent<Waiter>();
        waiter.Url = _server.BaseUrl + "content";
        // Null until the await resumes, then 1 on the main thread or 0 on another.
        int? awaitThread = null;
        async Task AwaitIt()
        {
            WebRequest r = await WebRequest.Get(_server.BaseUrl + "error500").SendWebRequest();
            awaitThread = _host.Engine.MainThread.IsMainThread ? 1 : 0;
        }

        // Posting makes AwaitIt start inside a frame, where the main thread's synchronization
        // context is current for the await to return to.
        _host.Engine.Post(() => _ = AwaitIt());

        Assert.True(_host.RunUntil(() => waiter.Code != null && awaitThread != null, int.MaxValue, TimeSpan.FromSeconds(10)));
        Assert.Equal(200, waiter.Code);
        Assert.Equal(1, awaitThread);
    }

    /// <summary>
    /// The fixed seed gives the same bytes on each run, and varied bytes reveal a shifted or
    /// repeated chunk that a constant fill would hide.
    /// </summary>
    private static byte[] MakeContent(int length)
    {
        var bytes = new byte[length];
        new Random(7).NextBytes(bytes);
        return bytes;
    }

    /// <summary>
    /// Binding to port 0 lets the system pick a free port; once the probe stops, nothing listens
    /// there and connecting is refused.
    /// </summary>
    private static string ClosedPortUrl()
    {
        var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        probe.Start();
        int port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}/nothing";
    }

    /// <summary>
    /// Plays one server behaviour per path. Cases that hold the connection open take the stop
    /// token, so that the server can end them when the test is over.
    /// </summary>
    private static async Task Respond(TestHttpServer.Request request, Stream stream, CancellationToken stop)
    {
        switch (request.Path)
        {
            case "/content":
                await TestHttpServer.ServeContentAsync(request, stream, s_content);
                break;
            case "/content-416":
                await TestHttpServer.WriteAsync(stream, 416, "Range Not Satisfiable", new byte[5000]);
                break;
            case "/error500":
                await TestHttpServer.WriteAsync(stream, 500, "Internal Server Error", Encoding.ASCII.GetBytes("oops"));
                break;
            case "/custom404":
                await TestHttpServer.WriteAsync(stream, 404, "No Such Mod", []);
                break;
            case "/noreason":
                await TestHttpServer.WriteAsync(stream, 503, null, []);
                break;
            case "/drop":
                // Only 5000 of the declared 100000 bytes follow, so the client sees the connection
                // end 95000 bytes short.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n"));
                await stream.WriteAsync(new byte[5000]);
                break;
            case "/stall":
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 100000\r\n\r\n"));
                await stream.WriteAsync(new byte[100]);
                // The flush gets the 100 bytes to the client before the endless wait; the abort
                // test needs them to arrive.
                await stream.FlushAsync();
                await Task.Delay(Timeout.Infinite, stop);
                break;
            case "/big":
                // 64 MiB, written until the client stops reading.
                await stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 200 OK\r\nContent-Length: {64 << 20}\r\n\r\n"));
                var block = new byte[64 * 1024];
                // 1024 blocks of 64 KiB make exactly the 67108864 bytes declared.
                for (int i = 0; i < 1024 && !stop.IsCancellationRequested; i++)
                {
                    await stream.WriteAsync(block, stop);
                }

                break;
            case "/silent":
                await TestHttpServer.NeverAnswerAsync(stream, stop);
                break;
            case "/drip":
                await TestHttpServer.DripAsync(stream, stop);
                break;
            case "/endless":
                await TestHttpServer.EndlessAsync(stream, stop);
                break;
            case "/reset":
                await TestHttpServer.ResetAsync(stream);
                break;
            case "/loop":
                await TestHttpServer.RedirectAsync(stream, "/loop");
                break;
            case "/hop3":
                await TestHttpServer.RedirectAsync(stream, "/hop2");
                break;
            case "/hop2":
                await TestHttpServer.RedirectAsync(stream, "/content");
                break;
            case "/to-ftp":
                await TestHttpServer.RedirectAsync(stream, "ftp://127.0.0.1/content");
                break;
            default:
                await TestHttpServer.WriteAsync(stream, 404, "Not Found", []);
                break;
        }
    }

    /// <summary>
    /// Steps frames until an already sent request is done, and fails the test after 15 seconds.
    /// Calling it on a request that was not sent would only wait out that time.
    /// </summary>
    private WebRequest Run(WebRequest request)
    {
        Assert.True(_host.RunUntil(() => request.IsDone, int.MaxValue, TimeSpan.FromSeconds(15)), $"{request} did not finish");

        // Completion listeners of aborted or at-once failures run in the frame after.
        _host.RunFrames(1);
        return request;
    }

    /// <summary>
    /// Does its decoding on a pool thread after the whole body has arrived, and can be told to
    /// throw there. The exception comes out of the awaited task and fails the request.
    /// </summary>
    private sealed class LengthDecoder(bool fail) : BufferDownloadHandler
    {
        public int DecodedLength { get; private set; } = -1;

        protected override async Task ProcessContentAsync(CancellationToken cancellation)
        {
            int length = await Task.Run(
                () => fail ? throw new InvalidDataException("not a clip") : ReceivedData.Length,
                cancellation);
            DecodedLength = length;
        }
    }

    /// <summary>
    /// Url has to be set before OnStart runs, because the routine reads it on its first step; the
    /// test sets it before running a frame. Code stays null until the routine resumes after the
    /// request.
    /// </summary>
    private sealed class Waiter : Component
    {
        public string Url = "";
        public long? Code;

        protected override void OnStart() => StartRoutine(Fetch());

        private IEnumerator Fetch()
        {
            WebRequest request = WebRequest.Get(Url).SendWebRequest();
            yield return Wait.For(request);
            Code = request.ResponseCode;
        }
    }
}
