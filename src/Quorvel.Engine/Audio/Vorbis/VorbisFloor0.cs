/*
 * Read parses a floor's setup once, building one Bark map per block size and room for every
 * channel's curve. For each packet, Decode fills a channel's slot with an amplitude and
 * coefficient cosines, and Apply later evaluates the curve from them and scales the spectrum. The
 * two share _amplitude and _cosines, and a failed Decode can leave the slot half rewritten, so
 * Apply is meaningful only after a Decode of that channel that returned true.
 */
namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// Floor type 0: the envelope as an amplitude and line spectral pair coefficients, evaluated on a
/// Bark-scaled frequency map. Encoders have not written it for two decades; it is read so that no
/// stream needs another decoder.
/// </summary>
internal sealed class VorbisFloor0 : VorbisFloor
{
    private int _order;
    private int _barkMapSize;
    private int _amplitudeBits;
    private int _amplitudeOffset;
    private int _bookBits;
    private VorbisCodebook[] _books = [];
    private int[] _shortMap = [];
    private int[] _longMap = [];
    private int _shortHalf;
    // Per channel: the amplitude and the coefficients' cosines.
    private int[] _amplitude = [];
    private float[] _cosines = [];

    public static VorbisFloor0 Read(ref VorbisBitReader r, VorbisCodebook[] books, int channels, int shortHalf, int longHalf, VorbisSetupBudget budget)
    {
        var floor = new VorbisFloor0
        {
            _order = (int)r.Read(8),
        };
        int rate = (int)r.Read(16);
        floor._barkMapSize = (int)r.Read(16);
        floor._amplitudeBits = (int)r.Read(6);
        floor._amplitudeOffset = (int)r.Read(8);
        int count = (int)r.Read(4) + 1;
        // ILog gives a bit length, so a count of 2 takes 2 bits and can be read back as 3; Decode
        // therefore checks the number against the list.
        floor._bookBits = VorbisMath.ILog(count);
        floor._books = new VorbisCodebook[count];
        for (int i = 0; i < count; i++)
        {
            int book = (int)r.Read(8);
            if (book >= books.Length || !books[book].HasVectors)
            {
                throw new VorbisFormatException($"a floor names codebook {book}, which has no vectors");
            }

            floor._books[i] = books[book];
        }

        if (r.EndOfPacket)
        {
            throw new VorbisFormatException("the setup header ends inside a floor");
        }

        // Zeros would become divisors later: a rate of 0 in BarkMap, a map size of 0 in Apply's
        // angle, and 0 amplitude bits in Apply's scale, where (1 << 0) - 1 is 0.
        if (floor._order < 1 || rate < 1 || floor._barkMapSize < 1 || floor._amplitudeBits < 1)
        {
            throw new VorbisFormatException($"a floor of type 0 has order {floor._order}, rate {rate}, Bark map size {floor._barkMapSize} and {floor._amplitudeBits} amplitude bits");
        }

        budget.Charge(shortHalf + longHalf + (channels * floor._order), "floor maps");
        floor._shortHalf = shortHalf;
        floor._shortMap = BarkMap(shortHalf, rate, floor._barkMapSize);
        floor._longMap = BarkMap(longHalf, rate, floor._barkMapSize);
        floor._amplitude = new int[channels];
        floor._cosines = new float[channels * floor._order];
        return floor;
    }

    /// <summary>
    /// Bin i stands for the frequency rate * i / (2n). Its Bark value is scaled so that half the
    /// rate would land on size, and the minimum keeps the result at size - 1 or below if rounding
    /// reaches size.
    /// </summary>
    private static int[] BarkMap(int n, int rate, int size)
    {
        var map = new int[n];
        float scale = size / Bark(0.5f * rate);
        for (int i = 0; i < n; i++)
        {
            map[i] = (int)Math.Min(size - 1, MathF.Floor(Bark((float)rate * i / (2f * n)) * scale));
        }

        return map;
    }

    private static float Bark(float x) => (13.1f * MathF.Atan(0.00074f * x)) + (2.24f * MathF.Atan(0.0000000185f * x * x)) + (0.0001f * x);

    public override bool Decode(ref VorbisBitReader r, int channel)
    {
        int amplitude = (int)r.Read(_amplitudeBits);
        if (amplitude == 0 || r.EndOfPacket)
        {
            return false;
        }

        int bookNumber = (int)r.Read(_bookBits);
        if (bookNumber >= _books.Length)
        {
            return false;
        }

        VorbisCodebook book = _books[bookNumber];
        Span<float> cosines = _cosines.AsSpan(channel * _order, _order);
        // Each vector continues from the last angle of the one before: with order 3, vectors (0.1,
        // 0.3) and (0.2, 0.4) give 0.1, 0.3 and 0.5, and the surplus fourth value is dropped.
        float last = 0;
        int i = 0;
        while (i < _order)
        {
            int entry = book.DecodeScalar(ref r);
            if (entry < 0)
            {
                return false;
            }

            int take = Math.Min(book.Dimensions, _order - i);
            for (int d = 0; d < take; d++)
            {
                cosines[i + d] = book.Value(entry, d) + last;
            }

            last += book.Value(entry, book.Dimensions - 1);
            i += take;
        }

        for (int k = 0; k < _order; k++)
        {
            cosines[k] = MathF.Cos(cosines[k]);
        }

        _amplitude[channel] = amplitude;
        return true;
    }

    public override void Apply(int channel, Span<float> spectrum, int n)
    {
        int[] map = n == _shortHalf ? _shortMap : _longMap;
        ReadOnlySpan<float> cosines = _cosines.AsSpan(channel * _order, _order);
        float scale = (float)_amplitude[channel] * _amplitudeOffset / ((1 << _amplitudeBits) - 1);
        int i = 0;
        while (i < n)
        {
            int m = map[i];
            float w = MathF.Cos(MathF.PI * m / _barkMapSize);
            float p;
            float q;
            // Even-numbered coefficients feed q and odd-numbered ones p. An odd order has one more
            // for q, which the paired loop leaves out and the line after it adds; with order 3, q
            // takes 0 and 2, p takes 1.
            if ((_order & 1) != 0)
            {
                p = 1 - (w * w);
                q = 0.25f;
                for (int j = 0; j + 1 < _order; j += 2)
                {
                    q *= 4 * (cosines[j] - w) * (cosines[j] - w);
                    p *= 4 * (cosines[j + 1] - w) * (cosines[j + 1] - w);
                }

                q *= 4 * (cosines[_order - 1] - w) * (cosines[_order - 1] - w);
            }
            else
            {
                p = (1 - w) / 2;
                q = (1 + w) / 2;
                for (int j = 0; j + 1 < _order; j += 2)
                {
                    q *= 4 * (cosines[j] - w) * (cosines[j] - w);
                    p *= 4 * (cosines[j + 1] - w) * (cosines[j + 1] - w);
                }
            }

            // 0.11512925 is ln(10) / 20, so this turns decibels into a linear factor. With scale
            // and offset both 100, p + q = 1 gives 0 dB and a factor of 1, while p + q = 4 gives
            // -50 dB, about 0.0032.
            float value = MathF.Exp(0.11512925f * ((scale / MathF.Sqrt(p + q)) - _amplitudeOffset));
            // Neighbouring bins with the same map entry share one factor, which saves evaluating
            // the curve again.
            while (i < n && map[i] == m)
            {
                spectrum[i] *= value;
                i++;
            }
        }
    }
}
