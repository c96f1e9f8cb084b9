using Quorvel.Engine.Net;

namespace Quorvel.Engine.Assets;

/// <summary>
/// Keeps the body of a web request and decodes it as a PNG on a worker thread once it is whole;
/// a body that is not a valid PNG fails the request with a data-processing error naming the URL.
/// </summary>
public sealed class TextureDownloadHandler : BufferDownloadHandler
{
    /// <summary>The decoded texture once the request succeeded; null before and after a failure.</summary>
    public Texture? Texture { get; private set; }

    /// <inheritdoc/>
    protected override async Task ProcessContentAsync(CancellationToken cancellation)
    {
        byte[] body = ReceivedData.ToArray();
        string name = Request?.Url ?? "download";
        Texture = await Task.Run(() => PngDecoder.Decode(name, body), cancellation).ConfigureAwait(false);
    }
}
