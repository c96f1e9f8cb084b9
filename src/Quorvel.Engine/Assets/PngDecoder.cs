using System.Buffers.Binary;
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

        PngLayout layout = CheckChunks(name, png);
        if (PngRowDecoder.Handles(layout))
        {
            return PngRowDecoder.Decode(name, png, layout);
        }

        // Interlaced pictures and other bit depths: the general decoder, which holds the whole
        // inflated picture and a native copy besides.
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

    /// <summary>
    /// Walks the chunks and checks each one's CRC up to IEND: the decoders skip the CRCs, so a
    /// damaged file would otherwise decode to wrong pixels without a word. Returns the header and
    /// where the palette, transparency and image data lie.
    /// </summary>
    private static PngLayout CheckChunks(string name, byte[] png)
    {
        int at = Signature.Length;
        int width = 0, height = 0;
        byte bitDepth = 0, colorType = 0, interlace = 0;
        int paletteOffset = 0, paletteLength = 0, transparencyOffset = 0, transparencyLength = 0;
        var data = new List<(int, int)>();
        while (true)
        {
            if (at + 12 > png.Length)
            {
                throw new AssetLoadException($"\"{name}\" is a broken PNG: it ends before its IEND chunk.");
            }

            uint length = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at));
            if (length > (uint)(png.Length - at - 12))
            {
                throw new AssetLoadException($"\"{name}\" is a broken PNG: a chunk runs past the end of the file.");
            }

            ReadOnlySpan<byte> typeAndData = png.AsSpan(at + 4, 4 + (int)length);
            uint crc = BinaryPrimitives.ReadUInt32BigEndian(png.AsSpan(at + 8 + (int)length));
            string type = System.Text.Encoding.ASCII.GetString(typeAndData[..4]);
            if (Crc32.Compute(typeAndData) != crc)
            {
                throw new AssetLoadException($"\"{name}\" is a broken PNG: chunk {type} fails its CRC.");
            }

            int body = at + 8;
            if (at == Signature.Length)
            {
                if (type != "IHDR" || length != 13)
                {
                    throw new AssetLoadException($"\"{name}\" is a broken PNG: it does not start with its IHDR chunk.");
                }

                width = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(body));
                height = BinaryPrimitives.ReadInt32BigEndian(png.AsSpan(body + 4));
                bitDepth = png[body + 8];
                colorType = png[body + 9];
                interlace = png[body + 12];
                if (width <= 0 || height <= 0)
                {
                    throw new AssetLoadException($"\"{name}\" is a broken PNG: its size is {width}x{height}.");
                }
            }

            switch (type)
            {
                case "PLTE":
                    (paletteOffset, paletteLength) = (body, (int)length);
                    break;
                case "tRNS":
                    (transparencyOffset, transparencyLength) = (body, (int)length);
                    break;
                case "IDAT":
                    data.Add((body, (int)length));
                    break;
                case "IEND":
                    return new PngLayout(width, height, bitDepth, colorType, interlace, paletteOffset, paletteLength, transparencyOffset, transparencyLength, data);
            }

            at += 12 + (int)length;
        }
    }

    /// <summary>Decodes on a worker thread.</summary>
    public static Task<Texture> DecodeAsync(string name, byte[] png) => Task.Run(() => Decode(name, png));
}
