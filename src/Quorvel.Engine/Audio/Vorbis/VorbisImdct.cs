namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// The inverse MDCT of one block size, in O(n log n): the n/2 coefficients go through a DCT-IV of the
/// same length, done as an n/4-point complex FFT between two twiddles, and the block's n samples are
/// the DCT-IV's output unfolded by its symmetries. Tables are made once per block size and shared by
/// every stream (they are never written after they are built).
/// </summary>
internal sealed class VorbisImdct
{
    private static readonly VorbisImdct?[] s_bySize = new VorbisImdct?[14];

    private readonly int _n;
    private readonly float[] _twiddle;
    private readonly float[] _fft;
    private readonly int[] _reverse;

    private VorbisImdct(int n)
    {
        _n = n;
        int quarter = n / 4;
        int half = n / 2;
        _twiddle = new float[half];
        for (int q = 0; q < quarter; q++)
        {
            double angle = Math.PI * (q + 0.125) / half;
            _twiddle[2 * q] = (float)Math.Cos(angle);
            _twiddle[(2 * q) + 1] = (float)Math.Sin(angle);
        }

        _fft = new float[quarter];
        for (int k = 0; k < quarter / 2; k++)
        {
            double angle = 2 * Math.PI * k / quarter;
            _fft[2 * k] = (float)Math.Cos(angle);
            _fft[(2 * k) + 1] = (float)Math.Sin(angle);
        }

        _reverse = new int[quarter];
        int bits = VorbisMath.ILog(quarter) - 1;
        for (int i = 0; i < quarter; i++)
        {
            int r = 0;
            for (int b = 0; b < bits; b++)
            {
                r |= ((i >> b) & 1) << (bits - 1 - b);
            }

            _reverse[i] = r;
        }
    }

    /// <summary>The shared transform for blocks of <paramref name="n"/> samples (a power of two, 64 to 8192).</summary>
    public static VorbisImdct For(int n)
    {
        int log = VorbisMath.ILog(n) - 1;
        VorbisImdct? made = Volatile.Read(ref s_bySize[log]);
        if (made == null)
        {
            made = new VorbisImdct(n);
            made = Interlocked.CompareExchange(ref s_bySize[log], made, null) ?? made;
        }

        return made;
    }

    /// <summary>
    /// Transforms the n/2 coefficients at the start of <paramref name="block"/> into its n samples, in
    /// place; <paramref name="work"/> holds n/2 floats.
    /// </summary>
    public void Inverse(float[] block, float[] work)
    {
        int half = _n / 2;
        int quarter = _n / 4;

        // Pairs of coefficients from both ends make one complex value each, turned by e^(-iπ(q+1/8)/half),
        // placed in bit-reversed order for the FFT.
        for (int q = 0; q < quarter; q++)
        {
            float a = block[2 * q];
            float b = block[half - 1 - (2 * q)];
            float c = _twiddle[2 * q];
            float s = _twiddle[(2 * q) + 1];
            int at = 2 * _reverse[q];
            work[at] = (a * c) + (b * s);
            work[at + 1] = (b * c) - (a * s);
        }

        Fft(work, quarter);

        // The second twiddle gives the DCT-IV's even outputs (real parts) and its odd ones from the
        // top (minus the imaginary parts); each lands twice in the block by the IMDCT's symmetries.
        int threeQuarters = 3 * half / 2;
        for (int p = 0; p < quarter; p++)
        {
            float zr = work[2 * p];
            float zi = work[(2 * p) + 1];
            float c = _twiddle[2 * p];
            float s = _twiddle[(2 * p) + 1];
            Unfold(block, 2 * p, (zr * c) + (zi * s), half, threeQuarters);
            Unfold(block, half - 1 - (2 * p), (zr * s) - (zi * c), half, threeQuarters);
        }
    }

    private static void Unfold(float[] block, int m, float u, int half, int threeQuarters)
    {
        if (m < half / 2)
        {
            block[threeQuarters + m] = -u;
        }
        else
        {
            block[m - (half / 2)] = u;
        }

        block[threeQuarters - 1 - m] = -u;
    }

    /// <summary>In-place radix-2 FFT (e^(-2πi pk/L)) of <paramref name="count"/> complex values already in bit-reversed order.</summary>
    private void Fft(float[] x, int count)
    {
        for (int size = 2; size <= count; size <<= 1)
        {
            int halfSize = size >> 1;
            int step = count / size;
            for (int start = 0; start < count; start += size)
            {
                for (int j = 0; j < halfSize; j++)
                {
                    float wr = _fft[2 * j * step];
                    float wi = -_fft[(2 * j * step) + 1];
                    int a = 2 * (start + j);
                    int b = 2 * (start + j + halfSize);
                    float br = (x[b] * wr) - (x[b + 1] * wi);
                    float bi = (x[b] * wi) + (x[b + 1] * wr);
                    x[b] = x[a] - br;
                    x[b + 1] = x[a + 1] - bi;
                    x[a] += br;
                    x[a + 1] += bi;
                }
            }
        }
    }
}
