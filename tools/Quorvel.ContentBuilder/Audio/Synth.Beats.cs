/*
 * Synthesises one drum part of a mod over the whole clip and mixes it into the loop buffer. Beat
 * first draws the mod's step patterns from ModCharacter.Groove, then walks each bar in sixteen
 * steps, where the preset decides which pattern strikes and which Drums method renders the hit
 * that Put places. The patterns depend on the mod's seed alone. Swing, pan and accents come from
 * the rng passed in, which the drum voices also receive, so the order of draws is part of the
 * result: an added draw changes what follows it.
 */
namespace Quorvel.ContentBuilder.Audio;

internal static partial class Synth
{
    /// <summary>
    /// "heartbeat" has no case of its own in Beat and lands in the default branch, so a name added
    /// here without a case would play as a heartbeat.
    /// </summary>
    private static readonly string[] s_beatPresets =
        ["kick", "breakbeat", "hats", "trap_hats", "clap", "shaker", "toms", "beatbox", "rim", "heartbeat"];

    /// <summary>Sixteen steps per bar; the last bar of each loop may take a fill.</summary>
    private static void Beat(MusicContext ctx, string preset, Rng rng, LoopBuffer buf)
    {
        bool dark = ctx.Horror;
        ModCharacter k = ctx.Character;
        // Groove seeds its own generator, so patterns the preset does not use cost rng no draws.
        // Several counts share Seed % 3 and rise together: a remainder of 2 gives 6 kicks, 4 open
        // hats, 7 toms and 6 rims a bar.
        string kicks = k.Groove("kick", 16, 4 + (int)(k.Seed % 3), 0);
        // ClapExtra is never 4 or 12, so three steps are already forced: a count of 3 adds
        // nothing, a count of 4 draws one more.
        string claps = k.Groove("clap", 16, 3 + (int)(k.Seed % 2), 4, 12, k.ClapExtra);
        string opens = k.Groove("open hat", 16, 2 + (int)(k.Seed % 3));
        string breakKicks = k.Groove("break kick", 16, 3, 0);
        string breakSnares = k.Groove("break snare", 16, 2 + (int)(k.Seed / 7 % 2), 4, 12);
        string toms = k.Groove("toms", 16, 5 + (int)(k.Seed % 3), 0);
        string rims = k.Groove("rim", 16, 4 + (int)(k.Seed % 3), 0);
        string bells = k.Groove("cowbell", 16, 2 + (int)(k.Seed / 3 % 2));
        // Shakes on every off-beat eighth and the mod's own choice of the rest: no two mods shake alike.
        string shakes = k.Groove("shaker", 16, 9 + (int)(k.Seed / 5 % 5), 2, 6, 10, 14);
        string mouth = k.Groove("mouth", 16, 7 + (int)(k.Seed % 3), 0, 4, 12);
        // Groove: off-beat sixteenths land late by 8-16 % of a beat; dark mods drag less and feel stiffer.
        double swing = dark ? rng.Range(0.03, 0.07) : rng.Range(0.08, 0.16);
        double pan = rng.Range(-0.25, 0.25);
        for (int bar = 0; bar < ctx.Bars; bar++)
        {
            // A 16-beat loop has four bars, so bars 3, 7, 11 and so on, counted from 0, take the
            // fill.
            bool fill = (bar + 1) % (ctx.Mod.BeatsPerLoop / 4) == 0;
            for (int step = 0; step < 16; step++)
            {
                double beat = bar * 4 + step / 4.0;
                // Drawn on every step, struck or not. Before the random factor step 4 weighs 1.0,
                // step 6 weighs 0.8 and step 7 weighs 0.6.
                double accent = (step % 4 == 0 ? 1.0 : step % 2 == 0 ? 0.8 : 0.6) * rng.Range(0.9, 1.0);
                switch (preset)
                {
                    case "kick":
                        if (kicks[step] == 'X' || (fill && step == 14))
                        {
                            Put(buf, ctx, beat, Drums.Kick(rng, k, dark), accent, 0, swing);
                        }
                        break;
                    case "breakbeat":
                        if (breakKicks[step] == 'X' || (fill && step == 14))
                        {
                            Put(buf, ctx, beat, Drums.Kick(rng, k, dark), accent, 0, swing);
                        }
                        if (breakSnares[step] == 'X' || (fill && step == 15))
                        {
                            Put(buf, ctx, beat, Drums.Snare(rng, k, dark), accent * 0.8, pan, swing);
                        }
                        if (step % 2 == 0)
                        {
                            Put(buf, ctx, beat, Drums.Hat(rng, k, false), 0.25 * accent, pan + 0.3, swing);
                        }
                        break;
                    case "hats":
                        bool open = opens[step] == 'X';
                        // A hat sounds on all sixteen steps; the pattern only decides which of
                        // them ring open.
                        Put(buf, ctx, beat, Drums.Hat(rng, k, open), (open ? 0.6 : 0.5) * accent, pan, swing);
                        break;
                    case "trap_hats":
                        if (step % 2 == 0)
                        {
                            Put(buf, ctx, beat, Drums.Hat(rng, k, false), 0.6 * accent, pan, 0);
                        }
                        if (fill && step >= 12)
                        {
                            // A roll of thirty-second notes into the loop point.
                            Put(buf, ctx, beat + 0.125, Drums.Hat(rng, k, false), 0.4, pan, 0);
                            // Together with the hit half a step later, this strikes the bar's last
                            // beat every eighth of a beat, from 3.0 to 3.875.
                            Put(buf, ctx, beat, Drums.Hat(rng, k, false), 0.45, pan, 0);
                        }
                        break;
                    case "clap":
                        if (claps[step] == 'X' || (fill && step == 15))
                        {
                            // Step 15 is halved whether the fill or the mod's own pattern asks for
                            // it. Accent is not applied to claps.
                            Put(buf, ctx, beat, Drums.Clap(rng, k), step == 15 ? 0.5 : 1.0, pan, swing);
                        }
                        break;
                    case "shaker":
                        if (shakes[step] == 'X')
                        {
                            // With the accent counted in, odd steps weigh 0.54, steps on the beat
                            // 0.55 and off-beat eighths 0.44, before the random factor.
                            Put(buf, ctx, beat, Drums.Shaker(rng, k), (step % 2 == 1 ? 0.9 : 0.55) * accent, pan, swing);
                        }
                        break;
                    case "toms":
                        // Struck steps walk down the chord: root, third, fifth, round again.
                        int t = toms[step] == 'X' ? '1' + toms[..step].Count(c => c == 'X') % 3 : '.';
                        if (t != '.')
                        {
                            // The digit counts earlier strikes in this bar, so the walk restarts
                            // at the root on step 0, which is always struck. Strikes on 0, 3, 6
                            // and 8 give '1', '2', '3', '1': chord tones 0, 1, 2, 0, panned -0.4,
                            // 0, 0.4, -0.4.
                            double hz = Hz(ctx.ScaleNote(ctx.ChordSteps(ctx.ChordAt(beat))[t - '1'], 2));
                            Put(buf, ctx, beat, Drums.Tom(rng, hz, k, dark), accent, (t - '2') * 0.4, swing);
                        }
                        break;
                    case "beatbox":
                        // Lip kick on the one, snare puffs on two and four, tongue and throat between.
                        char m = mouth[step] != 'X' ? (fill && step >= 13 ? 'P' : '.') : step == 0 ? 'B' : step is 4 or 12 ? 'P' : step % 3 == 0 ? 'K' : 't';
                        if (m != '.')
                        {
                            // A struck step 9 is 'K' because it divides by 3, and weighs 0.6 * 0.6
                            // = 0.36 after the accent. Unstruck steps 13 to 15 of a fill become
                            // 'P' at full level.
                            double g = m == 't' ? 0.45 : m == 'K' ? 0.6 : 1.0;
                            Put(buf, ctx, beat, Drums.Mouth(rng, m, k), g * accent, pan * 0.5, swing, 0.08);
                        }
                        break;
                    case "rim":
                        if (rims[step] == 'X')
                        {
                            Put(buf, ctx, beat, Drums.Rim(rng, k), accent, pan - 0.2, swing);
                        }
                        // The cowbell gives way where both patterns strike, so the two never sound
                        // on one step.
                        if (bells[step] == 'X' && rims[step] != 'X')
                        {
                            Put(buf, ctx, beat, Drums.Cowbell(k), 0.5 * accent, pan + 0.3, swing);
                        }
                        break;
                    default:
                        // Heartbeat: lub-dub on the first beat of every two.
                        if (step % 8 == 0)
                        {
                            Put(buf, ctx, beat, Drums.Tom(rng, dark ? 62 : 70, k, true, 0.35), 1.0, 0, 0);
                        }
                        // The second beat falls 0.25 + 0.05 = 0.3 of a beat after the first, lower
                        // and softer; neither takes swing or accent.
                        if (step % 8 == 1)
                        {
                            Put(buf, ctx, beat + 0.05, Drums.Tom(rng, dark ? 55 : 62, k, true, 0.35), 0.7, 0, 0);
                        }
                        break;
                }
            }
        }
    }
}
