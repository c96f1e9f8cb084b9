using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.Engine.Audio;

namespace Quorvel.ContentBuilder.Validation;

/// <summary>One packaged loop decoded exactly as the game will play it.</summary>
internal sealed record DecodedLoop(ModEntry Mod, ModSound Sound, float[] Interleaved, int Channels, int SampleRate)
{
    public int Frames => Interleaved.Length / Math.Max(1, Channels);
}

/// <summary>
/// Checks on the packaged loops as players hear them: every clip goes through the game's own decoder,
/// and its length must be exactly one or two loop periods at 48 kHz, since the stage restarts each
/// clip at every loop boundary.
/// </summary>
internal static class SoundChecks
{
    public const int SampleRate = 48000;

    /// <summary>Decodes every mod's packaged clips in parallel; a clip that does not decode is a problem.</summary>
    public static List<DecodedLoop> Decode(ContentSources src, ModCatalog catalog, IReadOnlyDictionary<string, byte[]> assets, Problems p)
    {
        var jobs = catalog.Mods.SelectMany(m => m.Sounds.Select(s => (Mod: m, Sound: s))).ToList();
        var results = new DecodedLoop?[jobs.Count];
        Parallel.For(0, jobs.Count, i =>
        {
            var (mod, sound) = jobs[i];
            string address = $"Mod{mod.ModId}/Audio/{sound.ModName}.ogg";
            if (!assets.TryGetValue(address, out byte[]? ogg))
            {
                return;
            }
            try
            {
                AudioClip clip = AudioDecoder.Decode(ogg, address);
                results[i] = new DecodedLoop(mod, sound, clip.Data.ToArray(), clip.Channels, clip.Frequency);
            }
            catch (AudioDecodeException e)
            {
                p.Add(TablePath(src, mod), sound.Line, $"sound \"{sound.ModName}\": {e.Message}");
            }
        });
        return results.OfType<DecodedLoop>().ToList();
    }

    /// <summary>Each clip must last exactly one or two loop periods at 48 kHz, in stereo.</summary>
    public static void CheckLengths(ContentSources src, IEnumerable<DecodedLoop> loops, Problems p)
    {
        foreach (DecodedLoop loop in loops)
        {
            long period = (long)Math.Round(loop.Mod.LoopTime * SampleRate);
            string where = TablePath(src, loop.Mod);
            if (loop.SampleRate != SampleRate || loop.Channels != 2)
            {
                p.Add(where, loop.Sound.Line, $"sound \"{loop.Sound.ModName}\" decodes to {loop.Channels} channel(s) at {loop.SampleRate} Hz; the stage plays stereo at {SampleRate} Hz");
            }
            else if (loop.Frames != period && loop.Frames != 2 * period)
            {
                p.Add(where, loop.Sound.Line,
                    $"sound \"{loop.Sound.ModName}\" decodes to {loop.Frames} frames; loopTime {loop.Mod.LoopTime} s needs {period} (or {2 * period} for two periods)");
            }
        }
    }

    private static string TablePath(ContentSources src, ModEntry mod) =>
        src.Tables.TryGetValue($"modTable_{mod.ModId}", out TableSource? t) ? t.Path : mod.Descriptor.SourcePath;
}
