namespace Quorvel.Engine.Assets;

/// <summary>Decodes clip files for the catalogue and bundles.</summary>
internal static class AudioClipLoader
{
    public static object Decode(string name, byte[] bytes) =>
        throw new AssetLoadException($"\"{name}\": audio clips cannot be decoded yet.");
}
