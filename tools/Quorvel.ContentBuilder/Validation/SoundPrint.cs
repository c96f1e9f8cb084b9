using System.Numerics;

namespace Quorvel.ContentBuilder.Validation;

/// <summary>
/// A sound's print for telling parts apart: its long-term spectrum in 24 bands (log-spaced from
/// 40 Hz to 16 kHz, in dB) and its groove (energy on each sixteenth of a bar, folded over the
/// loop). Two prints compare by correlation, half spectrum and half groove: 1 is the same sound.
/// </summary>
internal sealed class SoundPrint
{
    private const int FftSize = 2048;
    private const int Hop = 6000;
    private const int Bands = 24;
    private const int Steps = 16;
    private static readonly double[] s_window = Enumerable.Range(0, FftSize).Select(i => 0.5 - 0.5 * Math.Cos(2 * Math.PI * i / FftSize)).ToArray();

    private SoundPrint(double[] spectrum, double[] groove, double centroid)
    {
        Spectrum = spectrum;
        Groove = groove;
        CentroidHz = centroid;
    }

    /// <summary>The power-weighted mean frequency: how bright the part is.</summary>
    public double CentroidHz { get; }

    public double[] Spectrum { get; }
    public double[] Groove { get; }

    /// <summary>The print of interleaved stereo at 48 kHz, whose beat lasts <paramref name="beatFrames"/> frames.</summary>
    public static SoundPrint Of(float[] interleaved, double beatFrames)
    {
        int frames = interleaved.Length / 2;
        var mono = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            mono[i] = 0.5 * (interleaved[2 * i] + interleaved[2 * i + 1]);
        }

        var power = new double[FftSize / 2];
        var buffer = new Complex[FftSize];
        for (int start = 0; start + FftSize <= frames; start += Hop)
        {
            for (int i = 0; i < FftSize; i++)
            {
                buffer[i] = mono[start + i] * s_window[i];
            }
            Fft(buffer);
            for (int k = 0; k < power.Length; k++)
            {
                power[k] += buffer[k].Real * buffer[k].Real + buffer[k].Imaginary * buffer[k].Imaginary;
            }
        }
        double weighted = 0, total = 0;
        for (int k = 1; k < power.Length; k++)
        {
            weighted += power[k] * k * 48000.0 / FftSize;
            total += power[k];
        }
        double centroid = total > 0 ? weighted / total : 0;
        var bands = new double[Bands];
        for (int b = 0; b < Bands; b++)
        {
            double lo = 40 * Math.Pow(400, (double)b / Bands), hi = 40 * Math.Pow(400, (double)(b + 1) / Bands);
            int k0 = (int)(lo * FftSize / 48000), k1 = Math.Max(k0 + 1, (int)(hi * FftSize / 48000));
            double sum = 0;
            for (int k = k0; k < k1 && k < power.Length; k++)
            {
                sum += power[k];
            }
            bands[b] = 10 * Math.Log10(sum / (k1 - k0) + 1e-12);
        }

        var groove = new double[Steps];
        double step = beatFrames / 4;
        for (int i = 0; i < frames; i++)
        {
            groove[(int)(i / step) % Steps] += mono[i] * mono[i];
        }
        return new SoundPrint(bands, groove, centroid);
    }

    /// <summary>Half the spectra's correlation plus half the grooves'; a part with a flat groove (a drone) counts as alike in groove.</summary>
    public double Similarity(SoundPrint other) => 0.5 * Correlation(Spectrum, other.Spectrum) + 0.5 * Correlation(Groove, other.Groove);

    private static double Correlation(double[] a, double[] b)
    {
        double ma = a.Average(), mb = b.Average();
        double ab = 0, aa = 0, bb = 0;
        for (int i = 0; i < a.Length; i++)
        {
            ab += (a[i] - ma) * (b[i] - mb);
            aa += (a[i] - ma) * (a[i] - ma);
            bb += (b[i] - mb) * (b[i] - mb);
        }
        // Two flat profiles are the same profile; a flat one and a shaped one share nothing.
        const double Flat = 1e-9;
        if (aa < Flat || bb < Flat)
        {
            return aa < Flat && bb < Flat ? 1 : 0;
        }
        return ab / Math.Sqrt(aa * bb);
    }

    /// <summary>
    /// In-place iterative radix-2 FFT (the length a power of two); <paramref name="inverse"/> turns the
    /// rotation the other way, unscaled.
    /// </summary>
    internal static void Fft(Complex[] x, bool inverse = false)
    {
        int n = x.Length;
        for (int i = 1, j = 0; i < n; i++)
        {
            int bit = n >> 1;
            for (; (j & bit) != 0; bit >>= 1)
            {
                j ^= bit;
            }
            j ^= bit;
            if (i < j)
            {
                (x[i], x[j]) = (x[j], x[i]);
            }
        }
        for (int len = 2; len <= n; len <<= 1)
        {
            double angle = 2 * Math.PI / len * (inverse ? 1 : -1);
            var wlen = new Complex(Math.Cos(angle), Math.Sin(angle));
            for (int i = 0; i < n; i += len)
            {
                Complex w = Complex.One;
                for (int k = 0; k < len / 2; k++)
                {
                    Complex u = x[i + k], v = x[i + k + len / 2] * w;
                    x[i + k] = u + v;
                    x[i + k + len / 2] = u - v;
                    w *= wlen;
                }
            }
        }
    }
}
