namespace Quorvel.Engine.Net;

/// <summary>
/// Keeps the whole body in memory; the default handler of a request. Derive from it to decode
/// the bytes once they are complete (override <see cref="DownloadHandler.ProcessContentAsync"/> and
/// read <see cref="ReceivedData"/>).
/// </summary>
public class BufferDownloadHandler : DownloadHandler
{
    private readonly MemoryStream _body = new();
    private byte[]? _data;

    /// <summary>The bytes received so far.</summary>
    protected ReadOnlyMemory<byte> ReceivedData => _body.GetBuffer().AsMemory(0, (int)_body.Length);

    /// <inheritdoc/>
    protected override void ReceiveContentLengthHeader(ulong contentLength)
    {
        // Grow once to the announced size; the cap keeps a lying header from reserving gigabytes.
        const long MaxPreallocationBytes = 64L * 1024 * 1024;
        if (contentLength > 0 && _body.Length == 0)
        {
            _body.Capacity = (int)Math.Min((long)Math.Min(contentLength, long.MaxValue), MaxPreallocationBytes);
        }
    }

    /// <inheritdoc/>
    protected override bool ReceiveData(byte[] data, int dataLength)
    {
        _body.Write(data, 0, dataLength);
        _data = null;
        return true;
    }

    /// <summary>A copy of the bytes received so far (the whole body once the request is done).</summary>
    protected override byte[]? GetData() => _data ??= _body.ToArray();

    /// <inheritdoc/>
    protected override void Dispose(bool disposing)
    {
        if (disposing)
        {
            _body.Dispose();
        }
    }
}
