/*
 * Read parses the setup header and calls Prepare, which fixes the drawing order and the neighbours
 * each point is predicted from. For each packet, Decode reads a channel's raw offsets into _y and
 * then replaces them with final heights, marking in _drawn the points that shape the curve. Apply
 * walks those points in order of x and multiplies the spectrum by the line segments between them.
 * Since Decode works in place and can stop midway, Apply needs a preceding Decode of the same
 * channel that returned true.
 */
namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// Floor type 1: a spectral envelope given as points on a piecewise line, each point predicted from
/// its neighbours and corrected by a coded offset, then drawn as integer lines in a dB scale.
/// </summary>
internal sealed class VorbisFloor1 : VorbisFloor
{
    /// <summary>The format allows at most this many points per floor.</summary>
    public const int MaxPoints = 65;

    /// <summary>
    /// Indexed by the multiplier less 1. The height range shrinks as the multiplier grows, so the
    /// greatest height times the multiplier stays within 255: 255 * 1, 127 * 2, 85 * 3 and 63 * 4.
    /// </summary>
    private static readonly int[] s_ranges = [256, 128, 86, 64];
    private static readonly float[] s_inverseDb = BuildInverseDb();

    private byte[] _partitionClass = [];
    private byte[] _classDimensions = [];
    private byte[] _classSubclasses = [];
    private short[] _classMasterBook = [];
    // Per class, 8 slots of subclass books (−1: none).
    private short[] _subclassBooks = [];
    private int[] _x = [];
    private byte[] _low = [];
    private byte[] _high = [];
    // Point indices in rising order of their x.
    private byte[] _sorted = [];
    private int _multiplier;
    private int _range;
    private int _yBits;
    private VorbisCodebook[] _books = [];
    // Per channel, MaxPoints final values and whether each point is drawn.
    private int[] _y = [];
    private bool[] _drawn = [];

    public int Points => _x.Length;

    public static VorbisFloor1 Read(ref VorbisBitReader r, VorbisCodebook[] books, int channels)
    {
        var floor = new VorbisFloor1 { _books = books, _y = new int[MaxPoints * channels], _drawn = new bool[MaxPoints * channels] };
        int partitions = (int)r.Read(5);
        floor._partitionClass = new byte[partitions];
        int maxClass = -1;
        for (int i = 0; i < partitions; i++)
        {
            floor._partitionClass[i] = (byte)r.Read(4);
            maxClass = Math.Max(maxClass, floor._partitionClass[i]);
        }

        int classes = maxClass + 1;
        floor._classDimensions = new byte[classes];
        floor._classSubclasses = new byte[classes];
        floor._classMasterBook = new short[classes];
        floor._subclassBooks = new short[classes * 8];
        for (int c = 0; c < classes; c++)
        {
            floor._classDimensions[c] = (byte)(r.Read(3) + 1);
            floor._classSubclasses[c] = (byte)r.Read(2);
            floor._classMasterBook[c] = -1;
            if (floor._classSubclasses[c] != 0)
            {
                floor._classMasterBook[c] = BookIndex((int)r.Read(8), books);
            }

            for (int s = 0; s < 1 << floor._classSubclasses[c]; s++)
            {
                // Books are stored one too high, so that 0 can mean no book; Decode then takes the
                // offset as 0 without reading anything.
                int book = (int)r.Read(8) - 1;
                floor._subclassBooks[(c * 8) + s] = book < 0 ? (short)-1 : BookIndex(book, books);
            }
        }

        floor._multiplier = (int)r.Read(2) + 1;
        floor._range = s_ranges[floor._multiplier - 1];
        floor._yBits = VorbisMath.ILog(floor._range - 1);
        int rangeBits = (int)r.Read(4);
        int points = 2;
        for (int i = 0; i < partitions; i++)
        {
            points += floor._classDimensions[floor._partitionClass[i]];
        }

        // The limit must hold before Decode runs, because each channel owns just MaxPoints slots
        // in _y and _drawn. It also keeps point indices within a byte.
        if (points > MaxPoints)
        {
            throw new VorbisFormatException($"a floor has {points} points (at most {MaxPoints})");
        }

        floor._x = new int[points];
        // Points 0 and 1 are the ends, at 0 and 1 << rangeBits. The other positions have only
        // rangeBits bits, so they stay below point 1, and it sorts last.
        floor._x[1] = 1 << rangeBits;
        int n = 2;
        for (int i = 0; i < partitions; i++)
        {
            for (int j = 0; j < floor._classDimensions[floor._partitionClass[i]]; j++)
            {
                floor._x[n++] = (int)r.Read(rangeBits);
            }
        }

        if (r.EndOfPacket)
        {
            throw new VorbisFormatException("the setup header ends inside a floor");
        }

        floor.Prepare();
        return floor;
    }

