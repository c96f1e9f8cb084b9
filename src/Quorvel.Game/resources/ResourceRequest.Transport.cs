// TEMPORARY transport: a plain HttpClient and file reader standing in for the engine's web requests
// until they land in main; the public surface of ResourceRequest stays when it is switched over.
using System.Text;
using Quorvel.Engine.Net;

namespace Quorvel.Game.Resources;

public sealed partial class ResourceRequest
{
    private readonly CancellationTokenSource _cancel = new();
    /// <summary>
    /// Filled on the worker thread while callers may be looking up a header, so both sides lock the
    /// dictionary itself.
    /// </summary>
    private readonly Dictionary<string, string> _responseHeaders = new(StringComparer.OrdinalIgnoreCase);
    /// <summary>
    /// Volatile because the worker sets it after the result fields, so a poller that sees true also
    /// sees what the worker wrote before it.
    /// </summary>
    private volatile bool _isDone;
    private long _received;
    /// <summary>
    /// Stays -1 until a length is known; downloadProgress treats zero and below as unknown and
    /// reports 0.
    /// </summary>
    private long _expected = -1;
    /// <summary>
    /// Doubles as the "already sent" mark that Send checks.
    /// </summary>
    private Task? _work;

    public bool isDone => _isDone;

    public string? error { get; private set; }

    public bool IsHttpError { get; private set; }

    public bool IsNetworkError { get; private set; }

    public long responseCode { get; private set; }

    /// <summary>A decoded asset (audio clip or texture) when the body kind asks for one.</summary>
    public object? asset { get; private set; }

    /// <summary>
    /// A download handler reports its own progress. Otherwise a finished request gives 1, even a
    /// failed one, and a running one gives received over expected: 512 of 2048 bytes is 0.25.
    /// </summary>
    public float downloadProgress
    {
        get
        {
            if (downloadHandler != null)
            {
                return downloadHandler.GetProgress();
            }

            if (_isDone)
            {
                return 1f;
            }

            long expected = Interlocked.Read(ref _expected);
            return expected > 0 ? (float)((double)Interlocked.Read(ref _received) / expected) : 0f;
        }
    }

    private byte[]? BufferBytes { get; set; }

    private string? BufferText => BufferBytes == null ? null : Encoding.UTF8.GetString(BufferBytes);

    public string? GetResponseHeader(string name)
    {
        lock (_responseHeaders)
        {
            return _responseHeaders.TryGetValue(name, out string? value) ? value : null;
        }
    }

    public void Send()
    {
        if (_work != null)
        {
            throw new InvalidOperationException($"The request for {url} was already sent.");
        }

        if (string.IsNullOrEmpty(url))
        {
            // An unconfigured address fails at once, so an offline machine takes the offline path at full speed.
            error = "No address is configured for this request";
            IsNetworkError = true;
            _isDone = true;
            _work = Task.CompletedTask;
            return;
        }

        _work = Task.Run(RunAsync);
    }

    /// <summary>
    /// Only signals cancellation; a running request turns isDone true later, once the worker has
    /// unwound. After completion it does nothing, so Dispose leaves a finished result intact.
    /// </summary>
    public void Abort()
    {
        if (_isDone)
        {
            return;
        }

        _cancel.Cancel();
        error ??= "Request aborted";
        IsNetworkError = true;
    }

