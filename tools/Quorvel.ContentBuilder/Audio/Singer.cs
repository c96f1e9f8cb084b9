/*
 * Synthesises one sung syllable as an array of mono samples. A singer holds only voice settings;
 * In and Darken alter them in place and return the same object, so they chain, and a repeated call
 * compounds. Sing splits the syllable into an opening consonant and a last vowel, looks up a
 * formant shape for each, then runs a pitched saw plus noise through four band-pass filters whose
 * tuning glides from the first shape to the second. Oscillator and filters are made anew in each
 * Sing call, so one singer can sing many syllables with nothing ringing over.
 */
namespace Quorvel.ContentBuilder.Audio;

/// <summary>
/// A formant singer: a glottal pulse (band-limited saw) with vibrato and breath, shaped by four
/// band-pass formants of a vowel, with a consonant at the start of each syllable.
/// </summary>
internal sealed class Singer
{
    private const int Sr = Synth.SampleRate;
    // Formants glide every 64 samples (1.3 ms): fast enough for consonant-to-vowel transitions.
    private const int FormantBlock = 64;

    // Frequencies (Hz), gains (linear) and bandwidths (Hz) of the first four formants.
    private static readonly Dictionary<char, (double[] F, double[] G, double[] B)> s_high = new()
    {
        ['a'] = ([800, 1150, 2900, 3900], [1.0, 0.5, 0.025, 0.1], [80, 90, 120, 130]),
        ['e'] = ([350, 2000, 2800, 3600], [1.0, 0.1, 0.18, 0.01], [60, 100, 120, 150]),
        ['i'] = ([270, 2140, 2950, 3900], [1.0, 0.25, 0.05, 0.05], [60, 90, 100, 120]),
        ['o'] = ([450, 800, 2830, 3800], [1.0, 0.28, 0.08, 0.08], [70, 80, 100, 130]),
        ['u'] = ([325, 700, 2700, 3800], [1.0, 0.16, 0.018, 0.01], [50, 60, 170, 180]),
        ['m'] = ([250, 1100, 2500, 3500], [1.0, 0.05, 0.02, 0.01], [60, 200, 200, 200]),
    };

    /// <summary>
    /// Has to hold the same keys as s_high: Sing indexes the chosen table with whatever LastVowel
    /// returns, and with 'm', 'i' and 'u' as starting shapes, and a missing key would throw.
    /// </summary>
    private static readonly Dictionary<char, (double[] F, double[] G, double[] B)> s_low = new()
    {
        ['a'] = ([650, 1080, 2650, 2900], [1.0, 0.5, 0.45, 0.4], [80, 90, 120, 130]),
        ['e'] = ([400, 1700, 2600, 3200], [1.0, 0.2, 0.25, 0.2], [70, 80, 100, 120]),
        ['i'] = ([290, 1870, 2800, 3250], [1.0, 0.18, 0.13, 0.1], [40, 90, 100, 120]),
        ['o'] = ([400, 800, 2600, 2800], [1.0, 0.32, 0.25, 0.25], [40, 80, 100, 120]),
        ['u'] = ([350, 600, 2700, 2900], [1.0, 0.1, 0.14, 0.2], [40, 60, 100, 120]),
        ['m'] = ([230, 1000, 2300, 3000], [1.0, 0.05, 0.02, 0.01], [60, 200, 200, 200]),
    };

    public bool Low { get; set; }
    /// <summary>Semitones of vibrato at full depth.</summary>
    public double VibratoDepth { get; set; } = 0.35;
    public double VibratoRate { get; set; } = 5.6;
    public double Breath { get; set; } = 0.04;
    public double Attack { get; set; } = 0.03;
    public double Release { get; set; } = 0.12;
    public double DetuneCents { get; set; }
    /// <summary>Multiplies every formant: a larger throat (below 1) or a smaller one.</summary>
    public double Throat { get; set; } = 1;

    /// <summary>Takes on a mod's throat, vibrato and breath.</summary>
    public Singer In(ModCharacter k)
    {
        Throat *= k.Throat;
        // 5.6 is the default VibratoRate, so an untouched singer ends up at exactly the mod's
        // rate, while one set to 2.8 gets half of it.
        VibratoRate *= k.VibratoRate / 5.6;
        Breath += k.Breath;
        return this;
    }

    public Singer Darken(bool dark)
    {
        if (dark)
        {
            // A horror voice: breathy, wider and slower vibrato, pulled a little flat.
            Breath += 0.18;
            VibratoDepth *= 1.6;
            VibratoRate *= 0.7;
            DetuneCents -= 14;
        }
        return this;
    }

