/*
 * Synthesises one effect part of a mod over the whole clip and mixes it into the loop buffer.
 * Effect decides by preset when sounds fall and how they are pitched, often from the chord at that
 * beat, and the mod's character supplies colour, length and some of the rhythms. The helpers below
 * render single sounds as sample arrays that Put then places, except Vinyl, which covers the
 * buffer itself. They make their filters and oscillators anew on each call, so only the rng
 * carries over from one sound to the next, and its order of draws shapes the result.
 */
namespace Quorvel.ContentBuilder.Audio;

internal static partial class Synth
{
    /// <summary>
    /// "whisper" has no case of its own in Effect and is what the default branch plays, so a name
    /// added here without a case would whisper.
    /// </summary>
    private static readonly string[] s_effectPresets =
        ["riser", "blips", "scratch", "wind", "zap", "sparkle", "vinyl", "whisper", "drone", "bell_toll"];

    private static void Effect(MusicContext ctx, string preset, Rng rng, LoopBuffer buf)
    {
        bool dark = ctx.Horror;
        double colour = ctx.Character.EffectColour;
        double loopBeats = ctx.Mod.BeatsPerLoop;
        switch (preset)
        {
            case "riser":
                // Swells from the mod's own point in each half (or whole) loop and lands on the next.
                int swells = ctx.Periods * (ctx.Character.RiserStart > 0.5 ? 2 : 1);
                // The mod's own stutter: sixteenths of the swell left out (all kept for some mods).
                string gate = ctx.Character.Groove("riser gate", 16, 10 + (int)(ctx.Character.Seed / 11 % 7), 0);
                // Example: two 16-beat loops with a RiserStart of 0.75 give 4 swells, a span of 8
                // beats and a start at beat 6, so each lasts 2 beats and ends at 8, 16, 24 or 32.
                // A RiserStart of 0.25 gives 2 swells of 12 beats, starting at 4 and 20.
                double span = ctx.TotalBeats / (double)swells;
                for (int p = 0; p < swells; p++)
                {
                    double from = span * ctx.Character.RiserStart;
                    double len = (span - from) * ctx.BeatSamples / SampleRate;
                    double[] swell = Riser(len, Hz(ctx.ScaleNote(0, 3)), rng, dark, colour, ctx.Character.RiserTone);
                    // The gate counts its sixteenths from the swell's own start, not from the bar,
                    // and its forced step 0 keeps the onset. It edits the array in place, so it
                    // must run before Put.
                    Gate(swell, gate, ctx.BeatSamples / 4);
                    Put(buf, ctx, p * span + from, swell, 1.0, 0, 0, len);
                }
                break;
            case "blips":
                for (int s = 0; s < ctx.TotalBeats * 4; s++)
                {
                    // One beat has one step at 0.5 and three at 0.3, so it averages 1.4 blips.
                    if (rng.Chance(s % 4 == 0 ? 0.5 : 0.3))
                    {
                        double beat = s / 4.0;
                        int[] chord = ctx.ChordSteps(ctx.ChordAt(beat));
                        // Square tones fall on every third sixteenth, which moves against the
                        // four-step beat and meets it again only every 12 steps.
                        var tone = new Tone { Wave = s % 3 == 0 ? Wave.Square : Wave.Sine, Attack = 0.002, Decay = 0.05, Sustain = 0.3, Release = 0.04, CutoffStart = 6000, CutoffEnd = 4000 }.Darken(dark).Brighten(colour);
                        Put(buf, ctx, beat, tone.Render(Hz(ctx.ScaleNote(rng.Pick(chord), 6)), 0.05, rng), 0.7, rng.Range(-0.8, 0.8), 0, 0.06);
                    }
                }
                break;
            case "scratch":
                // The pattern covers eight eighths, one bar of four beats, and repeats through the
                // clip with 3 to 5 cuts in each; no step is forced.
                string cuts = ctx.Character.Groove("scratch", 8, 3 + (int)(ctx.Character.Seed % 3));
                for (int e = 0; e < ctx.TotalBeats * 2; e++)
                {
                    if (cuts[e % 8] == 'X')
                    {
                        double beat = e / 2.0;
                        double hz = Hz(ctx.ScaleNote(ctx.ChordRootStep(ctx.ChordAt(beat)), 3));
                        // The length is one beat in seconds times the mod's factor, of which
                        // Scratch uses three quarters: a 0.5 s beat and a factor of 1 give 0.375
                        // s.
                        Put(buf, ctx, beat, Scratch(hz, ctx.BeatSamples / SampleRate * ctx.Character.EffectLength, rng, dark, colour), 1.0, rng.Range(-0.3, 0.3), 0, 0.2);
                    }
                }
                break;
            case "wind":
            case "drone":
                // One note for each chord of each loop: 4 chords in a 16-beat loop played twice
                // make 8 notes of 4 beats. ChordAt wraps the beat into the loop, so the second
                // pass repeats the same chords.
                for (int c = 0; c < ctx.Mod.Progression.Length * ctx.Periods; c++)
                {
                    double beat = c * ctx.ChordBeats;
                    double len = ctx.ChordBeats * ctx.BeatSamples / SampleRate;
                    int chord = ctx.ChordAt(beat);
                    var note = preset == "wind"
                        ? Wind(len, ctx.ChordSteps(chord).Select(s => Hz(ctx.ScaleNote(s, 5))).ToArray(), rng, dark, colour)
                        : Drone(len, Hz(ctx.ScaleNote(ctx.ChordRootStep(chord), 2)), rng, dark, colour);
                    Put(buf, ctx, beat, note, 1.0, 0, 0, len);
                }
                break;
            case "zap":
                for (int beat = 0; beat < ctx.TotalBeats; beat++)
                {
                    // Every bar zaps at beat 3.5 and about half of them at 1.5 too. The random
                    // draw is made only on beats 1, 5, 9 and so on.
                    if (beat % 4 == 3 || (beat % 4 == 1 && rng.Chance(0.5)))
                    {
                        Put(buf, ctx, beat + 0.5, Zap(dark, colour, ctx.Character.EffectLength), 0.9, rng.Range(-0.6, 0.6), 0, 0.15);
                    }
                }
                break;
            case "sparkle":
            case "bell_toll":
                bool toll = preset == "bell_toll";
                for (int s = 0; s < ctx.TotalBeats * 2; s++)
                {
                    double beat = s / 2.0;
                    // With four-beat chords the toll strikes on eighths 0, 8, 16, at each chord
                    // change, and draws no chance here; sparkle draws one for every eighth.
                    bool hit = toll ? s % (int)(ctx.ChordBeats * 2) == 0 : rng.Chance(0.35);
                    if (hit)
                    {
                        int[] chord = ctx.ChordSteps(ctx.ChordAt(beat));
                        // Seven scale steps are one octave in ScaleNote, so about three sparkles
                        // in ten ring an octave higher on the same chord tone.
                        int step = toll ? chord[0] : rng.Pick(chord) + (rng.Chance(0.3) ? 7 : 0);
                        var bell = new Tone { Wave = Wave.Bell, Attack = 0.002, Decay = toll ? 1.2 : 0.5, Sustain = 0, Release = 0.3, CutoffStart = 9000, CutoffEnd = 5000 }.Darken(dark).Brighten(colour);
                        // Six semitones multiply the pitch by about 1.414, so a dark toll on C
                        // rings at about 185 Hz instead of 131 Hz, a tritone above the chord's
                        // root.
                        double hz = Hz(ctx.ScaleNote(step, toll ? 3 : 6)) * (toll && dark ? Math.Pow(2, 6 / 12.0) : 1);
                        Put(buf, ctx, beat, bell.Render(hz, toll ? 1.5 : 0.5, rng), toll ? 1.0 : 0.6, toll ? 0 : rng.Range(-0.7, 0.7), 0, 0.2);
                    }
                }
                break;
            case "vinyl":
                Vinyl(ctx, rng, buf);
                break;
            default:
                // Whisper: unvoiced syllables, breath through vowel formants.
                var whisperer = new Singer { Breath = 1.2, VibratoDepth = 0, Low = true, Attack = 0.08, Release = 0.3 }.In(ctx.Character);
                string[] words = ["sha", "ho", "si", "hu"];
                // Whispers come every second beat and start half a beat late, at 0.5, 2.5, 4.5,
                // each pitched on the root of the chord at the even beat before it.
                for (int beat = 0; beat < ctx.TotalBeats; beat += 2)
                {
                    double hz = Hz(ctx.ScaleNote(ctx.ChordRootStep(ctx.ChordAt(beat)), 3));
                    double[] w = whisperer.Sing(hz, 0.5, rng.Pick(words), rng);
                    // The breath is what we want: scale the voiced part away.
                    Put(buf, ctx, beat + 0.5, w, 0.6, rng.Range(-0.8, 0.8), 0, 0.5);
                }
                break;
        }
    }

