namespace Quorvel.ContentBuilder.Audio;

internal static partial class Synth
{
    private static readonly string[] s_beatPresets =
        ["kick", "breakbeat", "hats", "trap_hats", "clap", "shaker", "toms", "beatbox", "rim", "heartbeat"];

    /// <summary>Sixteen steps per bar; the last bar of each loop may take a fill.</summary>
    private static void Beat(MusicContext ctx, string preset, Rng rng, LoopBuffer buf)
    {
        bool dark = ctx.Horror;
        ModCharacter k = ctx.Character;
        // Groove: off-beat sixteenths land late by 8-16 % of a beat; dark mods drag less and feel stiffer.
        double swing = dark ? rng.Range(0.03, 0.07) : rng.Range(0.08, 0.16);
        double pan = rng.Range(-0.25, 0.25);
        for (int bar = 0; bar < ctx.Bars; bar++)
        {
            bool fill = (bar + 1) % (ctx.Mod.BeatsPerLoop / 4) == 0;
            for (int step = 0; step < 16; step++)
            {
                double beat = bar * 4 + step / 4.0;
                double accent = (step % 4 == 0 ? 1.0 : step % 2 == 0 ? 0.8 : 0.6) * rng.Range(0.9, 1.0);
                switch (preset)
                {
                    case "kick":
                        if (k.KickPattern[step] == 'K' || (fill && step == 14))
                        {
                            Put(buf, ctx, beat, Drums.Kick(rng, k, dark), accent, 0, swing);
                        }
                        break;
                    case "breakbeat":
                        if (k.BreakKicks[step] == 'K' || (fill && step == 14))
                        {
                            Put(buf, ctx, beat, Drums.Kick(rng, k, dark), accent, 0, swing);
                        }
                        if (k.BreakSnares[step] == 'S' || (fill && step == 15))
                        {
                            Put(buf, ctx, beat, Drums.Snare(rng, k, dark), accent * 0.8, pan, swing);
                        }
                        if (step % 2 == 0)
                        {
                            Put(buf, ctx, beat, Drums.Hat(rng, k, false), 0.25 * accent, pan + 0.3, swing);
                        }
                        break;
                    case "hats":
                        char hat = k.HatPattern[step];
                        if (hat != '.')
                        {
                            Put(buf, ctx, beat, Drums.Hat(rng, k, hat == 'O'), (hat == 'O' ? 0.6 : 0.5) * accent, pan, swing);
                        }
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
                            Put(buf, ctx, beat, Drums.Hat(rng, k, false), 0.45, pan, 0);
                        }
                        break;
                    case "clap":
                        if (k.ClapPattern[step] == 'C' || (fill && step == 15))
                        {
                            Put(buf, ctx, beat, Drums.Clap(rng, k), step == 15 ? 0.5 : 1.0, pan, swing);
                        }
                        break;
                    case "shaker":
                        Put(buf, ctx, beat, Drums.Shaker(rng, k), (step % 2 == 1 ? 0.9 : 0.55) * accent, pan, swing);
                        break;
                    case "toms":
                        int t = "1..2..3...1.2.3."[step];
                        if (t != '.')
                        {
                            double hz = Hz(ctx.ScaleNote(ctx.ChordSteps(ctx.ChordAt(beat))[t - '1'], 2));
                            Put(buf, ctx, beat, Drums.Tom(rng, hz, k, dark), accent, (t - '2') * 0.4, swing);
                        }
                        break;
                    case "beatbox":
                        char m = (fill ? "B.t.P.tKB.tBP.PP" : "B.t.P.tKB.t.P.t.")[step];
                        if (m != '.')
                        {
                            double g = m == 't' ? 0.45 : m == 'K' ? 0.6 : 1.0;
                            Put(buf, ctx, beat, Drums.Mouth(rng, m), g * accent, pan * 0.5, swing, 0.08);
                        }
                        break;
                    case "rim":
                        if ("R..R..R...R.R..."[step] == 'R')
                        {
                            Put(buf, ctx, beat, Drums.Rim(rng, k), accent, pan - 0.2, swing);
                        }
                        if ("..C.....C.C....."[step] == 'C')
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
