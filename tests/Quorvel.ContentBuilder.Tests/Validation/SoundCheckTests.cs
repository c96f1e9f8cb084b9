using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.ContentBuilder.Validation;

namespace Quorvel.ContentBuilder.Tests.Validation;

/// <summary>The builder's checks on decoded loops, each shown failing on a small fixture that breaks it.</summary>
public sealed class SoundCheckTests
{
    // 120 bpm, 4 beats: a 2 s loop of 96000 frames keeps the fixtures small.
    internal const int Period = 96000;

    internal static ModEntry Mod(int id, params SoundDescriptor[] sounds)
    {
        var descriptor = new ModDescriptor
        {
            ModId = id,
            Title = $"Fixture {id}",
            Bpm = 120,
            BeatsPerLoop = 4,
            Key = "A",
            Mode = "minor",
            Progression = [1, 6, 3, 7],
            Sounds = [.. sounds],
            SourcePath = $"mod{id}.json",
        };
        return new ModEntry
        {
            Descriptor = descriptor,
            ModId = id,
            Mod2Id = 0,
            DefaultType = 0,
            Cover = "cover",
            LoopTime = 2.0,
            Sounds = sounds.Select((s, i) => new ModSound(i + 1, s.Name, s, i + 2)).ToList(),
        };
    }

    /// <summary>
    /// Each mod gets a table with empty text: it supplies the file name that the reports cite.
    /// </summary>
    internal static ContentSources Sources(params ModEntry[] mods) => new()
    {
        Root = "fixture",
        Settings = new ContentSettings(),
        Mods = mods.Select(m => m.Descriptor).ToList(),
        Tables = mods.ToDictionary(m => $"modTable_{m.ModId}", m => new TableSource($"modTable_{m.ModId}", $"modTable_{m.ModId}.tsv", "")),
    };

    internal static DecodedLoop Decoded(ModEntry mod, int sound, byte[] ogg)
    {
        var (samples, channels, rate) = OggReader.Decode(ogg);
        return new DecodedLoop(mod, mod.Sounds[sound], samples, channels, rate);
    }

    private static float[] Tone(int frames, double hz, double amplitude)
    {
        var x = new float[frames];
        for (int i = 0; i < frames; i++)
        {
            // Each frequency used here is a whole number of hertz, so a 2-second loop holds whole
            // cycles and joins without a click. At 55 Hz that is 110 cycles.
            x[i] = (float)(amplitude * Math.Sin(2 * Math.PI * hz * i / 48000));
        }
        return x;
    }

    [Fact]
    public void A_loop_whose_stream_declares_less_than_its_period_fails_the_length_check()
    {
        ModEntry mod = Mod(901, new SoundDescriptor { Name = "fx_ok", Kind = SoundKind.Effect }, new SoundDescriptor { Name = "fx_short", Kind = SoundKind.Effect });
        float[] tone = Tone(Period, 440, 0.3);
        byte[] exact = OggWriter.EncodeUnderPeak(tone, tone);
        // A stream whose last page ends 100 frames early: the game's decoder stops there.
        byte[] shortened = OggWriter.SetLastGranule(exact, Period - 100);

        var problems = new Problems();
        SoundChecks.CheckLengths(Sources(mod), [Decoded(mod, 0, exact), Decoded(mod, 1, shortened)], problems);

        string problem = Assert.Single(problems.Items);
        Assert.Equal("modTable_901.tsv:3: sound \"fx_short\" decodes to 95900 frames; loopTime 2 s needs 96000 (or 192000 for two periods)", problem);
    }

    private static DecodedLoop Raw(ModEntry mod, int sound, float[] mono)
    {
        var stereo = new float[mono.Length * 2];
        for (int i = 0; i < mono.Length; i++)
        {
            // The same sample goes to left and right, interleaved.
            stereo[2 * i] = stereo[2 * i + 1] = mono[i];
        }
        return new DecodedLoop(mod, mod.Sounds[sound], stereo, 2, 48000);
    }

    /// <summary>A drum-like loop: a decaying 2 kHz burst at the start of every beat (every 24000 frames).</summary>
    private static float[] Hits(double peak, int offset = 0)
    {
        var x = new float[Period];
        for (int beat = 0; beat < 4; beat++)
        {
            for (int i = 0; i < 4800; i++)
            {
                // The envelope falls by a factor of e every 600 samples (12.5 ms), so a burst has
                // faded to about 0.0003 of its peak when it stops at 4800. The modulo keeps a
                // shifted burst inside the loop.
                x[(beat * 24000 + offset + i) % Period] = (float)(peak * Math.Exp(-i / 600.0) * Math.Sin(2 * Math.PI * 2000 * i / 48000));
            }
        }
        return x;
    }

    private static SoundDescriptor Sound(string name, SoundKind kind) => new() { Name = name, Kind = kind };