    /// <summary>Silences the sixteenths of <paramref name="x"/> the gate leaves out, each edge ramped over 4 ms so it never clicks.</summary>
    private static void Gate(double[] x, string gate, double stepSamples)
    {
        const double ramp = 0.004 * SampleRate;
        for (int i = 0; i < x.Length; i++)
        {
            // Dividing by the unrounded step length keeps the gate in time over a long swell;
            // rounding it first would let the error add up step by step.
            int step = (int)(i / stepSamples);
            double into = i - step * stepSamples;
            bool on = gate[step % gate.Length] == 'X';
            bool nextOn = gate[(step + 1) % gate.Length] == 'X';
            double g = on ? 1 : 0;
            // Ramp across the step's end when the next step differs.
            double toEnd = stepSamples - into;
            // The ramp lies wholly inside the step before a change, so the next step begins at its
            // own full level. A quarter of a ramp before the boundary, a closing step is at 0.25
            // and an opening one at 0.75. Steps with equal neighbours pass without a dip.
            if (on != nextOn && toEnd < ramp)
            {
                g = on ? toEnd / ramp : 1 - toEnd / ramp;
            }
            x[i] *= g;
        }
    }

    private static double[] Riser(double seconds, double hz, Rng rng, bool dark, double colour, double toneShare)
    {
        int n = (int)(seconds * SampleRate);
        var o = new double[n];
        var bp = new Biquad();
        var saw = new Osc(0);
        for (int i = 0; i < n; i++)
        {
            double k = (double)i / n;
            // The filter is retuned only every 32 samples to save work. At colour 1 its centre
            // climbs exponentially from 300 Hz towards 9000 Hz, or 6000 Hz for a dark mod.
            if (i % 32 == 0)
            {
                bp.SetBandPass(300 * colour * Math.Pow(dark ? 20 : 30, k), 1 + 4 * toneShare);
            }
            // The tone rises two octaves over the swell, ending near four times hz.
            double tone = saw.Saw(hz * Math.Pow(2, k * 2));
            double v = bp.Process((rng.NextDouble() * 2 - 1) * (1 - toneShare) + tone * toneShare);
            // 30 ms fade at the very end: the swell resolves at the loop point without a click.
            double fade = Math.Min(1, (n - i) / (0.03 * SampleRate));
            // The level starts from zero, and more tone makes it rise later: halfway through it is
            // 0.5 for pure noise and 0.125 for pure tone, before the factor of 3.
            o[i] = v * Math.Pow(k, 1 + 2 * toneShare) * fade * 3;
        }
        return o;
    }

