/*
 * Renders one pitched preset, such as a bass, pad, arpeggio or lead, over the whole track. Each
 * branch of Melody sets up a Tone, adapts it to the mod's darkness and brightness, then steps
 * through the track, turning scale steps of the current chord into frequencies and mixing each
 * rendered note in through Put. Timing comes from the mod's groove strings, from fixed grids, or,
 * for lead and bells, from Phrase fed with the rhythms that ModRhythms selects.
 */
namespace Quorvel.ContentBuilder.Audio;

internal static partial class Synth
{
    /// <summary>
    /// "lead" and "bells" share the default branch of Melody, where any name other than "bells"
    /// gets the lead tone.
    /// </summary>
    private static readonly string[] s_melodyPresets =
        ["bass", "bass_walk", "sub", "pad", "stabs", "lead", "arp", "bells", "pluck", "organ"];

    /// <summary>
    /// Each rhythm has eight characters and opens with a hit, 'X'.
    /// </summary>
    private static readonly string[] s_leadRhythms = ["X.X.XX..", "X..X..X.", "XX.X.X..", "X...X.XX", "X.XX.X.X", "X..XX..."];

    private static void Melody(MusicContext ctx, string preset, Rng rng, LoopBuffer buf)
    {
        bool dark = ctx.Horror;
        double beatSec = ctx.BeatSamples / SampleRate;
        double pan = rng.Range(-0.3, 0.3);
        switch (preset)
        {
            case "bass":
            case "bass_walk":
            case "sub":
            {
                var tone = preset == "sub"
                    // Drawbar harmonics, driven: they carry the sub up to where small speakers play.
                    ? new Tone { Wave = Wave.Organ, Attack = 0.01, Decay = 0.3, Sustain = 0.8, Release = 0.08, CutoffStart = 2600, CutoffEnd = 1600, Drive = 4 }
                    : new Tone { Wave = preset == "bass" ? Wave.Saw : Wave.Square, Attack = 0.004, Decay = 0.15, Sustain = 0.6, Release = 0.06, CutoffStart = 1800, CutoffEnd = 700, CutoffTime = 0.12, Resonance = 1.4, Drive = 0.8 };
                // The returned value is dropped, so this counts on Darken and Brighten changing
                // the tone itself; the other branches that do the same rely on it too.
                tone.Darken(dark).Brighten(ctx.Character.Brightness);
                // Each pattern covers eight half-beat steps. A seed of 5 passes 5 for the bass, 3
                // for the sub and 6 for the walk.
                string pattern = preset == "bass" ? ctx.Character.Groove("bass", 8, 4 + (int)(ctx.Character.Seed % 2), 0)
                    : preset == "sub" ? ctx.Character.Groove("sub", 8, 2 + (int)(ctx.Character.Seed % 2), 0)
                    : ctx.Character.Groove("walk", 8, 4 + (int)(ctx.Character.Seed % 3), 0);
                int[] walk = [0, 2, 4, 7];
                for (int e = 0; e < ctx.TotalBeats * 2; e++)
                {
                    if (pattern[e % 8] != 'X')
                    {
                        continue;
                    }
                    double beat = e / 2.0;
                    int root = ctx.ChordRootStep(ctx.ChordAt(beat));
                    // The walk moves on with the beat, not with the hit: e = 5 lies in beat 2 and
                    // plays root + 4 even if earlier steps were silent. The other basses hold the
                    // root and rise four steps only on the last half beat of every four beats.
                    int step = preset == "bass_walk" ? root + walk[(e / 2) % 4] : root + (e % 8 == 7 ? 4 : 0);
                    // Lengths are in beats: 0.45 stops just short of the next half-beat step and
                    // keeps the bass detached, while 1.8 lets the sub ring across several steps.
                    double gate = (preset == "sub" ? 1.8 : preset == "bass_walk" ? 0.9 : 0.45) * beatSec;
                    Put(buf, ctx, beat, tone.Render(Hz(ctx.ScaleNote(step, 1)), gate, rng), 1.0, 0, 0, gate);
                }
                break;
            }
            case "pad":
            case "organ":
            {
                var tone = preset == "pad"
                    ? new Tone { Wave = Wave.SuperSaw, Attack = 0.3, Decay = 0.4, Sustain = 0.8, Release = 0.45, CutoffStart = 700, CutoffEnd = 1800, CutoffTime = 1.5, Detune = 18 }
                    : new Tone { Wave = Wave.Organ, Attack = 0.05, Decay = 0.2, Sustain = 0.9, Release = 0.25, CutoffStart = 2500, CutoffEnd = 2500 };
                tone.Darken(dark).Brighten(ctx.Character.Brightness);
                for (int c = 0; c < ctx.Mod.Progression.Length * ctx.Periods; c++)
                {
                    double beat = c * ctx.ChordBeats;
                    // The note ends half a release early, 0.225 s for the pad if its release stays
                    // at 0.45, so that the fade straddles the chord change instead of leaving a
                    // gap or a long blur.
                    double gate = ctx.ChordBeats * beatSec - tone.Release * 0.5;
                    int[] chord = ctx.ChordSteps(ctx.ChordAt(beat));
                    for (int k = 0; k < chord.Length; k++)
                    {
                        // A three-note chord is spread over -0.5, 0 and 0.5.
                        Put(buf, ctx, beat, tone.Render(Hz(ctx.ScaleNote(chord[k], 3)), gate, rng), 0.45, (k - 1) * 0.5, 0, gate);
                    }
                }
                break;
            }
            case "stabs":
            {
                var tone = new Tone { Wave = Wave.Square, Attack = 0.003, Decay = 0.12, Sustain = 0.2, Release = 0.08, CutoffStart = 4000, CutoffEnd = 1200, CutoffTime = 0.1 }.Darken(dark).Brighten(ctx.Character.Brightness);
                for (int e = 0; e < ctx.TotalBeats * 2; e++)
                {
                    // Stabs land on each off-beat, with an even chance of one more on the fourth
                    // beat of every four. The random draw is made only at that beat.
                    if (e % 2 == 1 || (e % 8 == 6 && rng.Chance(0.5)))
                    {
                        double beat = e / 2.0;
                        int[] chord = ctx.ChordSteps(ctx.ChordAt(beat));
                        foreach (int s in chord)
                        {
                            Put(buf, ctx, beat, tone.Render(Hz(ctx.ScaleNote(s, 4)), 0.12, rng), 0.4, pan, 0, 0.12);
                        }
                    }
                }
                break;
            }
            case "arp":
            case "pluck":
            {
                var tone = preset == "arp"
                    ? new Tone { Wave = Wave.Pluck, Attack = 0.001, Decay = 0.3, Sustain = 0.5, Release = 0.15, CutoffStart = 5000, CutoffEnd = 2500 }
                    : new Tone { Wave = Wave.Pluck, Attack = 0.001, Decay = 0.5, Sustain = 0.4, Release = 0.3, CutoffStart = 3000, CutoffEnd = 1500 };
                tone.Darken(dark).Brighten(ctx.Character.Brightness);
                // The arpeggio climbs and returns in six steps of a quarter beat, so it drifts
                // against the beat and lines up again every three beats.
                int[] order = preset == "arp" ? [0, 1, 2, 3, 2, 1] : [0, 2, 1, 2];
                double per = preset == "arp" ? 0.25 : 0.5;
                string pattern = ctx.Character.Groove("pluck", 16, 8 + (int)(ctx.Character.Seed % 3), 0);
                int count = (int)(ctx.TotalBeats / per);
                for (int e = 0; e < count; e++)
                {
                    // The position in order follows e, so skipped steps still use up their note
                    // and the melody depends on the pattern's gaps.
                    if (preset == "pluck" && pattern[e % 16] != 'X')
                    {
                        continue;
                    }
                    double beat = e * per;
                    int[] chord = ctx.ChordSteps(ctx.ChordAt(beat));
                    // Needs at least three chord notes; the fourth is the first one raised by
                    // seven scale steps.
                    int[] four = [chord[0], chord[1], chord[2], chord[0] + 7];
                    int step = four[order[e % order.Length]];
                    // Even and odd steps sit 0.2 to either side of the pan, so the notes alternate
                    // across the stereo field.
                    Put(buf, ctx, beat, tone.Render(Hz(ctx.ScaleNote(step, preset == "arp" ? 4 : 3)), per * beatSec, rng), 0.7, pan + (e % 2 == 0 ? -0.2 : 0.2), 0, per * beatSec);
                }
                break;
            }
            default:
            {
                // lead and bells: a hook in the upper register, chord tones on the beats.
                var tone = preset == "bells"
                    ? new Tone { Wave = Wave.Bell, Attack = 0.002, Decay = 0.6, Sustain = 0.2, Release = 0.3, CutoffStart = 8000, CutoffEnd = 5000 }
                    : new Tone { Wave = Wave.Saw, Attack = 0.01, Decay = 0.2, Sustain = 0.7, Release = 0.1, CutoffStart = 3500, CutoffEnd = 2200, VibratoDepth = 0.2, Resonance = 1.1 };
                tone.Darken(dark).Brighten(ctx.Character.Brightness);
                foreach (var (beat, length, step) in Phrase(ctx, rng, ModRhythms(ctx, s_leadRhythms), 0, 9))
                {
                    // Sounding 85 % of the length separates the notes, and the floor of 0.08 s
                    // keeps short ones audible: a quarter beat at 0.3 s per beat would last only
                    // 0.064 s.
                    double gate = Math.Max(0.08, length * beatSec * 0.85);
                    Put(buf, ctx, beat, tone.Render(Hz(ctx.ScaleNote(step, 4)), gate, rng), 0.8, pan, 0, gate);
                }
                break;
            }
        }
    }

    /// <summary>Three of the phrase rhythms, the mod's own choice: its hooks share a rhythmic habit.</summary>
    private static string[] ModRhythms(MusicContext ctx, string[] rhythms)
    {
        // A generator seeded from the mod alone, so the choice does not depend on the preset or on
        // how much the caller's rng has already drawn.
        var r = Rng.For(ctx.Character.Seed, "phrases");
        // OrderBy computes each random key once, which makes this a proper shuffle. With fewer
        // than three rhythms it returns them all.
        return rhythms.OrderBy(_ => r.NextULong()).Take(3).ToArray();
    }
}
