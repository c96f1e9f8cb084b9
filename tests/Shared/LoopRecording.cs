namespace Quorvel.Tests.Shared;

/// <summary>
/// A recording of a looping mix (interleaved stereo float), cut into loop-long pieces from a start
/// frame: each piece is set against the first at lag 0 (normalised correlation) and, to show how
/// far a piece has moved, at the lag where the two match best. A mix whose loops repeat sample for
/// sample has correlation 1 and lag 0 everywhere, wherever the pieces start.
/// </summary>
internal sealed class LoopRecording
{
    private readonly float[] _samples;

    public LoopRecording(float[] samples, long loopFrames, long startFrame)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(loopFrames);
        _samples = samples;
        LoopFrames = loopFrames;
        StartFrame = startFrame;
        Loops = (int)Math.Max(0, (samples.Length / 2 - startFrame) / loopFrames);
    }

    public long LoopFrames { get; }

    public long StartFrame { get; }

    /// <summary>Whole loop-long pieces after the start frame.</summary>
    public int Loops { get; }

    public static float[] ReadRaw(string path)
    {
        byte[] bytes = File.ReadAllBytes(path);
        var floats = new float[bytes.Length / 4];
        Buffer.BlockCopy(bytes, 0, floats, 0, floats.Length * 4);
        return floats;
    }

    /// <summary>Loudest sample of the first piece.</summary>
    public float Peak()
    {
        float peak = 0;
        for (long i = 2 * StartFrame; i < 2 * (StartFrame + LoopFrames); i++)
        {
            peak = Math.Max(peak, Math.Abs(_samples[i]));
        }

        return peak;
    }

    /// <summary>Normalised correlation of piece <paramref name="loop"/> with the first, shifted by <paramref name="lag"/> frames, over <paramref name="frames"/> frames (the whole loop by default).</summary>
    public double Correlation(int loop, int lag = 0, long frames = 0)
    {
        long n = frames > 0 ? Math.Min(frames, LoopFrames) : LoopFrames;
        long a0 = 2 * StartFrame;
        long b0 = 2 * (StartFrame + loop * LoopFrames + lag);
        if (b0 < 0 || b0 + 2 * n > _samples.Length)
        {
            return double.NaN;
        }

        double ab = 0, aa = 0, bb = 0;
        for (long i = 0; i < 2 * n; i++)
        {
            double x = _samples[a0 + i], y = _samples[b0 + i];
            ab += x * y;
            aa += x * x;
            bb += y * y;
        }

        return ab / Math.Sqrt(aa * bb + 1e-30);
    }

    /// <summary>
    /// The shift (frames, within ±<paramref name="search"/>) at which piece <paramref name="loop"/>
    /// best matches the first, judged on the pieces' first <paramref name="window"/> frames.
    /// </summary>
    public int Displacement(int loop, int search = 1200, int window = 12000)
    {
        int best = 0;
        double bestValue = double.NegativeInfinity;
        for (int lag = -search; lag <= search; lag++)
        {
            double c = Correlation(loop, lag, window);
            if (c > bestValue)
            {
                bestValue = c;
                best = lag;
            }
        }

        return best;
    }
}
