using Quorvel.Engine.Audio;
using Quorvel.Engine.Net;

namespace Quorvel.Engine.Assets;

/// <summary>
/// Keeps the body of a web request and decodes it (OGG Vorbis, MP3 or WAV) on a worker thread once
/// it is whole; broken audio fails the request with a data-processing error naming the URL.
/// </summary>
public sealed class AudioClipDownloadHandler : BufferDownloadHandler
{
    /// <summary>The decoded clip once the request succeeded; null before and after a failure.</summary>
    public AudioClip? AudioClip { get; private set; }

    /// <inheritdoc/>
    protected override async Task ProcessContentAsync(CancellationToken cancellation)
    {
        byte[] body = ReceivedData.ToArray();
        string name = Request?.Url ?? "download";
        AudioClip = await Task.Run(() => AudioClipLoader.Decode(name, body), cancellation).ConfigureAwait(false);
    }
}
