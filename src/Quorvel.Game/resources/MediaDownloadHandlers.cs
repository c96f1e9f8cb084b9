using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Net;

namespace Quorvel.Game.Resources;

/// <summary>Keeps the body, then decodes it into an <see cref="AudioClip"/> on a worker thread.</summary>
public sealed class AudioClipDownloadHandler(string nameHint) : BufferDownloadHandler
{
    /// <summary>The decoded clip once the request has succeeded; null before, or when decoding failed.</summary>
    public AudioClip? Clip { get; private set; }

    /// <inheritdoc/>
    protected override async Task ProcessContentAsync(CancellationToken cancellation) =>
        Clip = await AudioDecoder.DecodeAsync(GetData() ?? [], nameHint, cancellation).ConfigureAwait(true);
}

/// <summary>Keeps the body, then decodes it into a <see cref="Texture"/> on a worker thread.</summary>
public sealed class TextureDownloadHandler(string nameHint) : BufferDownloadHandler
{
    /// <summary>The decoded texture once the request has succeeded; null before, or when decoding failed.</summary>
    public Texture? Texture { get; private set; }

    /// <inheritdoc/>
    protected override async Task ProcessContentAsync(CancellationToken cancellation) =>
        Texture = await PngDecoder.DecodeAsync(Path.GetFileNameWithoutExtension(nameHint), GetData() ?? []).ConfigureAwait(true);
}