    [Fact]
    public void Mix_check_passes_parts_that_fit_and_reports_spread_stacking_and_pairs_that_do_not()
    {
        // Fits: two soft parts of different kinds, a little apart in level and time.
        ModEntry fits = Mod(910, Sound("a", SoundKind.Beat), Sound("b", SoundKind.Melody));
        var problems = new Problems();
        var figures = SoundChecks.CheckMix(Sources(fits), [Raw(fits, 0, Hits(0.3)), Raw(fits, 1, Tone(Period, 440, 0.05))], problems);
        Assert.Empty(problems.Items);
        MixFigures f = Assert.Single(figures);
        Assert.InRange(f.SpreadLu, 0, 3);
        Assert.Equal(0, f.StackReductionDb, 2);

        // Spread: the same tone 12 dB down is 12 LU quieter.
        ModEntry spread = Mod(911, Sound("loud", SoundKind.Melody), Sound("soft", SoundKind.Voice));
        problems = new Problems();
        SoundChecks.CheckMix(Sources(spread), [Raw(spread, 0, Tone(Period, 440, 0.2)), Raw(spread, 1, Tone(Period, 440, 0.05))], problems);
        Assert.Contains("mod 911: loudness spreads 12.0 LU", Assert.Single(problems.Items), StringComparison.Ordinal);

        // Two of a kind meeting peak to peak above the master limiter's ceiling.
        ModEntry pair = Mod(912, Sound("kick", SoundKind.Beat), Sound("snare", SoundKind.Beat));
        problems = new Problems();
        SoundChecks.CheckMix(Sources(pair), [Raw(pair, 0, Hits(0.6)), Raw(pair, 1, Hits(0.6))], problems);
        Assert.StartsWith("modTable_912.tsv:3: sound \"snare\" with \"kick\" peaks at ", Assert.Single(problems.Items), StringComparison.Ordinal);

        // Eight parts of four kinds, each fine alone and in pairs, land on the same beats: the limiter works hard.
        var kinds = new[] { SoundKind.Beat, SoundKind.Effect, SoundKind.Melody, SoundKind.Voice };
        ModEntry stack = Mod(913, Enumerable.Range(0, 8).Select(i => Sound($"p{i}", kinds[i % 4])).ToArray());
        problems = new Problems();
        var stacked = SoundChecks.CheckMix(Sources(stack), Enumerable.Range(0, 8).Select(i => Raw(stack, i, Hits(0.35, i * 24))).ToList(), problems);
        Assert.True(problems.Items.Any(p => p.Contains("mod 913: its eight loudest parts together pull the master limiter down", StringComparison.Ordinal)), string.Join("\n", problems.Items) + stacked[0]);
        Assert.DoesNotContain(problems.Items, p => p.Contains("peaks at", StringComparison.Ordinal));
        Assert.True(stacked[0].StackReductionDb > 3, $"{stacked[0].StackReductionDb} dB");

        // Parts that fit, and a bonus loop that lands on their beats hard enough to drive the limiter.
        ModEntry combo = Mod(914, Sound("a", SoundKind.Beat), Sound("b", SoundKind.Melody));
        problems = new Problems();
        float[] loudBonus = Raw(combo, 0, Hits(4)).Interleaved;
        var withBonus = SoundChecks.CheckMix(Sources(combo), [Raw(combo, 0, Hits(0.3)), Raw(combo, 1, Tone(Period, 440, 0.05))], problems, new Dictionary<int, float[]> { [914] = loudBonus });
        Assert.Contains("mod 914: its bonus loop over the eight loudest parts pulls the master limiter down", Assert.Single(problems.Items), StringComparison.Ordinal);
        Assert.True(withBonus[0].BonusReductionDb > 3 && withBonus[0].StackReductionDb < 0.01, $"{withBonus[0].BonusReductionDb} dB");
    }

    [Fact]
    public void A_part_with_nothing_above_150_Hz_is_reported_and_one_with_harmonics_is_not()
    {
        ModEntry mod = Mod(920, Sound("sub", SoundKind.Melody), Sound("bass", SoundKind.Melody));
        float[] sub = Tone(Period, 55, 0.3);
        // 330 Hz is the sixth harmonic of 55 Hz. At half the amplitude it holds 0.0225 / 0.1125 =
        // 20 % of the energy, enough to pass.
        float[] bass = Tone(Period, 55, 0.3).Zip(Tone(Period, 330, 0.15), (a, b) => a + b).ToArray();
        var problems = new Problems();
        SoundChecks.CheckAudibleOnSmallSpeakers(Sources(mod), [Raw(mod, 0, sub), Raw(mod, 1, bass)], problems);
        string problem = Assert.Single(problems.Items);
        Assert.StartsWith("modTable_920.tsv:2: sound \"sub\" carries 0 % of its energy above 150 Hz", problem);
    }

