
namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// One codebook of a Vorbis setup: its Huffman code, read through a flat table of the shorter codes and
/// a sorted list of the longer ones, and its vector lookup (types 1 and 2), kept as flat floats.
/// </summary>
internal sealed class VorbisCodebook
{
    // Codes up to this many bits decode with a single table look-up (a 256-entry table per book at
    // most); 10 bits cost four times the memory over some forty books a stream and were no faster.
    private const int MaxFastBits = 8;
    // Type 1 vectors are expanded ahead of time up to this many values; larger books compute each one.
    private const int MaxExpandedValues = 16384;
    // Books up to this many entries build their code on the stack (40 KB at most; encoders' largest
    // books have a few thousand entries).
    private const int StackEntries = 8192;

    private int[] _fast = [];
    private int _fastBits;
    private uint[] _longCodes = [];
    private int[] _longEntries = [];
    private byte[] _longLengths = [];
    private float[] _values = [];
    private bool _expanded;
    private int _lookupValues;
    private bool _sequence;

    public int Dimensions { get; private set; }

    public int Entries { get; private set; }

    /// <summary>Whether the book carries vectors (needed by residues).</summary>
    public bool HasVectors { get; private set; }

    public static VorbisCodebook Read(ref VorbisBitReader r, VorbisSetupBudget budget)
    {
        if (r.Read(24) != 0x564342)
        {
            throw new VorbisFormatException("a codebook lacks its sync pattern");
        }

        var book = new VorbisCodebook { Dimensions = (int)r.Read(16), Entries = (int)r.Read(24) };
        if (book.Dimensions == 0 && book.Entries > 0)
        {
            throw new VorbisFormatException("a codebook has vectors of no dimension");
        }

        budget.Charge(book.Entries, "codebook entries");
        // Only the setup needs the lengths: on the stack for the usual books, never kept in a pool.
        Span<byte> lengths = book.Entries <= StackEntries ? stackalloc byte[book.Entries] : new byte[book.Entries];
        ReadLengths(ref r, lengths);
        book.BuildCode(lengths, budget);
        book.ReadLookup(ref r, budget);
        if (r.EndOfPacket)
        {
            throw new VorbisFormatException("the setup header ends inside a codebook");
        }

        return book;
    }

    private static void ReadLengths(ref VorbisBitReader r, scoped Span<byte> lengths)
    {
        if (r.ReadFlag())
        {
            // Ordered: runs of entries of rising length.
            int entry = 0;
            int length = (int)r.Read(5) + 1;
            while (entry < lengths.Length)
            {
                if (length > 32)
                {
                    throw new VorbisFormatException("a codebook has codes longer than 32 bits");
                }

                int count = (int)r.Read(VorbisMath.ILog(lengths.Length - entry));
                if (count > lengths.Length - entry || r.EndOfPacket)
                {
                    throw new VorbisFormatException("a codebook's code lengths run past its entries");
                }

                lengths.Slice(entry, count).Fill((byte)length);
                entry += count;
                length++;
            }

            return;
        }

        bool sparse = r.ReadFlag();
        for (int i = 0; i < lengths.Length; i++)
        {
            lengths[i] = !sparse || r.ReadFlag() ? (byte)(r.Read(5) + 1) : (byte)0;
            if (r.EndOfPacket)
            {
                throw new VorbisFormatException("the setup header ends inside a codebook's code lengths");
            }
        }
    }

    /// <summary>
    /// Gives each used entry, in order, the first free code of its length (the format's own rule); a
    /// free code is always a right branch off the path to the last one given, at most one per depth.
    /// </summary>
    private void BuildCode(ReadOnlySpan<byte> lengths, VorbisSetupBudget budget)
    {
        Span<uint> free = stackalloc uint[33];
        free.Clear();
        bool first = true;
        int maxLength = 0;
        int longCount = 0;
        Span<uint> codes = lengths.Length <= StackEntries ? stackalloc uint[lengths.Length] : new uint[lengths.Length];
        for (int i = 0; i < lengths.Length; i++)
        {
            int length = lengths[i];
            if (length == 0)
            {
                continue;
            }

            uint code;
            int depth;
            if (first)
            {
                first = false;
                code = 0;
                depth = 0;
            }
            else
            {
                depth = length;
                while (depth > 0 && free[depth] == 0)
                {
                    depth--;
                }

                if (depth == 0)
                {
                    throw new VorbisFormatException("a codebook has more codes than its lengths allow");
                }

                code = free[depth];
                free[depth] = 0;
            }

            for (int d = depth + 1; d <= length; d++)
            {
                code <<= 1;
                free[d] = code | 1;
            }

            codes[i] = code;
            maxLength = Math.Max(maxLength, length);
        }

        _fastBits = Math.Min(maxLength, MaxFastBits);
        budget.Charge(1 << _fastBits, "codebook tables");
        _fast = new int[1 << _fastBits];
        Array.Fill(_fast, -1);
        for (int i = 0; i < lengths.Length; i++)
        {
            int length = lengths[i];
            if (length == 0)
            {
                continue;
            }

            if (length > _fastBits)
            {
                longCount++;
                continue;
            }

            uint reversed = Reverse(codes[i], length);
            for (uint fill = 0; fill < 1u << (_fastBits - length); fill++)
            {
                _fast[reversed | (fill << length)] = (i << 6) | length;
            }
        }

        budget.Charge(longCount * 3, "codebook tables");
        _longCodes = new uint[longCount];
        _longEntries = new int[longCount];
        _longLengths = new byte[longCount];
        int k = 0;
        for (int i = 0; i < lengths.Length; i++)
        {
            if (lengths[i] > _fastBits)
            {
                _longCodes[k] = codes[i] << (32 - lengths[i]);
                _longEntries[k] = i;
                _longLengths[k] = lengths[i];
                k++;
            }
        }

        Array.Sort(_longCodes, _longEntries);
        for (int j = 0; j < longCount; j++)
        {
            _longLengths[j] = lengths[_longEntries[j]];
        }
    }

