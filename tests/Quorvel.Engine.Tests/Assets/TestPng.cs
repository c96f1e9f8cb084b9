/*
 * Builds PNG files in memory for the tests. Solid calls Encode, which turns pixel values into RGBA
 * samples for EncodeSamples; that method filters the rows, compresses them and writes the
 * signature and chunks. Chunk adds the length and a CRC-32 taken from a table made once. Colour
 * type, filter numbers, palette and interlace flag are written as given, which lets tests build
 * damaged pictures on purpose.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;

namespace Quorvel.Engine.Tests.Assets;

/// <summary>A minimal PNG writer (8-bit RGBA, no filtering) for test fixtures.</summary>
internal static class TestPng
{
    private static readonly uint[] s_crcTable = MakeCrcTable();

    /// <summary>Encodes a picture whose pixel (x, y) (y from the top) is <paramref name="pixel"/>(x, y).</summary>
    public static byte[] Encode(int width, int height, Func<int, int, uint> pixel)
    {
        var samples = new byte[width * height * 4];
        for (int y = 0; y < height; y++)
        {
            for (int x = 0; x < width; x++)
            {
                // Big-endian order puts the highest byte first, so 0x10203040 is stored as R 10, G
                // 20, B 30, A 40.
                BinaryPrimitives.WriteUInt32BigEndian(samples.AsSpan((y * width + x) * 4), pixel(x, y));
            }
        }

        return EncodeSamples(width, height, colorType: 6, channels: 4, samples, _ => 0);
    }

    /// <summary>
    /// Encodes 8-bit samples (<paramref name="channels"/> per pixel, rows from the top) as colour type
    /// <paramref name="colorType"/>, each row with the filter <paramref name="filterOfRow"/> picks
    /// (0 none, 1 sub, 2 up, 3 average, 4 Paeth), the image data split over IDAT chunks of at most
    /// <paramref name="idatSize"/> bytes (cut to <paramref name="keepCompressed"/> bytes), with optional PLTE and tRNS chunks.
    /// </summary>
    public static byte[] EncodeSamples(int width, int height, byte colorType, int channels, byte[] samples, Func<int, byte> filterOfRow,
        byte[]? palette = null, byte[]? transparency = null, int idatSize = int.MaxValue, byte interlace = 0, int keepCompressed = int.MaxValue)
    {
        // Samples take one byte each, so this is the row length in bytes, and channels is the
        // distance to the same channel of the pixel on the left.
        int stride = width * channels;
        var raw = new MemoryStream();
        for (int y = 0; y < height; y++)
        {
            byte filter = filterOfRow(y);
            // Each row starts with its filter number, so the raw data is height * (stride + 1)
            // bytes long.
            raw.WriteByte(filter);
            for (int i = 0; i < stride; i++)
            {
                int at = y * stride + i;
                // The neighbours to the left, above and above left come from the unfiltered
                // samples, which a decoder has rebuilt by then; those outside the picture count as
                // 0.
                int a = i >= channels ? samples[at - channels] : 0;
                int b = y > 0 ? samples[at - stride] : 0;
                int c = i >= channels && y > 0 ? samples[at - stride - channels] : 0;
                int predicted = filter switch
                {
                    1 => a,
                    2 => b,
                    3 => (a + b) >> 1,
                    4 => Paeth(a, b, c),
                    _ => 0,
                };
                // The cast keeps the difference modulo 256: sample 5 with prediction 10 is stored
                // as 251, and the decoder's 251 + 10 = 261 wraps back to 5.
                raw.WriteByte((byte)(samples[at] - predicted));
            }
        }

        var compressed = new MemoryStream();
        // The stream has to be disposed before the result is read, because that writes the last
        // block and the checksum; leaveOpen keeps the target usable.
        using (var z = new ZLibStream(compressed, CompressionLevel.Optimal, leaveOpen: true))
        {
            // Writing left the position at the end, from where CopyTo would copy nothing.
            raw.Position = 0;
            raw.CopyTo(z);
        }

        var png = new MemoryStream();
        png.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        // Bytes 10 and 11, the compression and filter methods, stay 0, the only value PNG defines
        // for them.
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8;
        header[9] = colorType;
        header[12] = interlace;
        Chunk(png, "IHDR", header);
        // PNG requires the palette before tRNS, and both before the image data.
        if (palette != null)
        {
            Chunk(png, "PLTE", palette);
        }

        if (transparency != null)
        {
            Chunk(png, "tRNS", transparency);
        }

        // Cutting happens before the data is split, so the chunks keep correct lengths and CRCs
        // and only the compressed stream ends early.
        byte[] data = compressed.ToArray()[..Math.Min((int)compressed.Length, keepCompressed)];
        // With a size of 37, 100 bytes become chunks of 37, 37 and 26. The default size writes one
        // chunk and ends the loop without overflow, since at is still 0 when it is added.
        for (int at = 0; at < data.Length; at += idatSize)
        {
            Chunk(png, "IDAT", data[at..Math.Min(data.Length, at + idatSize)]);
        }

        Chunk(png, "IEND", Array.Empty<byte>());
        return png.ToArray();
    }

    private static int Paeth(int a, int b, int c)
    {
        // Picks the neighbour closest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 12, p is 18 and the distances are 8, 2 and 6, so b wins.
        int p = a + b - c;
        int pa = Math.Abs(p - a), pb = Math.Abs(p - b), pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }

    /// <summary>A solid picture.</summary>
    public static byte[] Solid(int width, int height, uint rgba) => Encode(width, height, (_, _) => rgba);

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(len, data.Length);
        s.Write(len);
        byte[] typeBytes = Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The CRC covers the type and the data but not the length, and the length counts the data
        // alone.
        uint crc = Crc(typeBytes, data);
        BinaryPrimitives.WriteUInt32BigEndian(len, crc);
        s.Write(len);
    }

    private static uint Crc(byte[] a, byte[] b)
    {
        // CRC-32 starts with all bits set and is inverted at the end; the two arrays are run
        // through as one sequence.
        uint c = 0xFFFFFFFF;
        foreach (byte x in a.Concat(b))
        {
            c = s_crcTable[(c ^ x) & 0xFF] ^ (c >> 8);
        }

        return c ^ 0xFFFFFFFF;
    }

    private static uint[] MakeCrcTable()
    {
        var t = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++)
            {
                // Works from the lowest bit up, so the polynomial is in its bit-reversed form;
                // eight steps handle one byte, which is why 256 entries are enough.
                c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            }

            t[n] = c;
        }

        return t;
    }
}
