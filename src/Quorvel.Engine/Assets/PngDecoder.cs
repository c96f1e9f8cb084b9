using StbImageSharp;

namespace Quorvel.Engine.Assets;

/// <summary>Decodes PNG bytes to a <see cref="Texture"/> (straight RGBA, rows from the top).</summary>
public static class PngDecoder
{
    private static ReadOnlySpan<byte> Signature => [0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>
    /// Decodes <paramref name="png"/>; <paramref name="name"/> names the texture and appears in the
    /// error. Throws <see cref="AssetLoadException"/> for anything that is not a whole, valid PNG.
    /// </summary>
    public static Texture Decode(string name, byte[] png)
    {
        if (png.Length < Signature.Length || !png.AsSpan(0, Signature.Length).SequenceEqual(Signature))
        {
            throw new AssetLoadException($"\"{name}\" is not a PNG file (no PNG signature).");
        }

        ImageResult image;
        try
        {
            image = ImageResult.FromMemory(png, ColorComponents.RedGreenBlueAlpha);
        }
        catch (Exception e)
        {
            throw new AssetLoadException($"\"{name}\" is a broken PNG: {e.Message}", e);
        }

        if (image == null || image.Data == null || image.Width <= 0 || image.Height <= 0)
        {
            throw new AssetLoadException($"\"{name}\" is a broken PNG: no image data.");
        }

        return new Texture(name, image.Width, image.Height, image.Data);
    }

    /// <summary>Decodes on a worker thread.</summary>
    public static Task<Texture> DecodeAsync(string name, byte[] png) => Task.Run(() => Decode(name, png));
}
