using Quorvel.ContentBuilder.Mods;

namespace Quorvel.ContentBuilder.Audio;

/// <summary>A finished loop: one or two periods of stereo audio plus the note onsets a costume dances to.</summary>
internal sealed class RenderedSound
{
    public required float[] Left { get; init; }
    public required float[] Right { get; init; }
    public required int PeriodSamples { get; init; }
    public required IReadOnlyList<(double Time, double Duration)> Events { get; init; }
    public int Length => Left.Length;
}

/// <summary>Synthesises every sound of a mod from its descriptor alone; the same descriptor gives the same samples.</summary>
internal static partial class Synth
{
    public const int SampleRate = 48000;

    /// <summary>
    /// -6.5 dBFS: a part's peaks before encoding. The codec overshoots by up to about a decibel, and
    /// two parts of one kind seldom meet peak to peak, so any two stay under the master limiter.
    /// </summary>
    public const double PeakCeiling = 0.473;

    /// <summary>-5.5 dBFS: the loudest decoded sample of a synthesised part.</summary>
    public const double DecodedPeakCeiling = 0.531;

    public static IReadOnlyCollection<string> Presets(SoundKind kind) => kind switch
    {
        SoundKind.Beat => s_beatPresets,
        SoundKind.Effect => s_effectPresets,
        SoundKind.Melody => s_melodyPresets,
        _ => s_voicePresets,
    };

    public static RenderedSound Render(ModDescriptor mod, SoundDescriptor sound)
    {
        var ctx = new MusicContext(mod, sound.Periods);
        var rng = Rng.For(mod.ModId, sound.Name, sound.Preset);
        var buf = new LoopBuffer(ctx.TotalSamples);
        switch (sound.Kind)
        {
            case SoundKind.Beat:
                Beat(ctx, sound.Preset, rng, buf);
                break;
            case SoundKind.Effect:
                Effect(ctx, sound.Preset, rng, buf);
                break;
            case SoundKind.Melody:
                Melody(ctx, sound.Preset, rng, buf);
                break;
            default:
                Voice(ctx, sound.Preset, rng, buf);
                break;
        }
        return Finish(buf, ctx, TargetLufs(sound));
    }

    /// <summary>
    /// Loudness by role, in LUFS: rhythm and low parts a little ahead, textures a little behind, all
    /// within 2 LU so that no part buries another and eight of them sum to about -13 LUFS.
    /// </summary>
    public static double TargetLufs(SoundDescriptor s) => s.Kind switch
    {
        SoundKind.Beat => -21.5,
        SoundKind.Effect => -23,
        SoundKind.Melody => -22,
        _ => -22,
    };

    private static RenderedSound Finish(LoopBuffer buf, MusicContext ctx, double targetLufs)
    {
        var (lf, rf) = Level(buf.Left, buf.Right, targetLufs);
        var events = buf.Events.OrderBy(e => e.Time).ToList();
        return new RenderedSound { Left = lf, Right = rf, PeriodSamples = ctx.PeriodSamples, Events = events };
    }

    /// <summary>
    /// A stereo loop brought to <paramref name="targetLufs"/> with its peaks held under
    /// <see cref="PeakCeiling"/> by the part limiter, as every part of a mod is levelled.
    /// </summary>
    public static (float[] Left, float[] Right) Level(double[] left, double[] right, double targetLufs)
    {
        int n = left.Length;
        // Set the level by loudness, cap the peaks, and measure again: limiting takes a little loudness away.
        double raw = Loudness.Lufs(left, right);
        double gain = raw <= Loudness.SilenceLufs ? 1 : Math.Pow(10, (targetLufs - raw) / 20);
        double[] l = left, r = right;
        for (int pass = 0; pass < 5; pass++)
        {
            l = new double[n];
            r = new double[n];
            for (int i = 0; i < n; i++)
            {
                l[i] = left[i] * gain;
                r[i] = right[i] * gain;
            }
            PartLimiter.Apply(l, r, PeakCeiling);
            double lufs = Loudness.Lufs(l, r);
            if (lufs <= Loudness.SilenceLufs || Math.Abs(lufs - targetLufs) < 0.1)
            {
                break;
            }
            gain *= Math.Pow(10, (targetLufs - lufs) / 20);
        }
        var lf = new float[n];
        var rf = new float[n];
        for (int i = 0; i < n; i++)
        {
            lf[i] = (float)Math.Clamp(l[i], -PeakCeiling, PeakCeiling);
            rf[i] = (float)Math.Clamp(r[i], -PeakCeiling, PeakCeiling);
        }
        return (lf, rf);
    }

    /// <summary>Adds a note at a beat position, with swing on off-beat sixteenths.</summary>
    private static void Put(LoopBuffer buf, MusicContext ctx, double beat, double[] note, double gain, double pan, double swing = 0, double markDuration = 0.1)
    {
        double step = beat * 4;
        bool offSixteenth = Math.Abs(step - Math.Round(step)) < 1e-6 && ((int)Math.Round(step) & 1) == 1;
        double shifted = beat + (offSixteenth ? swing * 0.25 : 0);
        buf.Add(ctx.BeatToSample(shifted), note, gain, pan);
        buf.Mark(shifted * ctx.BeatSamples / SampleRate, markDuration);
    }

    private static double Hz(int midi) => MusicContext.Hz(midi);

    /// <summary>Chord-aware melody: chord tones on strong beats, steps of the scale between them.</summary>
    private static List<(double Beat, double Length, int Step)> Phrase(MusicContext ctx, Rng rng, string[] rhythms, int low, int high)
    {
        var notes = new List<(double, double, int)>();
        int prev = (low + high) / 2;
        for (int bar = 0; bar < ctx.Bars; bar++)
        {
            string rhythm = rhythms[rng.Next(0, rhythms.Length)];
            double slot = 4.0 / rhythm.Length;
            var onsets = new List<double>();
            for (int i = 0; i < rhythm.Length; i++)
            {
                if (rhythm[i] == 'X')
                {
                    onsets.Add(bar * 4 + i * slot);
                }
            }
            for (int i = 0; i < onsets.Count; i++)
            {
                double beat = onsets[i];
                double end = i + 1 < onsets.Count ? onsets[i + 1] : bar * 4 + 4;
                int chord = ctx.ChordAt(beat);
                bool strong = Math.Abs(beat - Math.Round(beat)) < 1e-6;
                int step;
                if (strong)
                {
                    // Nearest chord tone to where the line is, in any octave.
                    step = prev;
                    int best = int.MaxValue;
                    foreach (int s in ctx.ChordSteps(chord))
                    {
                        for (int o = -14; o <= 14; o += 7)
                        {
                            int c = s + o;
                            int d = Math.Abs(c - prev) + (rng.Chance(0.3) ? 1 : 0);
                            if (c >= low && c <= high && d < best)
                            {
                                best = d;
                                step = c;
                            }
                        }
                    }
                }
                else
                {
                    step = Math.Clamp(prev + rng.Pick(new[] { -2, -1, -1, 1, 1, 2 }), low, high);
                }
                // The last note of each loop lands on the chord root: phrases then resolve at the loop point.
                if (beat + (end - beat) >= (Math.Floor(beat / ctx.Mod.BeatsPerLoop) + 1) * ctx.Mod.BeatsPerLoop - 1e-6)
                {
                    int root = ctx.ChordRootStep(chord);
                    while (root < low)
                    {
                        root += 7;
                    }
                    while (root > high)
                    {
                        root -= 7;
                    }
                    step = root;
                }
                notes.Add((beat, end - beat, step));
                prev = step;
            }
        }
        return notes;
    }
}
