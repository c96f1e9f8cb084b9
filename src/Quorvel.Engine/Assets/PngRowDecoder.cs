/*
 * Turns a PNG whose chunks are already mapped in a PngLayout into a Texture, one row at a time.
 * Decode pulls each row from a ZLibStream, which draws the compressed bytes out of the file array
 * through ChunkDataStream; Unfilter then restores the row in place and Expand writes it out as
 * RGBA. Two scratch rows trade places after each pass, because the filters need the restored row
 * above. The layout's offsets index the png array passed with it, so the two must belong together.
 * Handles has to be true for a layout before Decode is called, as Decode does not test bit depth
 * or interlacing again.
 */
using System.Buffers;
using System.IO.Compression;

namespace Quorvel.Engine.Assets;

/// <summary>
/// Decodes the common PNGs (8 bits per channel, not interlaced; grey, grey and alpha, RGB, RGBA,
/// palette) row by row straight into the texture's RGBA buffer: the compressed data is inflated
/// through two rows of scratch, so a picture costs its final buffer and nothing of its size besides.
/// </summary>
internal static class PngRowDecoder
{
    /// <summary>The largest width or height accepted: a header alone must not size a huge buffer.</summary>
    public const int MaxSide = 16384;

    /// <summary>
    /// Colour type values as the PNG header stores them. Handles admits these five alone, which is
    /// why the channel switch in Decode can leave Rgba to its default arm and Expand can leave
    /// Palette to its own.
    /// </summary>
    private const byte Grey = 0;
    private const byte Rgb = 2;
    private const byte Palette = 3;
    private const byte GreyAlpha = 4;
    private const byte Rgba = 6;

    /// <summary>Whether this decoder reads pictures with that header (others go to the general decoder).</summary>
    public static bool Handles(in PngLayout layout) =>
        layout.BitDepth == 8 && layout.Interlace == 0 && layout.ColorType is Grey or Rgb or Palette or GreyAlpha or Rgba;

    /// <summary>
    /// Checks the header's values before allocating anything, then inflates, unfilters and expands
    /// row by row. Size, palette, filter and inflate problems surface as AssetLoadException
    /// carrying the name.
    /// </summary>
    public static Texture Decode(string name, byte[] png, in PngLayout layout)
    {
        int width = layout.Width;
        int height = layout.Height;
        if (width > MaxSide || height > MaxSide)
        {
            throw new AssetLoadException($"\"{name}\" is {width}x{height} pixels; pictures larger than {MaxSide} on a side are refused.");
        }

        // Bytes per pixel in the packed row, which at 8 bits per channel equals the number of
        // samples. A palette pixel is a single index byte, so it counts as 1 here although it
        // expands to four bytes.
        int channels = layout.ColorType switch
        {
            Grey or Palette => 1,
            GreyAlpha => 2,
            Rgb => 3,
            _ => 4,
        };
        if (layout.ColorType == Palette && layout.PaletteLength == 0)
        {
            throw new AssetLoadException($"\"{name}\" is a broken PNG: a palette picture without a PLTE chunk.");
        }

        // Packed pixel bytes in a row, without the filter byte that precedes them; a 10 pixel wide
        // RGB row has a stride of 30 and takes 31 bytes of the inflated data.
        int stride = width * channels;
        // At the largest accepted size this is 16384 * 16384 * 4 = 1,073,741,824, which still fits
        // an int; raising MaxSide can make the checked product throw OverflowException.
        var rgba = new byte[checked(width * height * 4)];
        byte[] rows = ArrayPool<byte>.Shared.Rent(2 * (stride + 1));
        try
        {
            Span<byte> previous = rows.AsSpan(0, stride + 1);
            Span<byte> current = rows.AsSpan(stride + 1, stride + 1);
            // The first row's filters treat the row above as zeros, and a rented array may hold
            // old bytes. The current row needs no clearing, since ReadExactly fills it completely.
            previous.Clear();
            using var inflater = new ZLibStream(new ChunkDataStream(png, layout.DataChunks), CompressionMode.Decompress);
            for (int y = 0; y < height; y++)
            {
                try
                {
                    // Reads the filter byte and the pixels together. ReadExactly repeats short
                    // reads, so a row may span several IDAT chunks, and it throws when the data
                    // stops early.
                    inflater.ReadExactly(current);
                }
                catch (EndOfStreamException)
                {
                    throw new AssetLoadException($"\"{name}\" is a broken PNG: its image data ends at row {y} of {height}.");
                }
                catch (InvalidDataException e)
                {
                    throw new AssetLoadException($"\"{name}\" is a broken PNG: its image data does not inflate ({e.Message}).", e);
                }

                // Byte 0 of a scratch row is its filter type, hence the slices from 1. Restoring
                // must come before expanding, and it works on packed bytes, so for palette
                // pictures it restores indices, not colours.
                Unfilter(name, current[0], current[1..], previous[1..], channels);
                Expand(name, current[1..], rgba.AsSpan(y * width * 4, width * 4), png, layout);
                // Swapping the spans makes the restored row the next one's "above" without
                // copying; the older row is then overwritten.
                Span<byte> swap = previous;
                previous = current;
                current = swap;
            }
        }
        finally
        {
            // Runs on failure too. The inflater is declared inside the try block, so it is
            // disposed before the rows go back to the pool.
            ArrayPool<byte>.Shared.Return(rows);
        }

        return new Texture(name, width, height, rgba);
    }