    [Fact]
    public void The_same_part_in_two_mods_is_reported_and_a_horror_twin_no_darker_than_its_mod_is_too()
    {
        ModEntry normal = Mod(930, Sound("kick", SoundKind.Beat), Sound("lead", SoundKind.Melody));
        ModEntry copy = Mod(931, Sound("kick2", SoundKind.Beat), Sound("bell", SoundKind.Melody));
        ModEntry horror = Mod(932, Sound("kick3", SoundKind.Beat));
        horror = new ModEntry
        {
            Descriptor = horror.Descriptor,
            ModId = 932,
            Mod2Id = 930,
            DefaultType = 0,
            Cover = "cover",
            LoopTime = 2.0,
            Sounds = horror.Sounds,
        };
        horror.Descriptor.Horror = true;
        // A bright 3 kHz line on off-beats next to a low 220 Hz one on the beats: unlike in spectrum and groove.
        float[] offBeats = Tone(Period, 3000, 0.2);
        for (int i = 0; i < Period; i++)
        {
            offBeats[i] *= i / 12000 % 2;
        }
        var loops = new List<DecodedLoop>
        {
            Raw(normal, 0, Hits(0.3)), Raw(normal, 1, Tone(Period, 220, 0.2)),
            Raw(copy, 0, Hits(0.3)), Raw(copy, 1, offBeats),
            // The horror twin's only part is its twin's kick: just as bright.
            Raw(horror, 0, Hits(0.3)),
        };
        var problems = new Problems();
        var figures = SoundChecks.CheckVariety(Sources(normal, copy, horror), loops, problems);

        Assert.Contains(problems.Items, p => p.StartsWith("modTable_931.tsv:2: sound \"kick2\" of mod 931 sounds like \"kick\" of mod 930 (similarity 1.000", StringComparison.Ordinal));
        Assert.DoesNotContain(problems.Items, p => p.Contains("\"bell\"", StringComparison.Ordinal));
        Assert.Contains(problems.Items, p => p.StartsWith("mod932.json: mod 932 is a horror variant of mod 930 but no darker", StringComparison.Ordinal));
        Assert.Equal(1.0, figures[930].Similarity, 3);
    }

    /// <summary>Notes of a tone, one per beat, each <paramref name="length"/> frames long, faded at their edges over the given frames.</summary>
    private static float[] Notes(double hz, int length, int fadeIn, int fadeOut, double amplitude = 0.3)
    {
        var x = new float[Period];
        for (int beat = 0; beat < 4; beat++)
        {
            for (int i = 0; i < length; i++)
            {
                double edge = Math.Min(1, Math.Min(fadeIn == 0 ? 1 : (double)i / fadeIn, fadeOut == 0 ? 1 : (double)(length - i) / fadeOut));
                // Each note starts at a quarter turn, at its crest: without a fade it starts with a jump.
                x[beat * 24000 + i] = (float)(amplitude * edge * Math.Cos(2 * Math.PI * hz * i / 48000));
            }
        }
        return x;
    }

    [Fact]
    public void Loops_that_click_at_note_edges_or_at_their_seam_are_reported_through_the_games_decoder_and_clean_ones_are_not()
    {
        ModEntry mod = Mod(940, Sound("faded", SoundKind.Melody), Sound("cut", SoundKind.Melody), Sound("jump", SoundKind.Melody),
            Sound("seam", SoundKind.Effect), Sound("hats", SoundKind.Beat), Sound("saw", SoundKind.Melody));
        var noise = new Random(7);
        float[] hats = Hits(0.3).Select(v => v + (float)(0.2 * (noise.NextDouble() - 0.5))).ToArray();
        // A saw's own resets are steps too, but every cycle has one: part of the sound, not a click.
        float[] saw = Enumerable.Range(0, Period).Select(i => (float)(0.25 * ((i * 110.0 / 48000 % 1) * 2 - 1))).ToArray();
        var loops = new (float[] Mono, string Name)[]
        {
            (Notes(440, 12000, 48, 336), "faded"),
            (Notes(440, 12000, 48, 0), "cut"),
            (Notes(440, 12000, 0, 336), "jump"),
            // 441.3 Hz does not fit the loop a whole number of times: its end does not meet its start.
            (Tone(Period, 441.3, 0.3), "seam"),
            (hats, "hats"),
            (saw, "saw"),
        };
        var decoded = loops.Select((l, i) => Decoded(mod, i, OggWriter.EncodeUnderPeak(l.Mono, l.Mono))).ToList();

        var problems = new Problems();
        var worst = SoundChecks.CheckClicks(Sources(mod), decoded, problems);

        Assert.Equal(["cut", "jump", "seam"], problems.Items.Select(p => p.Split('"')[1]));
        Assert.StartsWith("modTable_940.tsv:3: sound \"cut\" clicks at 250.0 ms: a step of ", problems.Items[0], StringComparison.Ordinal);
        Assert.Equal("jump", worst[940].Sound);
        Assert.All(decoded.Where(d => d.Sound.ModName is "faded" or "hats" or "saw"), d => Assert.InRange(Clicks.WorstOf(d.Interleaved, 2).Ratio, 0, SoundChecks.MaxClickRatio / 5));
    }
}
