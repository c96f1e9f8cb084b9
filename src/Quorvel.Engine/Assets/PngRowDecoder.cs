/*
 * Turns a PNG whose chunks have already been walked into texture pixels. Callers ask Handles
 * first, since Decode relies on 8-bit depth, no interlacing and a known colour type without
 * checking again. Decode checks size and palette, then DecodeRows fills the buffer that
 * Texture.Create passes to its callback: each row is inflated, unfiltered against the row above
 * and expanded to RGBA. Rows must run from the top, because a filter may need the finished row
 * before it. ChunkDataStream reads by the layout's offsets, so layout and bytes must belong to the
 * same file.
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
    /// Colour types as the header stores them. A further one needs its place in Handles, a channel
    /// count in Decode and a branch in Expand, whose last branch takes whatever is left as palette.
    /// </summary>
    private const byte Grey = 0;
    private const byte Rgb = 2;
    private const byte Palette = 3;
    private const byte GreyAlpha = 4;
    private const byte Rgba = 6;

    /// <summary>Whether this decoder reads pictures with that header (others go to the general decoder).</summary>
    public static bool Handles(in PngLayout layout) =>
        layout.BitDepth == 8 && layout.Interlace == 0 && layout.ColorType is Grey or Rgb or Palette or GreyAlpha or Rgba;

    public static Texture Decode(string name, byte[] png, in PngLayout layout)
    {
        int width = layout.Width;
        int height = layout.Height;
        // The limit also keeps the int arithmetic below in range: 16384 x 16384 x 4 is
        // 1,073,741,824 bytes, which still fits an int.
        if (width > MaxSide || height > MaxSide)
        {
            throw new AssetLoadException($"\"{name}\" is {width}x{height} pixels; pictures larger than {MaxSide} on a side are refused.");
        }

        // At 8 bits a channel is one byte, so this is also the distance to the same channel of the
        // pixel on the left, which Unfilter needs.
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

        // A lambda cannot capture an "in" parameter, hence the local copy.
        PngLayout at = layout;
        return Texture.Create(name, width, height, rgba => DecodeRows(name, png, at, channels, rgba));
    }

    private static void DecodeRows(string name, byte[] png, in PngLayout layout, int channels, Span<byte> rgba)
    {
        int width = layout.Width;
        int height = layout.Height;
        // Sample bytes of one row. Each stored row has one filter byte in front, so 100 RGB pixels
        // take 300 + 1 bytes.
        int stride = width * channels;
        // The pool may hand out a longer array with old contents, so the two rows are cut to their
        // exact length.
        byte[] rows = ArrayPool<byte>.Shared.Rent(2 * (stride + 1));
        try
        {
            Span<byte> previous = rows.AsSpan(0, stride + 1);
            Span<byte> current = rows.AsSpan(stride + 1, stride + 1);
            // The first row's filters must see a row of zeros above it; leftovers from the pool
            // would give wrong pixels.
            previous.Clear();
            using var inflater = new ZLibStream(new ChunkDataStream(png, layout.DataChunks), CompressionMode.Decompress);
            for (int y = 0; y < height; y++)
            {
                try
                {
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

                // Works in place on the samples after the filter byte. The row above must already
                // be unfiltered, but not expanded.
                Unfilter(name, current[0], current[1..], previous[1..], channels);
                // Only reads the row, which has to stay as unfiltered samples to serve as the next
                // row's "above".
                Expand(name, current[1..], rgba.Slice(y * width * 4, width * 4), png, layout);
                // Trades the two spans instead of copying a row; the older one is overwritten in
                // full by the next read.
                Span<byte> swap = previous;
                previous = current;
                current = swap;
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rows);
        }
    }

    // The row loops work on pointers: they run per byte of every picture, and unoptimised builds
    // (the tests') would otherwise pay a call for each span access, several times slower than the
    // general decoder.
    private static unsafe void Unfilter(string name, byte filter, Span<byte> rowSpan, ReadOnlySpan<byte> aboveSpan, int bpp)
    {
        // The pointers below have no bounds checks: the row above must be as long as this one, and
        // a row must hold at least one pixel (bpp bytes).
        int n = rowSpan.Length;
        fixed (byte* row = rowSpan)
        fixed (byte* above = aboveSpan)
        {
            switch (filter)
            {
                case 0:
                    break;
                case 1:
                    for (int i = bpp; i < n; i++)
                    {
                        // The left neighbour is already restored, so this must run left to right.
                        // The first pixel has none and stays as read. Sums wrap at 256: 200 + 100
                        // gives 44.
                        row[i] += row[i - bpp];
                    }

                    break;
                case 2:
                    for (int i = 0; i < n; i++)
                    {
                        row[i] += above[i];
                    }

                    break;
                case 3:
                    for (int i = 0; i < bpp; i++)
                    {
                        // The missing left neighbour counts as zero, which leaves half of the byte
                        // above.
                        row[i] += (byte)(above[i] >> 1);
                    }

                    for (int i = bpp; i < n; i++)
                    {
                        // The sum is made as an int, so 255 + 255 halves to 255 instead of
                        // wrapping first.
                        row[i] += (byte)((row[i - bpp] + above[i]) >> 1);
                    }

                    break;
                case 4:
                    for (int i = 0; i < bpp; i++)
                    {
                        // With nothing to the left the predictor is the byte above.
                        row[i] += above[i];
                    }

                    for (int i = bpp; i < n; i++)
                    {
                        int a = row[i - bpp];
                        int b = above[i];
                        int c = above[i - bpp];
                        // The distances of a + b - c from a, b and c, with that estimate cancelled
                        // out. The third needs the signed differences, so absolute values come
                        // last: a = 100, b = 110, c = 105 gives 5, -5 and 0, and c is chosen.
                        int pa = b - c;
                        int pb = a - c;
                        int pc = pa + pb;
                        pa = pa < 0 ? -pa : pa;
                        pb = pb < 0 ? -pb : pb;
                        pc = pc < 0 ? -pc : pc;
                        // Ties go to a, then b, then c, and the order matters: a = 10, b = 25, c =
                        // 20 gives distances 5, 10 and 5, so a is taken and not c.
                        row[i] += (byte)(pa <= pb && pa <= pc ? a : pb <= pc ? b : c);
                    }

                    break;
                default:
                    throw new AssetLoadException($"\"{name}\" is a broken PNG: unknown row filter {filter}.");
            }
        }
    }

    private static unsafe void Expand(string name, ReadOnlySpan<byte> rowSpan, Span<byte> rgbaSpan, byte[] png, in PngLayout layout)
    {
        if (layout.ColorType == Rgba)
        {
            // The samples already have the texture's layout.
            rowSpan.CopyTo(rgbaSpan);
            return;
        }

        ReadOnlySpan<byte> transparency = png.AsSpan(layout.TransparencyOffset, layout.TransparencyLength);
        int pixels = rgbaSpan.Length / 4;
        fixed (byte* row = rowSpan)
        fixed (byte* rgba = rgbaSpan)
        {
            switch (layout.ColorType)
            {
                case Rgb:
                {
                    // A tRNS colour (16-bit samples, the low byte at 8 bits) marks fully transparent pixels.
                    bool keyed = transparency.Length >= 6;
                    // Without a key the values are -1, which no byte equals, so every pixel comes
                    // out opaque.
                    int kr = keyed ? transparency[1] : -1, kg = keyed ? transparency[3] : -1, kb = keyed ? transparency[5] : -1;
                    byte* from = row;
                    byte* to = rgba;
                    for (int x = 0; x < pixels; x++, from += 3, to += 4)
                    {
                        to[0] = from[0];
                        to[1] = from[1];
                        to[2] = from[2];
                        to[3] = from[0] == kr && from[1] == kg && from[2] == kb ? (byte)0 : (byte)255;
                    }

                    break;
                }

                case Grey:
                {
                    int key = transparency.Length >= 2 ? transparency[1] : -1;
                    byte* to = rgba;
                    for (int x = 0; x < pixels; x++, to += 4)
                    {
                        byte g = row[x];
                        to[0] = to[1] = to[2] = g;
                        to[3] = g == key ? (byte)0 : (byte)255;
                    }

                    break;
                }

                case GreyAlpha:
                {
                    byte* from = row;
                    byte* to = rgba;
                    for (int x = 0; x < pixels; x++, from += 2, to += 4)
                    {
                        to[0] = to[1] = to[2] = from[0];
                        to[3] = from[1];
                    }

                    break;
                }

                default:
                {
                    ReadOnlySpan<byte> palette = png.AsSpan(layout.PaletteOffset, layout.PaletteLength);
                    // Three bytes a colour: 48 bytes make 16 entries.
                    int entries = palette.Length / 3;
                    fixed (byte* colours = palette)
                    fixed (byte* alphas = transparency)
                    {
                        // With no tRNS data this is 0, and the alpha pointer is then never read.
                        int alphaCount = transparency.Length;
                        byte* to = rgba;
                        for (int x = 0; x < pixels; x++, to += 4)
                        {
                            int index = row[x];
                            // Indices come from the picture data and the pointer read below is
                            // unchecked, so this test keeps it inside the palette.
                            if (index >= entries)
                            {
                                throw new AssetLoadException($"\"{name}\" is a broken PNG: palette index {index} past its {entries} colours.");
                            }

                            byte* c = colours + index * 3;
                            to[0] = c[0];
                            to[1] = c[1];
                            to[2] = c[2];
                            // The alpha list may be shorter than the palette: with 3 alphas, index
                            // 5 is opaque.
                            to[3] = index < alphaCount ? alphas[index] : (byte)255;
                        }
                    }

                    break;
                }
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
        /// Bytes already taken from the current chunk; it returns to 0 whenever _chunk advances.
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
            // A loop, because chunks may be empty: with lengths 5, 0 and 7, the read after the
            // fifth byte must go straight to the third chunk. Returning 0 at the empty one would
            // tell the inflater that the data had ended.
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
            // A read stops at the chunk's end even if the buffer has room; a stream may return
            // less than asked, and the next call goes on in the following chunk.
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
