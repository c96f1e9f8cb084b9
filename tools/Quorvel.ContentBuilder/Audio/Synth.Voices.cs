/*
 * Sings one voice preset into a loop buffer. Synth.Render comes here for sounds that are not
 * beats, effects or melodies, then Finish levels the buffer. Each branch sets up a Singer, walks
 * the loop in chords, sixteenths, eighths or phrase notes, and passes every sung note to Put,
 * which mixes it in and marks its onset. A single Rng runs through it all, so changing the order
 * of draws changes the rendered samples.
 */
namespace Quorvel.ContentBuilder.Audio;

internal static partial class Synth
{
    /// <summary>
    /// Synth.Presets hands these names out for voice sounds. A name with no case of its own in
    /// Voice falls to the sung-line branch with the "la" syllables, as sing_ah does.
    /// </summary>
    private static readonly string[] s_voicePresets =
        ["sing_ah", "sing_oo", "sing_ee", "choir", "choir_oo", "chops", "hum_bass", "falsetto", "chant"];

    /// <summary>
    /// One string is a four-beat bar, so eight characters make half-beat slots. A note lasts until
    /// the next X or the bar's end: "X.X.X..." starts at beats 0, 1 and 2 with lengths 1, 1 and 2.
    /// </summary>
    private static readonly string[] s_singRhythms = ["X.X.X...", "X...XX..", "X.XX....", "X..X.X..", "XX..X..."];

    private static void Voice(MusicContext ctx, string preset, Rng rng, LoopBuffer buf)
    {
        bool dark = ctx.Horror;
        double beatSec = ctx.BeatSamples / SampleRate;
        // Drawn ahead of the switch, so the choir presets use up this draw too, though they place
        // their singers themselves.
        double pan = rng.Range(-0.35, 0.35);
        switch (preset)
        {
            case "choir":
            case "choir_oo":
            {
                string syl = preset == "choir" ? "ah" : "oo";
                for (int c = 0; c < ctx.Mod.Progression.Length * ctx.Periods; c++)
                {
                    double beat = c * ctx.ChordBeats;
                    double gate = ctx.ChordBeats * beatSec - 0.1;
                    int[] chord = ctx.ChordSteps(ctx.ChordAt(beat));
                    for (int k = 0; k < chord.Length; k++)
                    {
                        // Two singers per part, a few cents apart: the beating is what makes it a choir.
                        for (int v = 0; v < 2; v++)
                        {
                            var singer = new Singer { Low = preset == "choir_oo", Attack = 0.25, Release = 0.3, VibratoDepth = 0.25, DetuneCents = v == 0 ? -7 : 7, VibratoRate = 5.2 + v * 0.5 }.Darken(dark).In(ctx.Character);
                            double hz = Hz(ctx.ScaleNote(chord[k], preset == "choir" ? 4 : 3));
                            // For three chord tones the pans run from -0.75 (k=0, v=0) to 0.75
                            // (k=2, v=1). The gain is low because six notes sound together.
                            Put(buf, ctx, beat, singer.Sing(hz, gate, syl, rng), 0.3, (k - 1) * 0.6 + (v - 0.5) * 0.3, 0, gate);
                        }
                    }
                }
                break;
            }
            case "chops":
            {
                var singer = new Singer { Attack = 0.005, Release = 0.04, VibratoDepth = 0 }.Darken(dark).In(ctx.Character);
                string[] syl = ["hey", "ha", "yo", "ti", "da"];
                string pattern = ctx.Character.Groove("chops", 16, 5 + (int)(ctx.Character.Seed % 3), 0);
                for (int s = 0; s < ctx.TotalBeats * 4; s++)
                {
                    if (pattern[s % 16] != 'X')
                    {
                        continue;
                    }
                    double beat = s / 4.0;
                    int[] chord = ctx.ChordSteps(ctx.ChordAt(beat));
                    // The tone follows the sixteenth's index, not the count of hits: steps 0, 3
                    // and 6 share chord[0]. As 16 is not a multiple of 3, the repeated pattern
                    // meets other tones in the next bar.
                    double hz = Hz(ctx.ScaleNote(chord[s % 3], 4));
                    Put(buf, ctx, beat, singer.Sing(hz, 0.09, rng.Pick(syl), rng), 0.9, pan + rng.Range(-0.3, 0.3), 0, 0.09);
                }
                break;
            }
            case "hum_bass":
            case "chant":
            {
                var singer = new Singer { Low = true, Attack = 0.01, Release = 0.06, VibratoDepth = preset == "chant" ? 0.15 : 0.05 }.Darken(dark).In(ctx.Character);
                string pattern = preset == "hum_bass" ? ctx.Character.Groove("hum", 8, 4 + (int)(ctx.Character.Seed % 2), 0) : ctx.Character.Groove("chant", 8, 2, 0);
                string[] syl = preset == "hum_bass" ? ["dm", "bm", "doo"] : ["om", "na", "ho"];
                for (int e = 0; e < ctx.TotalBeats * 2; e++)
                {
                    if (pattern[e % 8] != 'X')
                    {
                        continue;
                    }
                    double beat = e / 2.0;
                    int root = ctx.ChordRootStep(ctx.ChordAt(beat));
                    // In beats: 0.4 ends inside the half-beat slot, while 1.7 rings across the
                    // following three eighths.
                    double gate = (preset == "hum_bass" ? 0.4 : 1.7) * beatSec;
                    Put(buf, ctx, beat, singer.Sing(Hz(ctx.ScaleNote(root, 2)), gate, syl[e % syl.Length], rng), 1.0, 0, 0, gate);
                }
                break;
            }
            default:
            {
                // Sung lines: the lead singer picks syllables that fit its vowel.
                string[] syl = preset switch
                {
                    "sing_oo" => ["doo", "oo", "du", "wu"],
                    "sing_ee" => ["li", "ee", "mi", "ti"],
                    "falsetto" => ["oo", "hoo", "u"],
                    _ => ["la", "ah", "da", "na"],
                };
                int octave = preset == "falsetto" ? 5 : 4;
                var singer = new Singer { Attack = 0.04, Release = 0.12, VibratoDepth = 0.4 }.Darken(dark).In(ctx.Character);
                string[] rhythms = preset == "falsetto" ? ["X.......", "X...X..."] : s_singRhythms;
                // Steps 0 to 8 span an octave and one step, at seven steps an octave.
                foreach (var (beat, length, step) in Phrase(ctx, rng, preset == "falsetto" ? rhythms : ModRhythms(ctx, rhythms), 0, 8))
                {
                    // Sounds for 90% of the slot to part the syllables, but at least 0.1 s: two
                    // beats of 0.5 s give 0.9 s.
                    double gate = Math.Max(0.1, length * beatSec * 0.9);
                    Put(buf, ctx, beat, singer.Sing(Hz(ctx.ScaleNote(step, octave)), gate, rng.Pick(syl), rng), 0.9, pan, 0, gate);
                }
                break;
            }
        }
    }
}
