using Quorvel.Engine.Audio;

namespace Quorvel.Engine.Assets;

/// <summary>Decodes clip files (OGG Vorbis, MP3, WAV) for the catalogue, bundles and resources.</summary>
internal static class AudioClipLoader
{
    public static AudioClip Decode(string name, byte[] bytes)
    {
        try
        {
            return AudioDecoder.Decode(bytes, name);
        }
        catch (AudioDecodeException e)
        {
            throw new AssetLoadException(e.Message, e);
        }
    }
}
