namespace Quorvel.ContentBuilder.Audio;

/// <summary>Drum and mouth-percussion voices. "dark" lowers and roughens them for a horror mod.</summary>
internal static class Drums
{
    private const int Sr = Synth.SampleRate;

    public static double[] Kick(Rng rng, bool dark)
    {
        // 45 Hz body with a fast 110 Hz pitch drop: the punch sits around 80-150 Hz, under the bass.
        double baseHz = dark ? 38 : 46;
        int n = (int)(0.42 * Sr);
        var o = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double f = baseHz + 120 * Math.Exp(-t / 0.028);
            phase += f / Sr;
            double v = Math.Sin(2 * Math.PI * phase) * Env.Perc(t, 0.0015, dark ? 0.17 : 0.13);
            v += (rng.NextDouble() * 2 - 1) * Math.Exp(-t / 0.002) * 0.25;
            o[i] = dark ? Math.Tanh(v * 2.2) / Math.Tanh(2.2) : v;
        }
        return o;
    }

    public static double[] Snare(Rng rng, bool dark)
    {
        int n = (int)(0.28 * Sr);
        var o = new double[n];
        var hp = Biquad.HighPass(dark ? 900 : 1400, 0.7);
        var osc = new Osc(0);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double tone = osc.Sine(dark ? 160 : 190) * Env.Perc(t, 0.001, 0.045) * 0.6;
            double noise = hp.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.001, dark ? 0.13 : 0.085);
            o[i] = tone + noise;
        }
        return o;
    }

    public static double[] Clap(Rng rng, bool dark)
    {
        int n = (int)(0.3 * Sr);
        var o = new double[n];
        var bp = Biquad.BandPass(dark ? 900 : 1250, 0.9);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double env = 0;
            // Three hands 11 ms apart, then the room.
            for (int k = 0; k < 3; k++)
            {
                double tk = t - k * 0.011;
                if (tk >= 0)
                {
                    env += Env.Perc(tk, 0.0008, 0.006);
                }
            }
            if (t > 0.033)
            {
                env += 0.7 * Env.Perc(t - 0.033, 0.001, 0.08);
            }
            o[i] = bp.Process(rng.NextDouble() * 2 - 1) * env * 2.5;
        }
        return o;
    }

    public static double[] Hat(Rng rng, bool open, bool dark)
    {
        int n = (int)((open ? 0.4 : 0.09) * Sr);
        var o = new double[n];
        var hp = Biquad.HighPass(dark ? 5200 : 7200, 0.8);
        var ring = new Osc(0.3);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double metal = ring.Square(dark ? 3170 : 4230) * 0.25;
            o[i] = hp.Process(rng.NextDouble() * 2 - 1 + metal) * Env.Perc(t, 0.0008, open ? 0.12 : 0.017);
        }
        return o;
    }

    public static double[] Shaker(Rng rng)
    {
        int n = (int)(0.12 * Sr);
        var o = new double[n];
        var bp = Biquad.BandPass(5800, 1.4);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            o[i] = bp.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.014, 0.035) * 2;
        }
        return o;
    }

    public static double[] Tom(double hz, bool dark)
    {
        int n = (int)(0.45 * Sr);
        var o = new double[n];
        double phase = 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double f = hz * (1 + 0.6 * Math.Exp(-t / 0.04));
            phase += f / Sr;
            double v = Math.Sin(2 * Math.PI * phase) * Env.Perc(t, 0.002, dark ? 0.22 : 0.16);
            o[i] = dark ? Math.Tanh(v * 1.8) : v;
        }
        return o;
    }

    public static double[] Rim(Rng rng)
    {
        int n = (int)(0.08 * Sr);
        var o = new double[n];
        var bp = Biquad.BandPass(2600, 2);
        var osc = new Osc(0);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            o[i] = (osc.Sine(830) * 0.8 + bp.Process(rng.NextDouble() * 2 - 1) * 0.8) * Env.Perc(t, 0.0005, 0.012);
        }
        return o;
    }

    public static double[] Cowbell()
    {
        int n = (int)(0.25 * Sr);
        var o = new double[n];
        var a = new Osc(0);
        var b = new Osc(0.5);
        var bp = Biquad.BandPass(2600, 1.2);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            o[i] = bp.Process(a.Square(540) + b.Square(800)) * Env.Perc(t, 0.001, 0.06) * 1.6;
        }
        return o;
    }

    /// <summary>Mouth percussion: 'B' lip kick, 't' tongue hat, 'K' throat click, 'P' snare puff.</summary>
    public static double[] Mouth(Rng rng, char sound)
    {
        int n = (int)(0.2 * Sr);
        var o = new double[n];
        Biquad f1, f2;
        switch (sound)
        {
            case 'B':
                f1 = Biquad.LowPass(220, 0.9);
                f2 = Biquad.BandPass(700, 2);
                var lip = new Osc(0);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Sr;
                    double buzz = lip.Saw(75 + 40 * Math.Exp(-t / 0.02)) * Env.Perc(t, 0.002, 0.05);
                    double air = f1.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.001, 0.03) * 3;
                    o[i] = Math.Tanh((buzz * 0.8 + air + f2.Process(buzz) * 0.5) * 1.5);
                }
                break;
            case 't':
                f1 = Biquad.HighPass(5000, 0.7);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Sr;
                    o[i] = f1.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.001, 0.02);
                }
                break;
            case 'K':
                f1 = Biquad.BandPass(1700, 3);
                f2 = Biquad.BandPass(3400, 4);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Sr;
                    double x = rng.NextDouble() * 2 - 1;
                    o[i] = (f1.Process(x) * 2 + f2.Process(x)) * Env.Perc(t, 0.001, 0.025) * 1.5;
                }
                break;
            default:
                f1 = Biquad.BandPass(2400, 0.8);
                f2 = Biquad.LowPass(500, 0.7);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Sr;
                    double x = rng.NextDouble() * 2 - 1;
                    o[i] = (f1.Process(x) * 1.4 + f2.Process(x) * 0.6) * Env.Perc(t, 0.004, 0.06);
                }
                break;
        }
        return o;
    }
}