    /// <summary>
    /// Undoes a row's filter in place by adding a prediction to each byte, modulo 256. Bytes are
    /// handled left to right because row[i - bpp] must already be restored when it is used; bpp is
    /// the distance to the same channel of the pixel on the left.
    /// </summary>
    private static void Unfilter(string name, byte filter, Span<byte> row, ReadOnlySpan<byte> above, int bpp)
    {
        switch (filter)
        {
            case 0:
                break;
            case 1:
                // The first pixel has no left neighbour and stays as it is. With bpp 1, the bytes
                // 10, 5, 250 become 10, 15, 9, the last being 265 - 256.
                for (int i = bpp; i < row.Length; i++)
                {
                    row[i] += row[i - bpp];
                }

                break;
            case 2:
                for (int i = 0; i < row.Length; i++)
                {
                    row[i] += above[i];
                }

                break;
            case 3:
                for (int i = 0; i < row.Length; i++)
                {
                    // The sum is formed as an int, so 255 + 255 halves to 255 instead of wrapping
                    // first; odd sums round down, as 7 and 10 give 8.
                    int left = i >= bpp ? row[i - bpp] : 0;
                    row[i] += (byte)((left + above[i]) >> 1);
                }

                break;
            case 4:
                for (int i = 0; i < row.Length; i++)
                {
                    int a = i >= bpp ? row[i - bpp] : 0;
                    int b = above[i];
                    // Left, above and above-left; the two on the left count as 0 for the first
                    // pixel.
                    int c = i >= bpp ? above[i - bpp] : 0;
                    row[i] += Paeth(a, b, c);
                }

                break;
            default:
                throw new AssetLoadException($"\"{name}\" is a broken PNG: unknown row filter {filter}.");
        }
    }

    private static byte Paeth(int a, int b, int c)
    {
        // Picks the neighbour nearest to a + b - c, with ties going to a, then b. For a = 10, b =
        // 20, c = 15 the estimate is 15, the distances are 5, 5 and 0, and c is returned. The
        // estimate can leave the byte range, so the arithmetic stays in int.
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
    }

