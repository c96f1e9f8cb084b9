using System.Globalization;
using Quorvel.ContentBuilder.Mods;

namespace Quorvel.ContentBuilder.Audio;

/// <summary>One finished loop: the OGG bytes the game plays and what the costume's dance needs.</summary>
internal sealed record SoundAsset(int ModId, string ModName, byte[] Ogg, int Frames, int PeriodSamples, IReadOnlyList<(double Time, double Duration)> Events)
{
    /// <summary>For an author's loop whose level the builder changed: its loudness before and after, in LUFS.</summary>
    public (double Measured, double Reached)? Levelled { get; init; }

    /// <summary>The line an author reads about a levelled loop, naming it by <paramref name="file"/>.</summary>
    public static string LevelNote(string file, SoundKind kind, (double Measured, double Reached) levelled) =>
        string.Create(CultureInfo.InvariantCulture, $"{file}: {levelled.Measured:F1} LUFS, brought to {levelled.Reached:F1} LUFS for a {kind}");

    public double Seconds => (double)Frames / Synth.SampleRate;
}

/// <summary>Synthesises (or reads) every loop of every mod, in parallel; each sound depends only on its descriptor.</summary>
internal static class AudioStage
{
    public static Dictionary<(int, string), SoundAsset> Build(ModCatalog catalog)
    {
        var jobs = catalog.Mods.SelectMany(m => m.Sounds.Select(s => (Mod: m, Sound: s))).ToList();
        var results = new SoundAsset[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var (mod, sound) = jobs[i];
            results[i] = Make(mod, sound);
        });
        var map = new Dictionary<(int, string), SoundAsset>();
        foreach (SoundAsset a in results)
        {
            map[(a.ModId, a.ModName)] = a;
        }
        return map;
    }

    /// <summary>The preset of the bonus scene's loop: a bright flourish in the mod's key and tempo.</summary>
    public const string BonusPreset = "sparkle";

    /// <summary>
    /// Each mod's bonus loop: one loop of the mod's own music context, a little quieter than a part
    /// because it plays over a full stage. Kept apart from the sounds so the per-part checks leave it be.
    /// </summary>
    public static Dictionary<int, SoundAsset> BuildBonus(ModCatalog catalog)
    {
        var results = new SoundAsset[catalog.Mods.Count];
        Parallel.For(0, results.Length, i =>
        {
            ModEntry mod = catalog.Mods[i];
            var d = new SoundDescriptor { Name = Quorvel.Game.Tables.ComboTableData.BonusSoundName, Kind = SoundKind.Effect, Preset = BonusPreset };
            RenderedSound r = Synth.Render(mod.Descriptor, d);
            byte[] ogg = OggWriter.EncodeUnderPeak(r.Left, r.Right, Synth.DecodedPeakCeiling);
            results[i] = new SoundAsset(mod.ModId, d.Name, ogg, r.Length, r.PeriodSamples, r.Events);
        });
        return results.ToDictionary(a => a.ModId);
    }

    private static SoundAsset Make(ModEntry mod, ModSound sound)
    {
        SoundDescriptor d = sound.Descriptor;
        if (!string.IsNullOrEmpty(d.File))
        {
            // An author's own recording: validate checks its length against loopTime.
            string path = Path.Combine(Path.GetDirectoryName(mod.Descriptor.SourcePath) ?? ".", d.File);
            return AuthorLoop(mod, sound, File.ReadAllBytes(path));
        }
        RenderedSound r = Synth.Render(mod.Descriptor, d);
        byte[] ogg = OggWriter.EncodeUnderPeak(r.Left, r.Right, Synth.DecodedPeakCeiling);
        return new SoundAsset(mod.ModId, sound.ModName, ogg, r.Length, r.PeriodSamples, r.Events);
    }

    /// <summary>Furthest an author's loop may sit from its kind's loudness before it is levelled.</summary>
    public const double LevelToleranceLu = 1.0;

    /// <summary>
    /// An author's loop is used as it is when its loudness is within <see cref="LevelToleranceLu"/> of
    /// its kind's target; otherwise it is brought to the target and its peaks under the builder's
    /// ceilings, like a synthesised part, and coded again.
    /// </summary>
    private static SoundAsset AuthorLoop(ModEntry mod, ModSound sound, byte[] bytes)
    {
        SoundDescriptor d = sound.Descriptor;
        var (samples, channels, _) = OggReader.Decode(bytes, d.File!);
        int frames = samples.Length / Math.Max(1, channels);
        var left = new double[frames];
        var right = new double[frames];
        for (int i = 0; i < frames; i++)
        {
            left[i] = samples[i * channels];
            right[i] = samples[i * channels + (channels > 1 ? 1 : 0)];
        }

        double measured = Loudness.Lufs(left, right);
        double target = Synth.TargetLufs(d);
        (double, double)? levelled = null;
        if (measured > Loudness.SilenceLufs && Math.Abs(measured - target) > LevelToleranceLu)
        {
            var (l, r) = Synth.Level(left, right, target);
            bytes = OggWriter.EncodeUnderPeak(l, r, Synth.DecodedPeakCeiling);
            double reached = Loudness.LufsInterleaved(OggReader.Decode(bytes, d.File!).Interleaved);
            levelled = (measured, reached);
        }

        return new SoundAsset(mod.ModId, sound.ModName, bytes, frames, mod.Descriptor.LoopSamples, []) { Levelled = levelled };
    }
}
