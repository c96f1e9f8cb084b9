namespace Quorvel.ContentBuilder.Validation;

/// <summary>The worst click of one loop: how far it stands out, where, and how big the step is.</summary>
internal readonly record struct Click(double Ratio, int Frame, double Step);

/// <summary>
/// Finds clicks in a decoded loop: a step in the waveform that the sound around it does not explain
/// (a note cut without a fade, a note that starts mid-swing, a loop whose end does not meet its
/// start). The measure is the second difference (the part of a sample that neither its neighbour's
/// level nor its slope predicts), which a step turns into a spike. A spike counts by how far it
/// stands above the largest second difference in the 30 ms around it, the 3 ms next to it left out
/// (the codec smears a cut over that much, since it keeps long blocks where sound stops): noise,
/// cymbals and a saw's own resets (down to 35 Hz) have their like all around, a cut or a jump does
/// not. The loop is read round its seam, as the stage plays it.
/// </summary>
internal static class Clicks
{
    /// <summary>Frames either side whose sound a spike is measured against (30 ms at 48 kHz).</summary>
    public const int Window = 1440;

    /// <summary>Frames either side of a spike left out of its surroundings: the codec's smear of the step itself.</summary>
    public const int Guard = 160;

    /// <summary>Second differences under this (about −46 dBFS) are inaudible as clicks whatever surrounds them.</summary>
    public const double MinStep = 0.005;

    public static Click WorstOf(float[] interleaved, int channels)
    {
        int frames = interleaved.Length / Math.Max(1, channels);
        Click worst = default;
        if (frames < 2 * Window + 3)
        {
            return worst;
        }

        var d = new double[frames];
        int span = Window - Guard;
        for (int c = 0; c < channels; c++)
        {
            for (int n = 0; n < frames; n++)
            {
                double x0 = interleaved[n * channels + c];
                double x1 = interleaved[(n - 1 + frames) % frames * channels + c];
                double x2 = interleaved[(n - 2 + frames) % frames * channels + c];
                d[n] = Math.Abs(x0 - 2 * x1 + x2);
            }

            // most[k]: the largest of d[k .. k + span - 1], round the loop.
            double[] most = SlidingMax(d, span);
            for (int n = 0; n < frames; n++)
            {
                if (d[n] < MinStep)
                {
                    continue;
                }

                double before = most[((n - Window) % frames + frames) % frames];
                double after = most[(n + Guard + 1) % frames];
                double ratio = d[n] / Math.Max(Math.Max(before, after), MinStep / 4);
                if (ratio > worst.Ratio)
                {
                    worst = new Click(ratio, n, d[n]);
                }
            }
        }

        return worst;
    }

    // Largest value of each run of `span` values starting at every index, the array read as a ring
    // (a monotonic queue: each value enters and leaves once).
    private static double[] SlidingMax(double[] x, int span)
    {
        int n = x.Length;
        var result = new double[n];
        var queue = new int[n + span];
        int head = 0, tail = 0;
        for (int i = n + span - 2; i >= 0; i--)
        {
            double v = x[i % n];
            while (tail > head && x[queue[tail - 1] % n] <= v)
            {
                tail--;
            }

            queue[tail++] = i;
            while (queue[head] >= i + span)
            {
                head++;
            }

            if (i < n)
            {
                result[i] = x[queue[head] % n];
            }
        }

        return result;
    }
}