    private void ReadLookup(ref VorbisBitReader r, VorbisSetupBudget budget)
    {
        int type = (int)r.Read(4);
        if (type == 0)
        {
            return;
        }

        if (type > 2)
        {
            throw new VorbisFormatException($"a codebook uses vector lookup type {type}");
        }

        float minimum = VorbisMath.UnpackFloat(r.Read(32));
        float delta = VorbisMath.UnpackFloat(r.Read(32));
        int valueBits = (int)r.Read(4) + 1;
        _sequence = r.ReadFlag();
        long count = type == 1 ? VorbisMath.Lookup1Values(Entries, Dimensions) : (long)Entries * Dimensions;
        if (count * valueBits > r.Remaining)
        {
            throw new VorbisFormatException("the setup header ends inside a codebook's vector values");
        }

        budget.Charge(count, "codebook vectors");
        _lookupValues = (int)count;
        var multiplicands = new float[count];
        for (int i = 0; i < multiplicands.Length; i++)
        {
            multiplicands[i] = (r.Read(valueBits) * delta) + minimum;
        }

        HasVectors = true;
        if (type == 2)
        {
            _values = multiplicands;
            _expanded = true;
            if (_sequence)
            {
                for (int e = 0; e < Entries; e++)
                {
                    float last = 0;
                    for (int d = 0; d < Dimensions; d++)
                    {
                        int at = (e * Dimensions) + d;
                        _values[at] += last;
                        last = _values[at];
                    }
                }
            }

            return;
        }

        _values = multiplicands;
        if ((long)Entries * Dimensions <= MaxExpandedValues)
        {
            budget.Charge((long)Entries * Dimensions, "codebook vectors");
            var expanded = new float[Entries * Dimensions];
            for (int e = 0; e < Entries; e++)
            {
                Type1Vector(e, expanded.AsSpan(e * Dimensions, Dimensions));
            }

            _values = expanded;
            _expanded = true;
        }
    }

    private void Type1Vector(int entry, Span<float> into)
    {
        float last = 0;
        int divisor = 1;
        for (int d = 0; d < into.Length; d++)
        {
            float v = _values[entry / divisor % _lookupValues] + last;
            into[d] = v;
            if (_sequence)
            {
                last = v;
            }

            divisor *= _lookupValues;
        }
    }

    /// <summary>The next entry number, or −1 where the packet ends or holds no valid code.</summary>
    public int DecodeScalar(ref VorbisBitReader r)
    {
        ulong window = r.Peek();
        int hit = _fast[(int)(window & (uint)(_fast.Length - 1))];
        if (hit >= 0)
        {
            return r.Skip(hit & 63) ? hit >> 6 : -1;
        }

        if (_longCodes.Length == 0)
        {
            return -1;
        }

        // The code whose left-aligned bits are the greatest not above the next 32 bits is the only one
        // that can be their prefix.
        uint next = Reverse((uint)window, 32);
        int lo = 0;
        int hi = _longCodes.Length - 1;
        if (_longCodes[0] > next)
        {
            return -1;
        }

        while (lo < hi)
        {
            int mid = (lo + hi + 1) >> 1;
            if (_longCodes[mid] <= next)
            {
                lo = mid;
            }
            else
            {
                hi = mid - 1;
            }
        }

        int length = _longLengths[lo];
        uint mask = ~(uint.MaxValue >> length >> 0);
        if (length < 32 && (next & mask) != _longCodes[lo])
        {
            return -1;
        }

        if (length == 32 && next != _longCodes[lo])
        {
            return -1;
        }

        return r.Skip(length) ? _longEntries[lo] : -1;
    }

    /// <summary>
    /// Adds the next vector's first <paramref name="count"/> values to <paramref name="into"/> at
    /// <paramref name="start"/>, <paramref name="stride"/> apart; false where the packet ends.
    /// </summary>
    public bool AddVector(ref VorbisBitReader r, float[] into, int start, int stride, int count)
    {
        int entry = DecodeScalar(ref r);
        if (entry < 0)
        {
            return false;
        }

        if (_expanded)
        {
            int from = entry * Dimensions;
            for (int d = 0; d < count; d++)
            {
                into[start + (d * stride)] += _values[from + d];
            }

            return true;
        }

        float last = 0;
        int divisor = 1;
        for (int d = 0; d < count; d++)
        {
            float v = _values[entry / divisor % _lookupValues] + last;
            into[start + (d * stride)] += v;
            if (_sequence)
            {
                last = v;
            }

            divisor *= _lookupValues;
        }

        return true;
    }

    /// <summary>Value <paramref name="dimension"/> of entry <paramref name="entry"/>'s vector.</summary>
    public float Value(int entry, int dimension)
    {
        if (_expanded)
        {
            return _values[(entry * Dimensions) + dimension];
        }

        float last = 0;
        float v = 0;
        int divisor = 1;
        for (int d = 0; d <= dimension; d++)
        {
            v = _values[entry / divisor % _lookupValues] + last;
            if (_sequence)
            {
                last = v;
            }

            divisor *= _lookupValues;
        }

        return v;
    }

    private static uint Reverse(uint value, int bits)
    {
        uint r = 0;
        for (int i = 0; i < bits; i++)
        {
            r = (r << 1) | (value & 1);
            value >>= 1;
        }

        return r;
    }
}
