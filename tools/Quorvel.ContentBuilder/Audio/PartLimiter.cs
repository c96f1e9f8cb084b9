namespace Quorvel.ContentBuilder.Audio;

/// <summary>
/// A look-ahead peak limiter for one part, applied around the loop (the audio after its end is its
/// start). It lets a part reach its loudness with its peaks kept low enough that parts stack on the
/// stage without the master limiter working. The gain glides down over the look-ahead before a peak
/// and recovers over the release, so no sample exceeds the ceiling and nothing steps.
/// </summary>
internal static class PartLimiter
{
    private const double LookAheadSeconds = 0.002;
    private const double ReleaseSeconds = 0.06;

    /// <summary>Limits the stereo loop in place to <paramref name="ceiling"/>; returns the largest reduction in dB.</summary>
    public static double Apply(double[] left, double[] right, double ceiling)
    {
        int n = left.Length;
        int w = Math.Min(n - 1, (int)(LookAheadSeconds * Synth.SampleRate));
        var required = new double[n];
        bool any = false;
        for (int i = 0; i < n; i++)
        {
            double peak = Math.Max(Math.Abs(left[i]), Math.Abs(right[i]));
            required[i] = peak > ceiling ? ceiling / peak : 1;
            any |= peak > ceiling;
        }
        if (!any || w < 1)
        {
            return 0;
        }

        // Each sample's gain may be no more than the least required over the next W samples.
        var ahead = new double[n];
        var deque = new int[n + w + 1];
        int head = 0, tail = 0;
        for (int j = n + w - 1; j >= 0; j--)
        {
            double v = required[j % n];
            while (tail > head && required[deque[tail - 1] % n] >= v)
            {
                tail--;
            }
            deque[tail++] = j;
            while (deque[head] > j + w)
            {
                head++;
            }
            if (j < n)
            {
                ahead[j] = required[deque[head] % n];
            }
        }

        // Slow recovery after a peak; twice round the loop so the start sees the end's release.
        double alpha = 1 - Math.Exp(-1.0 / (ReleaseSeconds * Synth.SampleRate));
        var held = new double[n];
        double g = 1;
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < n; i++)
            {
                g = Math.Min(ahead[i], g + (1 - g) * alpha);
                held[i] = g;
            }
        }

        // Mean of the last W+1 held gains: smooth, and never above what any of those samples needs.
        double sum = 0;
        for (int k = n - w; k < n; k++)
        {
            sum += held[k];
        }
        double least = 1;
        for (int i = 0; i < n; i++)
        {
            sum += held[i];
            double gain = sum / (w + 1);
            sum -= held[(i - w + n) % n];
            left[i] *= gain;
            right[i] *= gain;
            least = Math.Min(least, gain);
        }
        return -20 * Math.Log10(least);
    }
}
