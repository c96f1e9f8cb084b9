namespace Quorvel.Engine.Net;

/// <summary>
/// Hands the body on as it arrives, without keeping it: the content length when it is known, each
/// chunk, and the completion. Memory stays at one chunk whatever the file's size.
/// </summary>
public sealed class StreamingDownloadHandler : DownloadHandler
{
    private readonly Func<ReadOnlyMemory<byte>, bool> _onChunk;
    private readonly Action<ulong>? _onContentLength;
    private readonly Action? _onComplete;

    /// <param name="onChunk">Called with each chunk (valid only during the call); false stops the body.</param>
    /// <param name="onContentLength">Called once with the declared length in bytes, when there is one.</param>
    /// <param name="onComplete">Called once when a success response's body has arrived whole.</param>
    public StreamingDownloadHandler(Func<ReadOnlyMemory<byte>, bool> onChunk, Action<ulong>? onContentLength = null, Action? onComplete = null)
    {
        _onChunk = onChunk ?? throw new ArgumentNullException(nameof(onChunk));
        _onContentLength = onContentLength;
        _onComplete = onComplete;
    }

    /// <summary>Bytes handed on so far.</summary>
    public long ReceivedBytes { get; private set; }

    /// <inheritdoc/>
    protected override void ReceiveContentLengthHeader(ulong contentLength) => _onContentLength?.Invoke(contentLength);

    /// <inheritdoc/>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        ReceivedBytes += dataLength;
        return _onChunk(data.AsMemory(0, dataLength));
    }

    /// <inheritdoc/>
    protected override void CompleteContent() => _onComplete?.Invoke();
}
