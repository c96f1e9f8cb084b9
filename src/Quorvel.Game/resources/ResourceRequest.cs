namespace Quorvel.Game.Resources;

/// <summary>How a request's body is received.</summary>
public enum ResourceBodyKind
{
    /// <summary>Kept in memory (bytes and text).</summary>
    Buffer,

    /// <summary>Decoded as an audio clip.</summary>
    Audio,

    /// <summary>Decoded as a texture.</summary>
    Texture,

    /// <summary>Streamed to a file by a <see cref="DownloadTaskHandler"/>.</summary>
    Download,
}

/// <summary>
/// One GET of the pipeline, for http(s), file:// and plain paths alike. It runs on a worker thread;
/// the main thread polls <see cref="isDone"/> once per frame and then reads the result.
/// </summary>
public sealed partial class ResourceRequest : IDisposable
{
    private readonly Dictionary<string, string> _requestHeaders = new(StringComparer.OrdinalIgnoreCase);
    private DownloadTaskHandler? _handler;

    public ResourceRequest(string url) => this.url = url;

    public string url { get; }

    /// <summary>How the body is received; setting <see cref="downloadHandler"/> makes it a download.</summary>
    public ResourceBodyKind bodyKind { get; set; } = ResourceBodyKind.Buffer;

    /// <summary>The streaming receiver of a download, or null.</summary>
    public DownloadTaskHandler? downloadHandler
    {
        get => _handler;
        set
        {
            _handler = value;
            if (value != null)
            {
                bodyKind = ResourceBodyKind.Download;
            }
        }
    }

    /// <summary>Send the body as it arrives rather than whole (downloads set it).</summary>
    public bool chunkedTransfer { get; set; }

    /// <summary>Whether disposing this request disposes its download handler.</summary>
    public bool disposeDownloadHandlerOnDispose { get; set; }

    /// <summary>Sets a request header before <see cref="Send"/>.</summary>
    public void SetRequestHeader(string name, string value) => _requestHeaders[name] = value;

    /// <summary>A request header that was set, or null.</summary>
    public string? GetRequestHeader(string name) => _requestHeaders.TryGetValue(name, out string? value) ? value : null;

    /// <summary>Bytes of a buffered body, or of a finished download; null when there are none.</summary>
    public byte[]? bytes => downloadHandler != null ? downloadHandler.GetData() : BufferBytes;

    /// <summary>UTF-8 text of a buffered body; null for downloads and failed requests.</summary>
    public string? text => downloadHandler != null ? null : BufferText;

    public void Dispose()
    {
        Abort();
        if (disposeDownloadHandlerOnDispose)
        {
            downloadHandler?.Dispose();
        }
    }
}
