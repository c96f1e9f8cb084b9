using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Net;

/// <summary>
/// Sends <see cref="WebRequest"/>s: the network and disk work runs on worker threads, and every
/// handler callback, state change and completion is delivered through the main-thread post
/// function, so game code sees them inside a frame. One per engine (<c>engine.Web</c>); all of them
/// share the process's one <see cref="HttpClient"/>.
/// </summary>
public sealed class WebClient : IDisposable
{
    /// <summary>Bytes read from the network or disk per chunk (64 KiB).</summary>
    public const int ChunkBytes = 64 * 1024;

    /// <summary>
    /// Chunks of one request waiting for the main thread at most. With 64 KiB chunks a request
    /// holds at most 8 MiB whatever the file's size, and a frame can take all of them, so a download
    /// moves up to about 480 MiB/s at 60 fps, faster than a local disk or network delivers (8 chunks
    /// held it to 30 MiB/s).
    /// </summary>
    public const int ChunksInFlight = 128;

    private readonly Action<Action> _post;
    private readonly HashSet<WebRequest> _active = new();
    private bool _disposed;

    /// <param name="post">Runs an action on the main thread during a frame (the engine's <c>Post</c>).</param>
    /// <param name="http">The client to use; the process's shared one when null.</param>
    public WebClient(Action<Action> post, HttpClient? http = null)
    {
        _post = post ?? throw new ArgumentNullException(nameof(post));
        Http = http ?? SharedHttp.Client;
    }

    /// <summary>Requests sent and not yet finished.</summary>
    public int ActiveCount
    {
        get
        {
            lock (_active)
            {
                return _active.Count;
            }
        }
    }

    /// <summary>Limits of every request sent through this client that sets none of its own.</summary>
    public RequestLimits Limits { get; set; } = RequestLimits.Default;

    internal HttpClient Http { get; }

    /// <summary>Raised (on the sending thread) for every request as it is sent, local files included; for tools and tests that watch traffic.</summary>
    public event Action<WebRequest>? Sending;

    /// <summary>A GET request for <paramref name="url"/> (http, https, file:// or a plain path), not yet sent.</summary>
    public WebRequest Get(string url) => new(url, this);

    /// <summary>Aborts every request still running.</summary>
    public void Dispose()
    {
        WebRequest[] running;
        lock (_active)
        {
            _disposed = true;
            running = _active.ToArray();
        }

        foreach (WebRequest request in running)
        {
            request.Abort();
        }
    }

    internal void Post(Action action) => _post(action);

    internal void Track(WebRequest request)
    {
        lock (_active)
        {
            ObjectDisposedException.ThrowIf(_disposed, this);
            _active.Add(request);
        }

        Sending?.Invoke(request);
    }

    internal void Untrack(WebRequest request)
    {
        lock (_active)
        {
            _active.Remove(request);
        }
    }

    internal static void LogHandlerFailure(string url, Exception e) =>
        Log.Error($"The download handler of {url} failed: {e}");
}