    /// <summary>
    /// The index is at most 255, so the cast to short loses nothing. Vectors are not required here,
    /// as Decode uses these books only for scalars.
    /// </summary>
    private static short BookIndex(int book, VorbisCodebook[] books) =>
        book < books.Length ? (short)book : throw new VorbisFormatException($"a floor names codebook {book} of {books.Length}");

    /// <summary>Orders the points and finds each one's neighbours, once per stream rather than per packet.</summary>
    private void Prepare()
    {
        int points = _x.Length;
        _sorted = new byte[points];
        for (int i = 0; i < points; i++)
        {
            _sorted[i] = (byte)i;
        }

        int[] x = _x;
        Array.Sort(_sorted, (a, b) => x[a].CompareTo(x[b]));
        for (int i = 1; i < points; i++)
        {
            // Two points at one x would give a segment of zero width, and RenderPoint and
            // RenderLine divide by that width.
            if (x[_sorted[i]] == x[_sorted[i - 1]])
            {
                throw new VorbisFormatException($"a floor has two points at {x[_sorted[i]]}");
            }
        }

        _low = new byte[points];
        _high = new byte[points];
        // Only points with a lower index count as neighbours, because Decode finishes points in
        // index order. For x = 0, 128, 32, 64, 16, point 3 (at 64) gets points 2 and 1, and point
        // 4 (at 16) gets points 0 and 2.
        for (int i = 2; i < points; i++)
        {
            int low = 0;
            int high = 1;
            for (int j = 0; j < i; j++)
            {
                if (x[j] < x[i] && x[j] > x[low])
                {
                    low = j;
                }

                if (x[j] > x[i] && x[j] < x[high])
                {
                    high = j;
                }
            }

            _low[i] = (byte)low;
            _high[i] = (byte)high;
        }
    }

    public override bool Decode(ref VorbisBitReader r, int channel)
    {
        Span<int> y = _y.AsSpan(channel * MaxPoints, MaxPoints);
        Span<bool> drawn = _drawn.AsSpan(channel * MaxPoints, MaxPoints);
        if (!r.ReadFlag())
        {
            return false;
        }

        y[0] = (int)r.Read(_yBits);
        y[1] = (int)r.Read(_yBits);
        int offset = 2;
        for (int i = 0; i < _partitionClass.Length; i++)
        {
            int c = _partitionClass[i];
            int dimensions = _classDimensions[c];
            int bits = _classSubclasses[c];
            int mask = (1 << bits) - 1;
            int value = 0;
            if (bits > 0)
            {
                value = _books[_classMasterBook[c]].DecodeScalar(ref r);
                if (value < 0)
                {
                    return false;
                }
            }

            // The master value packs one subclass number per point, lowest bits first: with 2 bits
            // and 3 dimensions, 27 selects subclasses 3, 2 and 1. With 0 bits the mask is 0 and
            // slot 0 serves every point.
            for (int j = 0; j < dimensions; j++)
            {
                int book = _subclassBooks[(c * 8) + (value & mask)];
                value >>= bits;
                int v = 0;
                if (book >= 0)
                {
                    v = _books[book].DecodeScalar(ref r);
                    if (v < 0)
                    {
                        return false;
                    }
                }

                y[offset + j] = v;
            }

            offset += dimensions;
        }

        if (r.EndOfPacket)
        {
            return false;
        }

        // Each point is coded as an offset from the line through its two neighbours, folded so that
        // small offsets are small numbers whichever side has more room.
        drawn[0] = true;
        drawn[1] = true;
        for (int i = 2; i < _x.Length; i++)
        {
            int low = _low[i];
            int high = _high[i];
            int predicted = RenderPoint(_x[low], y[low], _x[high], y[high], _x[i]);
            int value = y[i];
            int highRoom = _range - predicted;
            int lowRoom = predicted;
            int room = Math.Min(highRoom, lowRoom) * 2;
            // A zero offset leaves the point on its predicted line, so it is skipped in drawing
            // unless a later point uses it as a neighbour and sets the flag again. Clearing the
            // flag also removes the previous packet's mark.
            if (value == 0)
            {
                drawn[i] = false;
                y[i] = predicted;
                continue;
            }

            drawn[low] = true;
            drawn[high] = true;
            drawn[i] = true;
            // Below room, odd values go down and even ones up; from room on, only the roomier side
            // is left. With range 128 and a prediction of 20, room is 40: 38 gives 39, 39 gives 0,
            // and 40 carries on upwards at 40.
            if (value >= room)
            {
                y[i] = highRoom > lowRoom ? value - lowRoom + predicted : predicted - value + highRoom - 1;
            }
            else
            {
                y[i] = (value & 1) != 0 ? predicted - ((value + 1) / 2) : predicted + (value / 2);
            }
        }

        return true;
    }

