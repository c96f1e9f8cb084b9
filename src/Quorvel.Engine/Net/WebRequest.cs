using System.Buffers;
using System.Globalization;
using System.Runtime.CompilerServices;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Timing;

namespace Quorvel.Engine.Net;

/// <summary>
/// One GET of an http or https address, a <c>file://</c> URL or a plain local path. Create it,
/// set headers and a <see cref="DownloadHandler"/>, then <see cref="SendWebRequest"/>; wait for it
/// with <see cref="Wait.For(IAsyncOperation)"/>, <c>await</c> or <see cref="Completed"/>.
/// </summary>
/// <remarks>
/// State changes happen on the main thread, inside frames: a routine or callback never sees a
/// request change under it during a frame. Error texts: an HTTP error is the status line
/// ("HTTP/1.1 416 Range Not Satisfiable"); network errors say what failed ("Request aborted",
/// "Request timeout", "Cannot connect to destination host …", "The connection dropped …",
/// "Cannot read file …"). Local files answer 200 (206 for a range request) and honour a single
/// "Range" the way a server does, so a resumed download works the same from disk.
/// </remarks>
public sealed class WebRequest : IAsyncOperation, IDisposable
{
    /// <summary>Error text of an aborted request.</summary>
    public const string AbortedError = "Request aborted";

    /// <summary>Error text of a request that ran past its <see cref="Timeout"/>.</summary>
    public const string TimeoutError = "Request timeout";

    private static readonly IReadOnlyDictionary<string, string> s_noHeaders = new Dictionary<string, string>();

    private readonly object _gate = new();
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private readonly TaskCompletionSource<WebRequest> _completion = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly SemaphoreSlim _window = new(WebClient.ChunksInFlight, WebClient.ChunksInFlight);
    private WebClient? _client;
    private DownloadHandler? _handler;
    private CancellationTokenSource? _cancel;
    private Action<WebRequest>? _completed;
    private IReadOnlyDictionary<string, string> _responseHeaders = s_noHeaders;
    private string? _statusLine;
    private long? _contentLength;
    private long _received;
    private volatile bool _done;
    private volatile bool _stoppedByUs;
    private bool _sent;
    private int _timeout;
    private RequestLimits? _limits;
    private long? _expectedLength;

    /// <summary>A GET request for <paramref name="url"/>, sent through <paramref name="client"/> or, when null, the running engine's.</summary>
    public WebRequest(string url, WebClient? client = null)
    {
        Url = url ?? throw new ArgumentNullException(nameof(url));
        _client = client;
    }

    /// <summary>Raised on the main thread when the request finishes; a listener added later is called at once.</summary>
    public event Action<WebRequest>? Completed
    {
        add
        {
            bool now;
            lock (_gate)
            {
                now = _completion.Task.IsCompleted;
                if (!now)
                {
                    _completed += value;
                }
            }

            if (now)
            {
                value?.Invoke(this);
            }
        }

        remove
        {
            lock (_gate)
            {
                _completed -= value;
            }
        }
    }

    /// <summary>The address as given.</summary>
    public string Url { get; }

    /// <summary>Always "GET".</summary>
    public string Method => "GET";

    /// <summary>The receiver of the body; a <see cref="BufferDownloadHandler"/> unless another is set before sending.</summary>
    public DownloadHandler DownloadHandler
    {
        get
        {
            lock (_gate)
            {
                return _handler ??= new BufferDownloadHandler { Request = this };
            }
        }

        set
        {
            ArgumentNullException.ThrowIfNull(value);
            lock (_gate)
            {
                ThrowIfSent();
                if (value.Request != null && value.Request != this)
                {
                    throw new InvalidOperationException("This download handler already belongs to another request.");
                }

                value.Request = this;
                _handler = value;
            }
        }
    }

    /// <summary>Whether <see cref="Dispose"/> also disposes the download handler (on by default).</summary>
    public bool DisposeDownloadHandlerOnDispose { get; set; } = true;

    /// <summary>Time limit in seconds for the whole request, from sending to the last byte; 0 means none.</summary>
    public int Timeout
    {
        get => _timeout;
        set
        {
            ArgumentOutOfRangeException.ThrowIfNegative(value);
            ThrowIfSent();
            _timeout = value;
        }
    }

