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
            ModId = id, Title = $"Fixture {id}", Bpm = 120, BeatsPerLoop = 4, Key = "A", Mode = "minor",
            Progression = [1, 6, 3, 7], Sounds = [.. sounds], SourcePath = $"mod{id}.json",
        };
        return new ModEntry
        {
            Descriptor = descriptor, ModId = id, Mod2Id = 0, DefaultType = 0, Cover = "cover", LoopTime = 2.0,
            Sounds = sounds.Select((s, i) => new ModSound(i + 1, s.Name, s, i + 2)).ToList(),
        };
    }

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
}