    public override void Apply(int channel, Span<float> vector, int n)
    {
        ReadOnlySpan<int> y = _y.AsSpan(channel * MaxPoints, MaxPoints);
        ReadOnlySpan<bool> drawn = _drawn.AsSpan(channel * MaxPoints, MaxPoints);
        int lx = 0;
        // Heights can exceed the range, as 7 bits hold up to 127 where the range is 86, and 127 *
        // 3 is 381. The clamp keeps every height a valid index into the 256-entry table.
        int ly = Math.Clamp(y[0] * _multiplier, 0, 255);
        int hx = 0;
        int hy = ly;
        for (int k = 1; k < _sorted.Length; k++)
        {
            int i = _sorted[k];
            if (!drawn[i])
            {
                continue;
            }

            hx = _x[i];
            hy = Math.Clamp(y[i] * _multiplier, 0, 255);
            RenderLine(lx, ly, hx, hy, vector, n);
            lx = hx;
            ly = hy;
        }

        // The last point may lie short of the spectrum's end; the rest keeps its height.
        if (hx < n)
        {
            RenderLine(hx, hy, n, hy, vector, n);
        }
    }

    /// <summary>
    /// The division truncates, so the result leans towards y0: from (0, 10) to (4, 4), x = 3 gives
    /// 10 - 18 / 4 = 6.
    /// </summary>
    private static int RenderPoint(int x0, int y0, int x1, int y1, int x)
    {
        int dy = y1 - y0;
        int adx = x1 - x0;
        long err = (long)Math.Abs(dy) * (x - x0);
        int off = (int)(err / adx);
        return dy < 0 ? y0 - off : y0 + off;
    }

    /// <summary>
    /// Steps in whole numbers, adding b at each x and sy instead whenever the accumulated remainder
    /// reaches adx. From (0, 10) to (4, 4), b is -1, sy is -2 and the remainder 2, giving 10, 9, 7,
    /// 6. The end x1 is left to the next segment; drawing it here would multiply that value twice.
    /// </summary>
    private static void RenderLine(int x0, int y0, int x1, int y1, Span<float> v, int n)
    {
        int dy = y1 - y0;
        int adx = x1 - x0;
        int ady = Math.Abs(dy);
        int b = dy / adx;
        int sy = dy < 0 ? b - 1 : b + 1;
        ady -= Math.Abs(b) * adx;
        int end = Math.Min(x1, n);
        int y = y0;
        int err = 0;
        if (x0 < end)
        {
            v[x0] *= s_inverseDb[y];
        }

        for (int x = x0 + 1; x < end; x++)
        {
            err += ady;
            if (err >= adx)
            {
                err -= adx;
                y += sy;
            }
            else
            {
                y += b;
            }

            v[x] *= s_inverseDb[y];
        }
    }

    /// <summary>The floor's dB scale: 256 steps of 7/256 of a decade (about 0.55 dB) up to 1.</summary>
    private static float[] BuildInverseDb()
    {
        var table = new float[256];
        for (int i = 0; i < 256; i++)
        {
            // Entry 255 is exactly 1 and entry 0 about 1.07e-7, so this floor can only keep or
            // reduce a value's magnitude.
            table[i] = (float)Math.Pow(10, 7.0 * (i - 255) / 256);
        }

        return table;
    }
}