    /// <summary>
    /// How long the request may wait for its answer and for each part of the body, and how large
    /// the body may be; the client's <see cref="WebClient.Limits"/> unless set before sending.
    /// </summary>
    public RequestLimits Limits
    {
        get => _limits ?? _client?.Limits ?? GameEngine.CurrentOrNull?.Web.Limits ?? RequestLimits.Default;
        set
        {
            ArgumentNullException.ThrowIfNull(value);
            ThrowIfSent();
            _limits = value;
        }
    }

    /// <summary>
    /// The body's size as the caller knows it (a catalogue's size of a file), or null: a body that
    /// declares or delivers more fails instead of being taken. Only before sending.
    /// </summary>
    public long? ExpectedLength
    {
        get => _expectedLength;
        set
        {
            if (value is < 0)
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The expected length cannot be negative.");
            }

            ThrowIfSent();
            _expectedLength = value;
        }
    }

    /// <summary>Whether the request has finished, in any way.</summary>
    public bool IsDone => _done;

    /// <summary>How the request ended; <see cref="WebRequestResult.InProgress"/> until then.</summary>
    public WebRequestResult Result { get; private set; }

    /// <summary>Null on success; otherwise what went wrong (see the class remarks).</summary>
    public string? Error { get; private set; }

    /// <summary>Whether the request failed without a complete response (see <see cref="WebRequestResult.ConnectionError"/>).</summary>
    public bool IsNetworkError => Result == WebRequestResult.ConnectionError;

    /// <summary>Whether the server answered with a status of 400 or above.</summary>
    public bool IsHttpError => Result == WebRequestResult.ProtocolError;

    /// <summary>The response's status code; 0 until the response has started, and for requests that got none.</summary>
    public long ResponseCode { get; private set; }

    /// <summary>The response's headers, names compared without case; several values of one name are joined with ", ".</summary>
    public IReadOnlyDictionary<string, string> ResponseHeaders => _responseHeaders;

    /// <summary>Body bytes handed to the download handler so far.</summary>
    public ulong DownloadedBytes => (ulong)Interlocked.Read(ref _received);

    /// <summary>
    /// Progress of the body from 0 to 1: the handler's own figure when it keeps one, else received
    /// bytes over the declared length (0 while the length is unknown); 1 once it has succeeded.
    /// </summary>
    public float DownloadProgress
    {
        get
        {
            if (Result == WebRequestResult.Success)
            {
                return 1f;
            }

            float own = _handler?.CallGetProgress() ?? -1f;
            if (own >= 0f)
            {
                return Math.Min(own, 1f);
            }

            return _contentLength is long length and > 0 ? (float)Math.Min(1.0, (double)DownloadedBytes / length) : 0f;
        }
    }

    float IAsyncOperation.Progress => DownloadProgress;

    /// <summary>Completes (on the main thread) when the request finishes; never faults.</summary>
    public Task<WebRequest> Completion => _completion.Task;

    /// <summary>A GET request for <paramref name="url"/> to be sent through the running engine.</summary>
    public static WebRequest Get(string url) => new(url);

    /// <summary>Lets <c>await request</c> wait for the request.</summary>
    public TaskAwaiter<WebRequest> GetAwaiter() => _completion.Task.GetAwaiter();

    /// <summary>Sets a request header, such as "Range" to "bytes=1000-". Only before sending.</summary>
    public void SetRequestHeader(string name, string value)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(value);
        if (name.AsSpan().IndexOfAny(":\r\n") >= 0 || value.AsSpan().IndexOfAny("\r\n") >= 0)
        {
            throw new ArgumentException($"The header {name} contains a line break or a colon in its name.", nameof(name));
        }

        lock (_gate)
        {
            ThrowIfSent();
            _requestHeaders[name] = value;
        }
    }

    /// <summary>A request header set with <see cref="SetRequestHeader"/>, or null.</summary>
    public string? GetRequestHeader(string name)
    {
        lock (_gate)
        {
            return _requestHeaders.TryGetValue(name, out string? value) ? value : null;
        }
    }

    /// <summary>A response header, or null when the response has none of that name.</summary>
    public string? GetResponseHeader(string name) => _responseHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Sends the request; returns it, to wait on. A request is sent once.</summary>
    /// <exception cref="InvalidOperationException">Already sent, or no client was given and no engine is running.</exception>
    public WebRequest SendWebRequest()
    {
        DownloadHandler handler = DownloadHandler;
        CancellationToken token;
        lock (_gate)
        {
            ThrowIfSent();
            _sent = true;
            if (_done)
            {
                // Aborted before it was sent.
                return this;
            }

            _client ??= GameEngine.CurrentOrNull?.Web
                ?? throw new InvalidOperationException("No engine is running; send the request through a WebClient.");
            _cancel = new CancellationTokenSource();
            if (_timeout > 0)
            {
                _cancel.CancelAfter(TimeSpan.FromSeconds(_timeout));
            }

            token = _cancel.Token;
        }

        RequestLimits limits = Limits;

        if (!RequestTarget.TryResolve(Url, out RequestTarget target, out string? problem))
        {
            Finish(WebRequestResult.ConnectionError, problem, notifyLater: true);
            return this;
        }

        _client.Track(this);
        Dictionary<string, string> headers;
        lock (_gate)
        {
            headers = new Dictionary<string, string>(_requestHeaders, StringComparer.OrdinalIgnoreCase);
        }

        _ = Task.Run(() => RunAsync(target, headers, handler, limits, token));
        return this;
    }

    /// <summary>
    /// Stops the request at once: it is done with a network error "Request aborted", the handler
    /// gets no further calls, and <see cref="Completed"/> follows in the next frame. Nothing
    /// happens when it has already finished.
    /// </summary>
    public void Abort()
    {
        _stoppedByUs = true;
        CancelWorker();
        Finish(WebRequestResult.ConnectionError, AbortedError, notifyLater: true);
    }

    /// <summary>Aborts a running request and, unless turned off, disposes the download handler.</summary>
    public void Dispose()
    {
        if (!_done)
        {
            Abort();
        }

        if (DisposeDownloadHandlerOnDispose)
        {
            _handler?.Dispose();
        }
    }

    /// <inheritdoc/>
    public override string ToString() => $"GET {Url}";

    private async Task RunAsync(RequestTarget target, Dictionary<string, string> headers, DownloadHandler handler, RequestLimits limits, CancellationToken token)
    {
        ResponseStart? response = null;
        long received = 0;
        long cap = Math.Min(limits.MaxBodyBytes, _expectedLength ?? long.MaxValue);
        string capText = _expectedLength is long expected && expected <= limits.MaxBodyBytes
            ? $"the {expected.ToString(CultureInfo.InvariantCulture)} bytes expected"
            : $"the {limits.MaxBodyBytes.ToString(CultureInfo.InvariantCulture)} bytes allowed";
        string from = target.Uri?.Authority ?? target.LocalPath ?? Url;

        // Cancelled when the phase under way (waiting for the answer, waiting for the next bytes)
        // runs past its limit; the request's own token covers an abort and the overall Timeout.
        using var phase = CancellationTokenSource.CreateLinkedTokenSource(token);
        bool waitingForAnswer = true;
        try
        {
            if (target.IsLocal)
            {
                response = ResponseStart.OpenFile(target.LocalPath!, headers.GetValueOrDefault("Range"));
            }
            else
            {
                phase.CancelAfter(limits.ResponseStartTimeout);
                response = await ResponseStart.SendAsync(_client!.Http, target.Uri!, headers, phase.Token).ConfigureAwait(false);
                phase.CancelAfter(System.Threading.Timeout.Infinite);
            }

            waitingForAnswer = false;
            if (response.ContentLength is long declared && declared > cap)
            {
                throw new RequestLimitException($"The answer from {from} declares {declared.ToString(CultureInfo.InvariantCulture)} bytes, more than {capText}");
            }

            ResponseStart started = response;
            _client!.Post(() => OnResponse(started, handler));

            long? limit = response.ReadOnlyContentLength ? response.ContentLength : null;
            while (limit is not long l || received < l)
            {
                await _window.WaitAsync(token).ConfigureAwait(false);
                byte[] buffer = ArrayPool<byte>.Shared.Rent(WebClient.ChunkBytes);
                int count;
                try
                {
                    int want = limit is long left ? (int)Math.Min(WebClient.ChunkBytes, left - received) : WebClient.ChunkBytes;
                    phase.CancelAfter(limits.StallTimeout);
                    count = await response.Body.ReadAsync(buffer.AsMemory(0, want), phase.Token).ConfigureAwait(false);
                    phase.CancelAfter(System.Threading.Timeout.Infinite);
                    if (received + count > cap)
                    {
                        throw new RequestLimitException($"The body from {from} is larger than {capText}");
                    }
                }
                catch
                {
                    ReturnChunk(buffer);
                    throw;
                }

                if (count == 0)
                {
                    ReturnChunk(buffer);
                    break;
                }

                received += count;
                _client.Post(() => OnChunk(buffer, count, handler));
            }

            if (response.ContentLength is long length && received < length)
            {
                throw new IOException($"the body ended after {received} of {length} bytes");
            }

            _client.Post(() => OnBodyComplete(handler));
        }
        catch (OperationCanceledException) when (token.IsCancellationRequested)
        {
            // An abort or a refusing handler has already finished the request; otherwise the clock ran out.
            if (!_stoppedByUs)
            {
                _client!.Post(() => Finish(WebRequestResult.ConnectionError, TimeoutError));
            }
        }
        catch (Exception e) when (phase.IsCancellationRequested && e is OperationCanceledException or IOException or HttpRequestException)
        {
            string text = waitingForAnswer
                ? $"No answer from {from} within {Seconds(limits.ResponseStartTimeout)} s"
                : $"The download stalled: nothing arrived from {from} for {Seconds(limits.StallTimeout)} s after {received.ToString(CultureInfo.InvariantCulture)} bytes";
            _client!.Post(() => Finish(WebRequestResult.ConnectionError, text));
        }
        catch (RequestLimitException e)
        {
            _client!.Post(() => Finish(WebRequestResult.ConnectionError, e.Message));
        }
        catch (OperationCanceledException e) when (response == null)
        {
            // The handler's own connect time limit, not ours.
            string text = $"Cannot connect to destination host {target.Uri?.Authority}: {e.InnerException?.Message ?? e.Message}";
            _client!.Post(() => Finish(WebRequestResult.ConnectionError, text));
        }
        catch (LocalFileException e)
        {
            _client!.Post(() => Finish(WebRequestResult.ConnectionError, e.Message));
        }
        catch (HttpRequestException e) when (response == null)
        {
            string text = $"Cannot connect to destination host {target.Uri!.Authority}: {e.Message}";
            _client!.Post(() => Finish(WebRequestResult.ConnectionError, text));
        }
        catch (Exception e) when (e is IOException or HttpRequestException)
        {
            long at = received;
            _client!.Post(() => FinishDropped(at, e.Message));
        }
        catch (Exception e)
        {
            Log.Error($"{this} failed unexpectedly: {e}");
            _client!.Post(() => Finish(WebRequestResult.ConnectionError, e.Message));
        }
        finally
        {
            response?.Dispose();
        }
    }

    private static string Seconds(TimeSpan span) => span.TotalSeconds.ToString("0.###", CultureInfo.InvariantCulture);

    private void OnResponse(ResponseStart response, DownloadHandler handler)
    {
        if (_done)
        {
            return;
        }

        ResponseCode = response.StatusCode;
        _statusLine = response.StatusLine;
        _responseHeaders = response.Headers;
        _contentLength = response.ContentLength;
        if (response.ContentLength is long length)
        {
            Guard(handler, h => h.CallReceiveContentLengthHeader((ulong)length));
        }
    }

    private void OnChunk(byte[] buffer, int count, DownloadHandler handler)
    {
        try
        {
            if (!_done)
            {
                bool accepted = false;
                Guard(handler, h => accepted = h.CallReceiveData(buffer, count));
                if (accepted)
                {
                    Interlocked.Add(ref _received, count);
                }
                else if (!_done)
                {
                    Stop(ResponseCode >= 400
                        ? (WebRequestResult.ProtocolError, _statusLine)
                        : (WebRequestResult.DataProcessingError, "The download handler refused the data"));
                }
            }
        }
        finally
        {
            ReturnChunk(buffer);
        }
    }

    private void OnBodyComplete(DownloadHandler handler)
    {
        if (_done)
        {
            return;
        }

        if (ResponseCode >= 400)
        {
            Finish(WebRequestResult.ProtocolError, _statusLine);
            return;
        }

        Guard(handler, static h => h.CallCompleteContent());
        if (_done)
        {
            return;
        }

        Task processing;
        try
        {
            processing = handler.CallProcessContentAsync(_cancel!.Token);
        }
        catch (Exception e)
        {
            processing = Task.FromException(e);
        }

        if (processing.IsCompleted)
        {
            OnProcessed(processing);
            return;
        }

        processing.ContinueWith(
            t => _client!.Post(() => OnProcessed(t)),
            CancellationToken.None,
            TaskContinuationOptions.ExecuteSynchronously,
            TaskScheduler.Default);
    }

    private void OnProcessed(Task processing)
    {
        if (processing.IsFaulted)
        {
            Exception e = processing.Exception!.GetBaseException();
            WebClient.LogHandlerFailure(Url, e);
            Finish(WebRequestResult.DataProcessingError, $"The download handler failed: {e.Message}");
        }
        else if (!processing.IsCanceled)
        {
            Finish(WebRequestResult.Success, null);
        }
        else if (!_stoppedByUs)
        {
            Finish(WebRequestResult.ConnectionError, TimeoutError);
        }
    }

    private void FinishDropped(long receivedBytes, string message)
    {
        if (ResponseCode >= 400)
        {
            Finish(WebRequestResult.ProtocolError, _statusLine);
            return;
        }

        Finish(WebRequestResult.ConnectionError, $"The connection dropped after {receivedBytes.ToString(CultureInfo.InvariantCulture)} bytes: {message}");
    }

    // A handler that throws ends the request instead of escaping into the frame.
    private void Guard(DownloadHandler handler, Action<DownloadHandler> call)
    {
        try
        {
            call(handler);
        }
        catch (Exception e)
        {
            WebClient.LogHandlerFailure(Url, e);
            Stop((WebRequestResult.DataProcessingError, $"The download handler failed: {e.Message}"));
        }
    }

    private void Stop((WebRequestResult Result, string? Error) outcome)
    {
        _stoppedByUs = true;
        CancelWorker();
        Finish(outcome.Result, outcome.Error);
    }

    private void CancelWorker()
    {
        CancellationTokenSource? cancel;
        lock (_gate)
        {
            cancel = _cancel;
        }

        cancel?.Cancel();
    }

    private void Finish(WebRequestResult result, string? error, bool notifyLater = false)
    {
        lock (_gate)
        {
            if (_done)
            {
                return;
            }

            Result = result;
            Error = error;
            _done = true;
        }

        _client?.Untrack(this);
        if (notifyLater && _client != null)
        {
            _client.Post(Notify);
        }
        else
        {
            Notify();
        }
    }

    private void Notify()
    {
        Action<WebRequest>? listeners;
        lock (_gate)
        {
            listeners = _completed;
            _completed = null;
            _completion.TrySetResult(this);
        }

        if (listeners == null)
        {
            return;
        }

        foreach (Action<WebRequest> listener in listeners.GetInvocationList().Cast<Action<WebRequest>>())
        {
            try
            {
                listener(this);
            }
            catch (Exception e)
            {
                Log.Error($"A completion listener of {this} failed: {e}");
            }
        }
    }

    private void ReturnChunk(byte[] buffer)
    {
        ArrayPool<byte>.Shared.Return(buffer);
        _window.Release();
    }

    private void ThrowIfSent()
    {
        if (_sent)
        {
            throw new InvalidOperationException($"{this} has already been sent.");
        }
    }
}