    private async Task RunAsync()
    {
        try
        {
            if (url.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || url.StartsWith("https://", StringComparison.OrdinalIgnoreCase))
            {
                await RunHttpAsync().ConfigureAwait(false);
            }
            else
            {
                await RunFileAsync().ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException)
        {
            // Keeps the text Abort may already have set. An HttpClient timeout also arrives here,
            // as a cancellation without Abort.
            error ??= "Request aborted";
            IsNetworkError = true;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or UnauthorizedAccessException)
        {
            error = e.Message;
            IsNetworkError = true;
        }
        finally
        {
            // Must stay the last write, on success and failure alike, since pollers read the
            // results once it is true.
            _isDone = true;
        }
    }

    private async Task RunHttpAsync()
    {
        using var message = new HttpRequestMessage(HttpMethod.Get, url);
        foreach ((string name, string value) in _requestHeaders)
        {
            message.Headers.TryAddWithoutValidation(name, value);
        }

        using HttpResponseMessage response = await SharedHttp.Client.SendAsync(message, HttpCompletionOption.ResponseHeadersRead, _cancel.Token).ConfigureAwait(false);
        // SendAsync returned at the headers, so status and length are readable while the body is
        // still arriving.
        responseCode = (int)response.StatusCode;
        lock (_responseHeaders)
        {
            // Content headers such as Content-Length live in a separate collection, hence the
            // Concat. Repeated values are joined, as in "a, b".
            foreach (KeyValuePair<string, IEnumerable<string>> h in response.Headers.Concat(response.Content.Headers))
            {
                _responseHeaders[h.Key] = string.Join(", ", h.Value);
            }
        }

        long? length = response.Content.Headers.ContentLength;
        Interlocked.Exchange(ref _expected, length ?? -1);
        // An error status returns before the body is read, so an error page reaches neither the
        // handler nor the buffer.
        if (responseCode >= 400)
        {
            error = $"HTTP/{response.Version.Major}.{response.Version.Minor} {responseCode} {response.ReasonPhrase}";
            IsHttpError = true;
            return;
        }

        await using Stream body = await response.Content.ReadAsStreamAsync(_cancel.Token).ConfigureAwait(false);
        await ReceiveAsync(body, length).ConfigureAwait(false);
    }

    private async Task RunFileAsync()
    {
        // Uri.LocalPath also unescapes, so %20 becomes a space; a plain path is used unchanged.
        string path = url.StartsWith("file://", StringComparison.OrdinalIgnoreCase) ? new Uri(url).LocalPath : url;
        if (!File.Exists(path))
        {
            error = $"Cannot read file {path}: it does not exist";
            IsNetworkError = true;
            return;
        }

        responseCode = 200;
        // Buffer size 0 turns off FileStream's own buffering.
        await using var body = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 0, useAsync: true);
        Interlocked.Exchange(ref _expected, body.Length);
        await ReceiveAsync(body, body.Length).ConfigureAwait(false);
    }

    private async Task ReceiveAsync(Stream body, long? length)
    {
        DownloadTaskHandler? handler = downloadHandler;
        if (handler != null)
        {
            // An unknown length is announced to the handler as 0.
            handler.ReceiveContentLengthHeader((ulong)Math.Max(0, length ?? 0));
            byte[] chunk = new byte[DownloadTaskHandler.ReceiveBufferBytes];
            while (true)
            {
                int read = await body.ReadAsync(chunk, _cancel.Token).ConfigureAwait(false);
                if (read == 0)
                {
                    break;
                }

                // A false return stops the transfer and skips CompleteContent.
                if (!handler.ReceiveData(chunk, read))
                {
                    return;
                }

                Interlocked.Add(ref _received, read);
            }

            // A short body, say 700 of 1000 bytes, must not reach CompleteContent; RunAsync turns
            // this exception into a network error. Without a length the check cannot apply.
            if (length is long expected && Interlocked.Read(ref _received) < expected)
            {
                throw new IOException($"The connection closed after {_received} of {expected} bytes.");
            }

            handler.CompleteContent();
            return;
        }

        // A known length presizes the buffer, capped because the capacity is an int.
        using var memory = length is long known && known > 0 ? new MemoryStream((int)Math.Min(known, int.MaxValue)) : new MemoryStream();
        await body.CopyToAsync(memory, _cancel.Token).ConfigureAwait(false);
        Interlocked.Exchange(ref _received, memory.Length);
        // Assigned only after the whole copy, so an aborted or failed read leaves bytes null,
        // while an empty body gives an empty array.
        BufferBytes = memory.ToArray();
    }
}
