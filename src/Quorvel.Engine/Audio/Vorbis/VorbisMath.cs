namespace Quorvel.Engine.Audio.Vorbis;

/// <summary>The small integer and float helpers the Vorbis headers are defined with.</summary>
internal static class VorbisMath
{
    /// <summary>Bits needed to hold <paramref name="value"/> (0 for 0 and below).</summary>
    public static int ILog(long value)
    {
        int bits = 0;
        while (value > 0)
        {
            bits++;
            value >>= 1;
        }

        return bits;
    }

    /// <summary>Vorbis's packed float: 21-bit mantissa, sign, 10-bit exponent biased by 788.</summary>
    public static float UnpackFloat(uint packed)
    {
        double mantissa = packed & 0x1fffff;
        if ((packed & 0x80000000) != 0)
        {
            mantissa = -mantissa;
        }

        int exponent = (int)((packed & 0x7fe00000) >> 21);
        return (float)Math.ScaleB(mantissa, exponent - 788);
    }

    /// <summary>The greatest r whose <paramref name="dimensions"/>th power is at most <paramref name="entries"/>.</summary>
    public static int Lookup1Values(int entries, int dimensions)
    {
        if (entries < 1 || dimensions < 1)
        {
            return 0;
        }

        int r = (int)Math.Floor(Math.Pow(entries, 1.0 / dimensions));
        while (r > 1 && !PowerAtMost(r, dimensions, entries))
        {
            r--;
        }

        while (PowerAtMost(r + 1, dimensions, entries))
        {
            r++;
        }

        return Math.Max(r, 1);
    }

    private static bool PowerAtMost(long r, int dimensions, long limit)
    {
        long p = 1;
        for (int i = 0; i < dimensions; i++)
        {
            p *= r;
            if (p > limit)
            {
                return false;
            }
        }

        return true;
    }
}