    private static double[] Scratch(double hz, double beatSeconds, Rng rng, bool dark, double colour)
    {
        int n = (int)(beatSeconds * 0.75 * SampleRate);
        var o = new double[n];
        var saw = new Osc(0);
        var lp = Biquad.LowPass((dark ? 1800 : 3000) * colour, 1.2);
        // The number of humps in the speed curve: 3 gives three strokes, with the record at rest
        // at both ends and at one and two thirds of the way.
        double moves = rng.Pick(new[] { 2.0, 3.0, 4.0 });
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / n;
            // Record speed swings forward and back; the tone thins out as the hand turns round.
            double speed = Math.Sin(Math.PI * moves * t);
            double f = hz * (0.4 + 2.2 * Math.Abs(speed));
            double v = saw.Saw(f) * 0.6 + (rng.NextDouble() * 2 - 1) * 0.4;
            // Loudness follows the speed, and the half sine over the whole length brings both ends
            // to zero, so the cut starts and stops without a click.
            o[i] = lp.Process(v) * Math.Abs(speed) * Math.Sin(Math.PI * t);
        }
        return o;
    }

    private static double[] Wind(double seconds, double[] chordHz, Rng rng, bool dark, double colour)
    {
        // The extra 0.4 s leaves room for the release, which sounds under the start of the next
        // chord's note.
        int n = (int)((seconds + 0.4) * SampleRate);
        var o = new double[n];
        var bp = new Biquad();
        var oscs = chordHz.Select(_ => new Osc(rng.NextDouble())).ToArray();
        double lfo = rng.NextDouble();
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            if (i % 32 == 0)
            {
                // At colour 1 the centre sways between 180 and 1620 Hz, or 100 and 900 Hz when
                // dark, about once in 2.9 s. The depth must stay below 1, or the frequency would
                // reach zero.
                bp.SetBandPass((dark ? 500 : 900) * colour * (1 + 0.8 * Math.Sin(2 * Math.PI * (0.35 * t + lfo))), 1.5);
            }
            double shimmer = 0;
            for (int k = 0; k < oscs.Length; k++)
            {
                // The chord tones pulse at 3, 4 and 5 times a second, so they drift in and out of
                // step. Dark mods play them 0.4 % sharp, about 7 cents.
                shimmer += oscs[k].Sine(chordHz[k] * (dark ? 1.004 : 1)) * (0.5 + 0.5 * Math.Sin(2 * Math.PI * (3 + k) * t));
            }
            double v = bp.Process(rng.NextDouble() * 2 - 1) * 1.5 + shimmer * 0.08;
            o[i] = v * Env.Adsr(t, seconds, 0.35, 0.1, 1, 0.4);
        }
        return o;
    }

    private static double[] Drone(double seconds, double hz, Rng rng, bool dark, double colour)
    {
        var tone = new Tone { Wave = Wave.SuperSaw, Attack = 0.4, Decay = 0.1, Sustain = 1, Release = 0.4, CutoffStart = 500, CutoffEnd = 900, CutoffTime = seconds, Detune = 25 }.Darken(dark).Brighten(colour);
        double[] a = tone.Render(hz, seconds, rng);
        // A tritone above: the unsettled interval of the horror mods.
        double[] b = tone.Render(hz * Math.Pow(2, (dark ? 6 : 7) / 12.0), seconds, rng);
        // The second voice is a fifth above for other mods, at half level in both cases. Indexing
        // b by a's length relies on both renders being given the same duration.
        for (int i = 0; i < a.Length; i++)
        {
            a[i] = a[i] + 0.5 * b[i];
        }
        return a;
    }

    private static double[] Zap(bool dark, double colour, double length)
    {
        int n = (int)(0.22 * length * SampleRate);
        var o = new double[n];
        var osc = new Osc(0);
        double top = (dark ? 1800 : 3200) * colour;
        for (int i = 0; i < n; i++)
        {
            double t = (double)i / SampleRate;
            // At colour 1 and length 1 the pitch starts at 3290 Hz, is near 1267 Hz after 40 ms
            // and settles towards 90 Hz. Fall and envelope both scale with length, so a longer zap
            // keeps its shape.
            o[i] = osc.Square(top * Math.Exp(-t / (0.04 * length)) + 90 * colour, 0.4) * Env.Perc(t, 0.002, 0.06 * length) * 0.6;
        }
        return o;
    }

    private static void Vinyl(MusicContext ctx, Rng rng, LoopBuffer buf)
    {
        int n = buf.Length;
        var click = Biquad.BandPass(3000, 0.8);
        var crackle = new double[n];
        for (int i = 0; i < n; i++)
        {
            // About 40 pops per second, the texture of an old record.
            double pop = rng.Chance(40.0 / SampleRate) ? rng.Range(-1, 1) : 0;
            // The filter turns each one-sample pop into a short ring; the faint hiss is added
            // after it and stays unfiltered.
            crackle[i] = click.Process(pop) * 3 + (rng.NextDouble() * 2 - 1) * 0.01;
        }
        // Both sides get the same array, which puts the crackle in the centre. It is as long as
        // the buffer, so it goes in once from sample 0 without Put.
        buf.AddStereo(0, crackle, crackle, 1.0);
        var hum = new Tone { Wave = Wave.Sine, Attack = 0.2, Decay = 0.1, Sustain = 1, Release = 0.3 };
        for (int c = 0; c < ctx.Mod.Progression.Length * ctx.Periods; c++)
        {
            double beat = c * ctx.ChordBeats;
            double len = ctx.ChordBeats * ctx.BeatSamples / SampleRate;
            // A quiet sine on each chord's root ties the crackle to the mod's harmony.
            Put(buf, ctx, beat, hum.Render(Hz(ctx.ScaleNote(ctx.ChordRootStep(ctx.ChordAt(beat)), 3)), len, rng), 0.1, 0, 0, len);
        }
    }
}
