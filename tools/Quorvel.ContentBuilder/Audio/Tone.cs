namespace Quorvel.ContentBuilder.Audio;

internal enum Wave
{
    Saw,
    Square,
    Triangle,
    Sine,
    Pluck,
    Bell,
    SuperSaw,
    Organ,
}

/// <summary>A subtractive/FM note: oscillator(s), amplitude envelope, a swept low-pass and vibrato.</summary>
internal sealed class Tone
{
    private const int Sr = Synth.SampleRate;
    // Filter coefficients are refreshed every 32 samples (0.67 ms): smooth sweeps at a fraction of the cost.
    private const int FilterBlock = 32;

    public Wave Wave { get; set; } = Wave.Saw;
    public double Attack { get; set; } = 0.005;
    public double Decay { get; set; } = 0.2;
    public double Sustain { get; set; } = 0.7;
    public double Release { get; set; } = 0.12;
    public double CutoffStart { get; set; } = 4000;
    public double CutoffEnd { get; set; } = 1500;
    /// <summary>Seconds for the cutoff to glide from start to end.</summary>
    public double CutoffTime { get; set; } = 0.3;
    public double Resonance { get; set; } = 0.9;
    public double VibratoRate { get; set; } = 5.5;
    /// <summary>Semitones.</summary>
    public double VibratoDepth { get; set; }
    public double VibratoDelay { get; set; } = 0.15;
    /// <summary>Cents between the voices of a SuperSaw, and the drift of a dark timbre.</summary>
    public double Detune { get; set; } = 12;
    public double NoiseMix { get; set; }
    public double Drive { get; set; }

    public Tone Darken(bool dark)
    {
        if (dark)
        {
            // Horror timbre: a few cents of drift, some hiss, less top end, a little grit.
            Detune += 18;
            NoiseMix += 0.05;
            CutoffStart *= 0.7;
            CutoffEnd *= 0.7;
            Drive += 0.6;
        }
        return this;
    }

    /// <summary>Scales the filter sweep: a mod's parts share a brightness of their own.</summary>
    public Tone Brighten(double factor)
    {
        CutoffStart *= factor;
        CutoffEnd *= factor;
        return this;
    }

    public double[] Render(double hz, double gate, Rng rng)
    {
        int n = (int)((gate + Release) * Sr) + 1;
        var o = new double[n];
        var lp = new Biquad();
        var oscs = new Osc[Wave == Wave.SuperSaw ? 5 : 3];
        for (int k = 0; k < oscs.Length; k++)
        {
            oscs[k] = new Osc(rng.NextDouble());
        }
        double[]? ks = Wave == Wave.Pluck ? PluckTable(hz, rng) : null;
        int ksPos = 0;
        // Detune beyond the 12-cent default pulls a single-voice note off pitch (a dark timbre's drift), in octaves.
        double drift = Wave != Wave.SuperSaw && Detune > 12 ? (rng.NextDouble() * 2 - 1) * (Detune - 12) / 1200 : 0;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            if (i % FilterBlock == 0)
            {
                double k = Math.Min(1, t / CutoffTime);
                lp.SetLowPass(CutoffStart + (CutoffEnd - CutoffStart) * k, Resonance);
            }
            double vib = VibratoDepth > 0 && t > VibratoDelay
                ? VibratoDepth * Math.Min(1, (t - VibratoDelay) / 0.25) * Math.Sin(2 * Math.PI * VibratoRate * t)
                : 0;
            double f = hz * Math.Pow(2, vib / 12 + drift);
            double v;
            switch (Wave)
            {
                case Wave.Square:
                    v = oscs[0].Square(f, 0.5) * 0.7 + oscs[1].Square(f * 1.003, 0.3) * 0.3;
                    break;
                case Wave.Triangle:
                    v = oscs[0].Triangle(f);
                    break;
                case Wave.Sine:
                    v = oscs[0].Sine(f) + 0.15 * oscs[1].Sine(f * 2);
                    break;
                case Wave.Bell:
                    // Two-operator FM at a 3.5 ratio: a bell whose brightness fades with the note.
                    double index = 3.2 * Math.Exp(-t / 0.35);
                    double mod = oscs[1].Sine(f * 3.5) * index;
                    v = Math.Sin(2 * Math.PI * (t * f) + mod);
                    break;
                case Wave.Organ:
                    v = oscs[0].Sine(f) * 0.6 + oscs[1].Sine(f * 2) * 0.3 + oscs[2].Sine(f * 3) * 0.2;
                    break;
                case Wave.Pluck:
                    v = ks![ksPos];
                    int next = (ksPos + 1) % ks.Length;
                    ks[ksPos] = 0.5 * (ks[ksPos] + ks[next]) * 0.996;
                    ksPos = next;
                    break;
                case Wave.SuperSaw:
                    v = 0;
                    for (int k = 0; k < oscs.Length; k++)
                    {
                        double cents = (k - (oscs.Length - 1) / 2.0) * Detune / 2;
                        v += oscs[k].Saw(f * Math.Pow(2, cents / 1200));
                    }
                    v /= 2.2;
                    break;
                default:
                    v = oscs[0].Saw(f) * 0.7 + oscs[1].Saw(f * Math.Pow(2, Detune / 1200)) * 0.3;
                    break;
            }
            if (NoiseMix > 0)
            {
                v += (rng.NextDouble() * 2 - 1) * NoiseMix;
            }
            v = lp.Process(v);
            if (Drive > 0)
            {
                v = Math.Tanh(v * (1 + Drive)) / Math.Tanh(1 + Drive);
            }
            o[i] = v * Env.Adsr(t, gate, Attack, Decay, Sustain, Release);
        }
        return o;
    }

    private static double[] PluckTable(double hz, Rng rng)
    {
        int len = Math.Max(2, (int)Math.Round(Sr / hz));
        var table = new double[len];
        for (int i = 0; i < len; i++)
        {
            table[i] = rng.NextDouble() * 2 - 1;
        }
        return table;
    }
}
