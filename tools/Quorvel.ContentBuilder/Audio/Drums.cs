/*
 * Synthesises single percussion hits as mono sample arrays at Synth.SampleRate, with a
 * ModCharacter giving each mod's kit its own tuning, decay and colour. Every voice sizes its
 * buffer first, then fills it in one pass by shaping oscillators and filtered noise with
 * envelopes. Filters and oscillators are created afresh for each hit, so the passed-in Rng is the
 * only state carried from one hit to the next. Noise voices draw from it once per sample; an extra
 * draw, a longer buffer or a different order of calls therefore changes the noise of later hits
 * sharing that Rng.
 */
namespace Quorvel.ContentBuilder.Audio;

/// <summary>Drum and mouth-percussion voices. "dark" lowers and roughens them for a horror mod.</summary>
internal static class Drums
{
    private const int Sr = Synth.SampleRate;

    public static double[] Kick(Rng rng, ModCharacter k, bool dark)
    {
        // A body that drops from its punch to the kit's tuning, driven so its harmonics reach laptop
        // speakers, and a beater click on top: the kick is heard, not only felt.
        double baseHz = k.KickHz;
        // The tail grows with the decay: a KickDecay of 0.2 gives 0.25 + 0.4 = 0.65 s.
        int n = (int)((0.25 + 2 * k.KickDecay) * Sr);
        var o = new double[n];
        var click = Biquad.BandPass(k.KickClickHz, 1.2);
        double phase = 0;
        double drive = k.KickDrive + (dark ? 1.5 : 0);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            // The drop is added in Hz and shrinks to 37 % every 30 ms. With KickHz 50 and KickDrop
            // 100 the pitch starts at 150 Hz and is near 87 Hz after 30 ms.
            double f = baseHz + k.KickDrop * Math.Exp(-t / 0.03);
            // Phase is summed in cycles because the pitch moves; multiplying the current frequency
            // by t would bend the sweep. The second and third harmonics reuse this phase, so they
            // stay locked to the fundamental.
            phase += f / Sr;
            double body = Math.Sin(2 * Math.PI * phase) * Env.Perc(t, 0.0015, k.KickDecay)
                + (0.6 * Math.Sin(4 * Math.PI * phase) + 0.45 * Math.Sin(6 * Math.PI * phase)) * Env.Perc(t, 0.0015, k.KickDecay * 0.8);
            double beater = click.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.0005, 0.012) * 4.5;
            // Dividing by tanh(drive) maps a body of 1 back to 1 at any drive, so more drive adds
            // harmonics rather than peak level. Drive must not be 0, which would give 0/0. The
            // beater joins after the saturation and keeps its transient.
            o[i] = Math.Tanh(body * drive) / Math.Tanh(drive) + beater;
        }
        return o;
    }

    public static double[] Snare(Rng rng, ModCharacter k, bool dark)
    {
        int n = (int)(0.28 * Sr);
        var o = new double[n];
        var hp = Biquad.HighPass(k.SnareNoiseHz, 0.7);
        var osc = new Osc(0);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            // The pitch starts 30 % sharp and settles with a 10 ms constant: 260 Hz falling to 200
            // Hz for a SnareHz of 200.
            double tone = osc.Sine(k.SnareHz * (1 + 0.3 * Math.Exp(-t / 0.01))) * Env.Perc(t, 0.001, 0.045) * 0.6;
            // Only the noise lengthens for a dark mod; the tone is the same in both.
            double noise = hp.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.001, dark ? 0.13 : 0.085);
            o[i] = tone + noise;
        }
        return o;
    }

    public static double[] Clap(Rng rng, ModCharacter k)
    {
        int n = (int)((0.12 + 2.5 * k.ClapRoom) * Sr);
        var o = new double[n];
        var bp = Biquad.BandPass(k.ClapHz, 0.9);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double env = 0;
            // Three hands a few milliseconds apart, then the room.
            for (int h = 0; h < 3; h++)
            {
                // Each hand runs on its own clock. With a ClapSpacing of 0.01 they strike at 0, 10
                // and 20 ms, and the room follows at 30 ms.
                double th = t - h * k.ClapSpacing;
                if (th >= 0)
                {
                    env += Env.Perc(th, 0.0008, 0.006);
                }
            }
            double room = 3 * k.ClapSpacing;
            if (t > room)
            {
                env += 0.7 * Env.Perc(t - room, 0.001, k.ClapRoom);
            }
            o[i] = bp.Process(rng.NextDouble() * 2 - 1) * env * 2.5;
        }
        return o;
    }

    public static double[] Hat(Rng rng, ModCharacter k, bool open)
    {
        double decay = open ? k.HatDecay * 6 : k.HatDecay;
        // The buffer follows the decay, so an open hat is much longer: a HatDecay of 0.03 gives
        // 0.16 s closed and 0.91 s open.
        int n = (int)((decay * 5 + 0.01) * Sr);
        var o = new double[n];
        var hp = Biquad.HighPass(k.HatHz, 0.8);
        var ring = new Osc(0.3);
        var ring2 = new Osc(0.7);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            double metal = ring.Square(k.HatMetalHz) * 0.2 + ring2.Square(k.HatMetalHz * 1.47) * 0.15;
            // The squares, 1.47 apart so that they don't fuse into one note, go through the
            // high-pass with the noise, which thins out their low partials.
            o[i] = hp.Process(rng.NextDouble() * 2 - 1 + metal) * Env.Perc(t, 0.0008, decay);
        }
        return o;
    }

    public static double[] Shaker(Rng rng, ModCharacter k)
    {
        int n = (int)((0.03 + 3 * k.ShakerDecay) * Sr);
        var o = new double[n];
        var bp = Biquad.BandPass(k.ShakerHz, 1.4);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            // The 14 ms onset, against 4 ms or less in the other voices, makes the grains swell
            // instead of strike.
            o[i] = bp.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.014, k.ShakerDecay) * 2;
        }
        return o;
    }

    /// <summary>A tuned drum; driven and with a skin slap, so even a low one has harmonics to hear.</summary>
    public static double[] Tom(Rng rng, double hz, ModCharacter k, bool dark, double length = 1)
    {
        // Length stretches the decay and the buffer but not the pitch.
        double decay = k.TomDecay * length;
        int n = (int)((0.1 + 2 * decay) * Sr);
        var o = new double[n];
        var slap = Biquad.BandPass(900, 1.5);
        double phase = 0;
        double drive = dark ? 3.5 : 2;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            // The sweep is a ratio, so every tuning falls by the same interval: 160 Hz to 100 Hz,
            // or 320 Hz to 200 Hz.
            double f = hz * (1 + 0.6 * Math.Exp(-t / 0.04));
            phase += f / Sr;
            double v = (Math.Sin(2 * Math.PI * phase) + 0.4 * Math.Sin(4 * Math.PI * phase) + 0.3 * Math.Sin(6 * Math.PI * phase)) * Env.Perc(t, 0.002, decay);
            double skin = slap.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.001, 0.02) * 2;
            o[i] = Math.Tanh(v * drive) / Math.Tanh(drive) + skin;
        }
        return o;
    }

    public static double[] Rim(Rng rng, ModCharacter k)
    {
        int n = (int)(0.08 * Sr);
        var o = new double[n];
        var bp = Biquad.BandPass(k.RimHz * 3.1, 2);
        var osc = new Osc(0);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            o[i] = (osc.Sine(k.RimHz) * 0.8 + bp.Process(rng.NextDouble() * 2 - 1) * 0.8) * Env.Perc(t, 0.0005, 0.012);
        }
        return o;
    }

    public static double[] Cowbell(ModCharacter k)
    {
        int n = (int)(0.25 * Sr);
        var o = new double[n];
        var a = new Osc(0);
        var b = new Osc(0.5);
        // The band sits on upper harmonics: for 500 Hz it centres on 2400 Hz, near the fifth
        // harmonic of one square (2500 Hz) and the third of the other (2220 Hz).
        var bp = Biquad.BandPass(k.CowbellHz * 4.8, 1.2);
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            o[i] = bp.Process(a.Square(k.CowbellHz) + b.Square(k.CowbellHz * 1.48)) * Env.Perc(t, 0.001, 0.06) * 1.6;
        }
        return o;
    }

    /// <summary>Mouth percussion: 'B' lip kick, 't' tongue hat, 'K' throat click, 'P' snare puff.</summary>
    public static double[] Mouth(Rng rng, char sound, ModCharacter k)
    {
        int n = (int)(0.2 * Sr);
        var o = new double[n];
        Biquad f1, f2;
        switch (sound)
        {
            case 'B':
                f1 = Biquad.LowPass(220 * k.Throat, 0.9);
                // Throat counts twice here, so a change in it moves this resonance further than
                // the low-pass above: at 1.1 it rises 21 % against 10 %.
                f2 = Biquad.BandPass(700 * k.Throat * k.Throat, 2);
                var lip = new Osc(0);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Sr;
                    // The lips buzz at the mod's own kick pitch, an octave up.
                    double buzz = lip.Saw((k.KickHz * 1.6 + 40 * Math.Exp(-t / 0.02)) * k.Throat) * Env.Perc(t, 0.002, 0.05);
                    double air = f1.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.001, 0.03) * 3;
                    o[i] = Math.Tanh((buzz * 0.8 + air + f2.Process(buzz) * 0.5) * 1.5);
                }
                break;
            case 't':
                f1 = Biquad.HighPass(5000 * k.EffectColour, 0.7);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Sr;
                    o[i] = f1.Process(rng.NextDouble() * 2 - 1) * Env.Perc(t, 0.001, 0.02);
                }
                break;
            case 'K':
                f1 = Biquad.BandPass(1700 * k.Throat * k.EffectColour, 3);
                f2 = Biquad.BandPass(3400 * k.Throat, 4);
                for (int i = 0; i < n; i++)
                {
                    double t = (double)i / Sr;
                    // One draw feeds both filters, so the two bands colour the same noise burst.
                    double x = rng.NextDouble() * 2 - 1;
                    o[i] = (f1.Process(x) * 2 + f2.Process(x)) * Env.Perc(t, 0.001, 0.025) * 1.5;
                }
                break;
            // 'P' arrives here, as does any character without a case; matching is case-sensitive,
            // so 'b' or 'k' also gives the puff.
            default:
                f1 = Biquad.BandPass(2400 * k.EffectColour, 0.8);
                f2 = Biquad.LowPass(500 * k.Throat, 0.7);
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
