using Quorvel.Engine.Assets;
using Quorvel.Engine.Audio;
using Quorvel.Engine.Net;

namespace Quorvel.Game.Resources;

/// <summary>
/// Keeps the body, then decodes it into an <see cref="AudioClip"/> on a worker thread. Data that does
/// not decode leaves the request a success with no clip: its bytes stay readable, and the audio
/// loader reports <see cref="DecodeError"/>.
/// </summary>
public sealed class AudioClipDownloadHandler(string nameHint) : BufferDownloadHandler
{
    /// <summary>The decoded clip once the request has succeeded; null before, or when decoding failed.</summary>
    public AudioClip? Clip { get; private set; }

    /// <summary>Why the body is not a clip, or null.</summary>
    public string? DecodeError { get; private set; }

    /// <inheritdoc/>
    protected override async Task ProcessContentAsync(CancellationToken cancellation)
    {
        try
        {
            Clip = await AudioDecoder.DecodeAsync(GetData() ?? [], nameHint, cancellation).ConfigureAwait(true);
        }
        catch (AudioDecodeException e)
        {
            DecodeError = e.Message;
        }
    }
}

/// <summary>Keeps the body, then decodes it into a <see cref="Texture"/> on a worker thread; undecodable data leaves no texture.</summary>
public sealed class TextureDownloadHandler(string nameHint) : BufferDownloadHandler
{
    /// <summary>The decoded texture once the request has succeeded; null before, or when decoding failed.</summary>
    public Texture? Texture { get; private set; }

    /// <summary>Why the body is not a texture, or null.</summary>
    public string? DecodeError { get; private set; }

    /// <inheritdoc/>
    protected override async Task ProcessContentAsync(CancellationToken cancellation)
    {
        try
        {
            Texture = await PngDecoder.DecodeAsync(Path.GetFileNameWithoutExtension(nameHint), GetData() ?? []).ConfigureAwait(true);
        }
        catch (AssetLoadException e)
        {
            DecodeError = e.Message;
        }
    }
}