    /// <summary>Sings a syllable such as "la", "doo", "mm", "ah", "na", "ti" for gate seconds.</summary>
    public double[] Sing(double hz, double gate, string syllable, Rng rng)
    {
        // Only the first letter can be the consonant: "sha" gives 's' and 'a', "mm" gives 'm' and
        // a hum, and "ah" or a single letter gives no consonant.
        char consonant = syllable.Length > 1 && !IsVowel(syllable[0]) ? syllable[0] : '\0';
        char vowel = LastVowel(syllable);
        var table = Low ? s_low : s_high;
        var target = table[vowel];
        var start = consonant switch
        {
            'm' or 'n' or 'b' => table['m'],
            'l' => table['i'],
            'w' => table['u'],
            _ => target,
        };
        int n = (int)((gate + Release) * Sr) + 1;
        var o = new double[n];
        var banks = new Biquad[4];
        for (int k = 0; k < 4; k++)
        {
            banks[k] = new Biquad();
        }
        var glottis = new Osc(rng.NextDouble());
        var tilt = Biquad.LowPass(Low ? 2600 : 3600, 0.6);
        var hiss = Biquad.HighPass(4500, 0.7);
        double vibPhase = rng.NextDouble();
        double jitterA = rng.NextDouble() * 6.28, jitterB = rng.NextDouble() * 6.28;
        double onset = consonant is 'd' or 't' or 'b' or 'k' ? 0.018 : 0;
        // Without a consonant both shapes are the same and the glide changes nothing, but its
        // length must not be zero: the first block would compute 0 / 0 and feed NaN to the
        // filters.
        double glide = consonant == '\0' ? 0.001 : 0.05;
        double[] gains = new double[4];
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / Sr;
            if (i % FormantBlock == 0)
            {
                double k = Math.Clamp((t - onset) / glide, 0, 1);
                // Smoothstep eases both ends of the glide: a quarter of the way gives 0.156,
                // halfway gives 0.5.
                k = k * k * (3 - 2 * k);
                for (int j = 0; j < 4; j++)
                {
                    double f = (start.F[j] + (target.F[j] - start.F[j]) * k) * Throat;
                    double b = start.B[j] + (target.B[j] - start.B[j]) * k;
                    // The second argument is centre over bandwidth, 800 / 80 = 10 for the first
                    // 'a' formant of s_high. Throat moves f but not b, so it shifts this ratio as
                    // well.
                    banks[j].SetBandPass(f, f / b);
                    gains[j] = start.G[j] + (target.G[j] - start.G[j]) * k;
                }
            }
            // Vibrato waits 0.18 s and reaches full depth at 0.48 s, so short notes stay straight.
            double depth = VibratoDepth * Math.Clamp((t - 0.18) / 0.3, 0, 1);
            double vib = depth * Math.Sin(2 * Math.PI * (VibratoRate * t + vibPhase));
            double jitter = 0.05 * Math.Sin(2 * Math.PI * 1.3 * t + jitterA) + 0.03 * Math.Sin(2 * Math.PI * 2.9 * t + jitterB);
            // The offsets add up in semitones before the octave conversion: -14 cents is -0.14
            // semitones, which takes 440 Hz to about 436.5 Hz.
            double f0 = hz * Math.Pow(2, (vib + jitter + DetuneCents / 100) / 12);
            // Breath joins after the tilt filter, so the noise keeps its highs, but before the
            // formants, so it still carries the vowel.
            double src = tilt.Process(glottis.Saw(f0)) + (rng.NextDouble() * 2 - 1) * Breath;
            double voiced = 0;
            for (int j = 0; j < 4; j++)
            {
                voiced += banks[j].Process(src) * gains[j];
            }
            double env = t < onset ? 0 : Env.Adsr(t - onset, gate, Attack, 0.1, 0.85, Release);
            double cons = 0;
            if (consonant is 's' or 't' or 'k' or 'h')
            {
                double len = consonant == 's' ? 0.07 : 0.025;
                double ce = t < len ? Math.Sin(Math.PI * t / len) : 0;
                cons = hiss.Process(rng.NextDouble() * 2 - 1) * ce * (consonant == 'h' ? 0.2 : 0.45);
                if (consonant == 's' && t < len)
                {
                    // The vowel fades in under the hiss and is at half its level 35 ms into an
                    // 's'.
                    env *= t / len;
                }
            }
            else if (consonant is 'd' or 'b' && t >= onset && t < onset + 0.006)
            {
                // The plosive's burst swells and dies within its 6 ms: a burst switched on is a click.
                cons = (rng.NextDouble() * 2 - 1) * 0.3 * Math.Sin(Math.PI * (t - onset) / 0.006);
            }
            // The consonant is added outside the envelope, as it has its own window and may sound
            // while the voice is still silent.
            o[i] = voiced * env * 3 + cons;
        }
        return o;
    }

    private static bool IsVowel(char c) => c is 'a' or 'e' or 'i' or 'o' or 'u';

    /// <summary>
    /// Searches from the end, so "hai" sings 'i'. Without a lower-case vowel, or on an empty
    /// string, it falls back to the hum 'm', which both tables hold.
    /// </summary>
    private static char LastVowel(string syllable)
    {
        for (int i = syllable.Length - 1; i >= 0; i--)
        {
            if (IsVowel(syllable[i]))
            {
                return syllable[i];
            }
        }
        return 'm';
    }
}
