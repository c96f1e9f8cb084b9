namespace Quorvel.ContentBuilder.Audio;

/// <summary>
/// Integrated loudness in LUFS after ITU-R BS.1770: K-weighting (a high shelf for the head and a
/// high-pass for the low end), mean square over 400 ms blocks overlapping by 75 %, an absolute gate
/// at -70 LUFS and a relative gate 10 LU under the ungated level. A loop is measured as it plays:
/// it repeats, so blocks wrap around its end and the filters start in their repeated state.
/// </summary>
internal static class Loudness
{
    public const double SilenceLufs = -70;

    /// <summary>Loudness of a stereo loop at 48 kHz given as two channels.</summary>
    public static double Lufs(ReadOnlySpan<float> left, ReadOnlySpan<float> right)
    {
        int n = left.Length;
        if (n == 0)
        {
            return SilenceLufs;
        }
        var power = new double[n];
        Accumulate(left, power);
        Accumulate(right, power);
        return Gate(power);
    }

    /// <summary>Loudness of a stereo loop at 48 kHz, from the synthesiser's own buffers.</summary>
    public static double Lufs(double[] left, double[] right)
    {
        var power = new double[left.Length];
        Accumulate(left, power);
        Accumulate(right, power);
        return left.Length == 0 ? SilenceLufs : Gate(power);
    }

    /// <summary>Loudness of interleaved stereo at 48 kHz.</summary>
    public static double LufsInterleaved(ReadOnlySpan<float> interleaved)
    {
        int n = interleaved.Length / 2;
        var l = new float[n];
        var r = new float[n];
        for (int i = 0; i < n; i++)
        {
            l[i] = interleaved[2 * i];
            r[i] = interleaved[2 * i + 1];
        }
        return Lufs(l, r);
    }

    // K-weighting at 48 kHz, the two stages' coefficients as the recommendation gives them.
    private static readonly double[] s_shelfB = [1.53512485958697, -2.69169618940638, 1.19839281085285];
    private static readonly double[] s_shelfA = [-1.69065929318241, 0.73248077421585];
    private static readonly double[] s_highPassB = [1.0, -2.0, 1.0];
    private static readonly double[] s_highPassA = [-1.99004745483398, 0.99007225036621];

    /// <summary>Adds the K-weighted square of one channel, sample by sample, into <paramref name="power"/>.</summary>
    private static void Accumulate(ReadOnlySpan<float> x, double[] power)
    {
        var d = new double[x.Length];
        for (int i = 0; i < d.Length; i++)
        {
            d[i] = x[i];
        }
        Accumulate(d, power);
    }

    private static void Accumulate(double[] x, double[] power)
    {
        int n = x.Length;
        // One pass through the loop settles the filters into the state they have when it repeats.
        double s1 = 0, s2 = 0, h1 = 0, h2 = 0;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                double v = x[i];
                double y = s_shelfB[0] * v + s1;
                s1 = s_shelfB[1] * v - s_shelfA[0] * y + s2;
                s2 = s_shelfB[2] * v - s_shelfA[1] * y;
                double z = s_highPassB[0] * y + h1;
                h1 = s_highPassB[1] * y - s_highPassA[0] * z + h2;
                h2 = s_highPassB[2] * y - s_highPassA[1] * z;
                if (pass == 1)
                {
                    power[i] += z * z;
                }
            }
        }
    }

    private static double Gate(double[] power)
    {
        int n = power.Length;
        const int Block = 19200, Hop = 4800;
        // Running sums make every block's mean square cheap; blocks wrap around the loop's end.
        var prefix = new double[n + 1];
        for (int i = 0; i < n; i++)
        {
            prefix[i + 1] = prefix[i] + power[i];
        }
        double SumFrom(int start, int length)
        {
            double total = 0;
            while (length > 0)
            {
                int take = Math.Min(length, n - start);
                total += prefix[start + take] - prefix[start];
                length -= take;
                start = 0;
            }
            return total;
        }
        int blocks = Math.Max(1, n / Hop);
        int length = Math.Min(Block, n);
        var z = new double[blocks];
        for (int b = 0; b < blocks; b++)
        {
            z[b] = SumFrom(b * Hop % n, length) / length;
        }
        static double ToLufs(double meanSquare) => -0.691 + 10 * Math.Log10(meanSquare + 1e-30);
        double absoluteGate = Math.Pow(10, (SilenceLufs + 0.691) / 10);
        var loud = z.Where(v => v > absoluteGate).ToArray();
        if (loud.Length == 0)
        {
            return SilenceLufs;
        }
        double relativeGate = loud.Average() * Math.Pow(10, -1.0);
        var gated = loud.Where(v => v > relativeGate).ToArray();
        return ToLufs(gated.Length > 0 ? gated.Average() : loud.Average());
    }
}