    /// <summary>
    /// Writes one restored row as RGBA. The loops stop on the output's length while x advances by
    /// the pixel's packed size, so row and rgba must cover the same number of pixels.
    /// </summary>
    private static void Expand(string name, ReadOnlySpan<byte> row, Span<byte> rgba, byte[] png, in PngLayout layout)
    {
        ReadOnlySpan<byte> transparency = png.AsSpan(layout.TransparencyOffset, layout.TransparencyLength);
        switch (layout.ColorType)
        {
            case Rgba:
                row.CopyTo(rgba);
                break;
            case Rgb:
            {
                bool keyed = transparency.Length >= 6;
                for (int x = 0, o = 0; o < rgba.Length; x += 3, o += 4)
                {
                    rgba[o] = row[x];
                    rgba[o + 1] = row[x + 1];
                    rgba[o + 2] = row[x + 2];
                    // A tRNS colour (16-bit samples, the low byte at 8 bits) marks fully transparent pixels.
                    rgba[o + 3] = keyed && row[x] == transparency[1] && row[x + 1] == transparency[3] && row[x + 2] == transparency[5] ? (byte)0 : (byte)255;
                }

                break;
            }

            case Grey:
            {
                // Without a tRNS chunk the length is 0 and the picture stays opaque; the length
                // test also guards the read of transparency[1].
                bool keyed = transparency.Length >= 2;
                for (int x = 0, o = 0; o < rgba.Length; x++, o += 4)
                {
                    byte g = row[x];
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = g;
                    rgba[o + 3] = keyed && g == transparency[1] ? (byte)0 : (byte)255;
                }

                break;
            }

            case GreyAlpha:
                for (int x = 0, o = 0; o < rgba.Length; x += 2, o += 4)
                {
                    rgba[o] = rgba[o + 1] = rgba[o + 2] = row[x];
                    rgba[o + 3] = row[x + 1];
                }

                break;
            default:
            {
                ReadOnlySpan<byte> palette = png.AsSpan(layout.PaletteOffset, layout.PaletteLength);
                // Three bytes make one colour, so index 5 reads bytes 15 to 17.
                int entries = palette.Length / 3;
                for (int x = 0, o = 0; o < rgba.Length; x++, o += 4)
                {
                    int index = row[x];
                    if (index >= entries)
                    {
                        throw new AssetLoadException($"\"{name}\" is a broken PNG: palette index {index} past its {entries} colours.");
                    }

                    rgba[o] = palette[index * 3];
                    rgba[o + 1] = palette[index * 3 + 1];
                    rgba[o + 2] = palette[index * 3 + 2];
                    // The alpha table may be shorter than the palette; indices past its end are
                    // opaque.
                    rgba[o + 3] = index < transparency.Length ? transparency[index] : (byte)255;
                }

                break;
            }
        }
    }

    /// <summary>The IDAT chunks' data read as one stream, without copying it out of the file's bytes.</summary>
    private sealed class ChunkDataStream : Stream
    {
        private readonly byte[] _png;
        private readonly IReadOnlyList<(int Offset, int Length)> _chunks;
        private int _chunk;
        /// <summary>
        /// Bytes already consumed of the chunk at _chunk, not a position in the file.
        /// </summary>
        private int _at;

        public ChunkDataStream(byte[] png, IReadOnlyList<(int Offset, int Length)> chunks)
        {
            _png = png;
            _chunks = chunks;
        }

        public override bool CanRead => true;

        public override bool CanSeek => false;

        public override bool CanWrite => false;

        public override long Length => throw new NotSupportedException();

        public override long Position
        {
            get => throw new NotSupportedException();
            set => throw new NotSupportedException();
        }

        public override int Read(byte[] buffer, int offset, int count) => Read(buffer.AsSpan(offset, count));

        public override int Read(Span<byte> buffer)
        {
            // Steps over finished and empty chunks in a loop, because returning 0 would tell the
            // inflater that the data has ended.
            while (_chunk < _chunks.Count && _at == _chunks[_chunk].Length)
            {
                _chunk++;
                _at = 0;
            }

            if (_chunk == _chunks.Count || buffer.IsEmpty)
            {
                return 0;
            }

            (int offset, int length) = _chunks[_chunk];
            // A read stops at the chunk's end. With chunks of 5, 0 and 3 bytes and a 4 byte
            // buffer, successive calls return 4, 1, 3 and then 0.
            int n = Math.Min(buffer.Length, length - _at);
            _png.AsSpan(offset + _at, n).CopyTo(buffer);
            _at += n;
            return n;
        }

        public override void Flush()
        {
        }

        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();

        public override void SetLength(long value) => throw new NotSupportedException();

        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}

/// <summary>What the chunk walk found in a PNG: the header's fields and where PLTE, tRNS and IDAT data lie.</summary>
internal readonly record struct PngLayout(
    int Width,
    int Height,
    byte BitDepth,
    byte ColorType,
    byte Interlace,
    int PaletteOffset,
    int PaletteLength,
    int TransparencyOffset,
    int TransparencyLength,
    IReadOnlyList<(int Offset, int Length)> DataChunks);
