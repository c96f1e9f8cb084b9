namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>
/// Vorbis's window slope, sin(π/2 · sin²(π/2 · (k + ½)/length)), for each slope length; shared by every
/// stream and never written after it is built. A falling slope is the rising one read backwards.
/// </summary>
internal static class VorbisWindow
{
    private static readonly float[]?[] s_slopes = new float[]?[14];

    public static float[] Slope(int length)
    {
        int log = VorbisMath.ILog(length) - 1;
        float[]? slope = Volatile.Read(ref s_slopes[log]);
        if (slope == null)
        {
            slope = new float[length];
            for (int k = 0; k < length; k++)
            {
                double s = Math.Sin(Math.PI / 2 * (k + 0.5) / length);
                slope[k] = (float)Math.Sin(Math.PI / 2 * s * s);
            }

            slope = Interlocked.CompareExchange(ref s_slopes[log], slope, null) ?? slope;
        }

        return slope;
    }

    /// <summary>
    /// Windows a block of <paramref name="n"/> samples: each side's slope is as long as the shorter of
    /// this block and its neighbour there, centred on the quarter point, zero outside it.
    /// </summary>
    public static void Apply(float[] block, int n, int shortBlock, bool longBlock, bool previousLong, bool nextLong)
    {
        int leftLength = longBlock && !previousLong ? shortBlock / 2 : n / 2;
        int leftStart = (n / 4) - (leftLength / 2);
        int rightLength = longBlock && !nextLong ? shortBlock / 2 : n / 2;
        int rightStart = (3 * n / 4) - (rightLength / 2);

        Array.Clear(block, 0, leftStart);
        float[] left = Slope(leftLength);
        for (int k = 0; k < leftLength; k++)
        {
            block[leftStart + k] *= left[k];
        }

        float[] right = Slope(rightLength);
        for (int k = 0; k < rightLength; k++)
        {
            block[rightStart + k] *= right[rightLength - 1 - k];
        }

        Array.Clear(block, rightStart + rightLength, n - rightStart - rightLength);
    }
}
