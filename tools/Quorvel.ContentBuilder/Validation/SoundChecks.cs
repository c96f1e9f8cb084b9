using Quorvel.ContentBuilder.Audio;
using Quorvel.ContentBuilder.Mods;
using Quorvel.Engine.Audio;
using Quorvel.Game.Stage;
using Quorvel.Game.Tables;

namespace Quorvel.ContentBuilder.Validation;

/// <summary>One packaged loop decoded exactly as the game will play it.</summary>
internal sealed record DecodedLoop(ModEntry Mod, ModSound Sound, float[] Interleaved, int Channels, int SampleRate)
{
    public int Frames => Interleaved.Length / Math.Max(1, Channels);
}

/// <summary>The loudness and stacking figures of one mod, as the build reports them.</summary>
internal sealed record MixFigures(int ModId, double QuietestLufs, double LoudestLufs, double StackReductionDb, double StackEngagedShare, double LoudestPairPeak, string LoudestPair)
{
    public double SpreadLu => LoudestLufs - QuietestLufs;

    /// <summary>How alike this mod's closest part is to a part of another mod (1 = the same sound).</summary>
    public double ClosestOther { get; init; }
    /// <summary>Geometric mean of the parts' spectral centroids: a horror variant must sit lower than its twin.</summary>
    public double CentroidHz { get; init; }
    /// <summary>Mean RMS luminance contrast of the mod's tray icons.</summary>
    public double IconContrast { get; init; }
    public string ClosestPair { get; init; } = "";
    /// <summary>How far the mod's worst step stands over the sound around it (see <see cref="Clicks"/>), and whose it is.</summary>
    public double WorstClick { get; init; }
    /// <summary>The master limiter with the combo's bonus loop over the eight loudest parts: largest reduction and share of time over 1 dB.</summary>
    public double BonusReductionDb { get; init; }
    public double BonusEngagedShare { get; init; }
    /// <summary>How alike in composition the mod's cover is to the closest other mod's (see <see cref="PictureChecks.CheckCoverDistinctness"/>), and which.</summary>
    public double ClosestCover { get; init; }
    public int ClosestCoverMod { get; init; }
    public string WorstClickSound { get; init; } = "";
}

/// <summary>
/// Checks on the packaged loops as players hear them: every clip goes through the game's own decoder,
/// its length must be exactly one or two loop periods at 48 kHz (the stage restarts each clip at every
/// loop boundary), and the parts of a mod must fit together on the stage's master limiter.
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
                AudioClip clip = OggReader.DecodeClip(ogg, address);
                results[i] = new DecodedLoop(mod, sound, clip.ToLevels(), clip.Channels, clip.Frequency);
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

    /// <summary>Each mod's bonus loop must decode, with the game's decoder, to exactly one loop in stereo.</summary>
    public static Dictionary<int, float[]> CheckBonusLoops(ContentSources src, ModCatalog catalog, IReadOnlyDictionary<string, byte[]> assets, Problems p)
    {
        var decoded = new Dictionary<int, float[]>();
        foreach (ModEntry mod in catalog.Mods)
        {
            string address = $"Mod{mod.ModId}/Audio/{ComboTableData.BonusSoundName}.ogg";
            long period = (long)Math.Round(mod.LoopTime * SampleRate);
            if (!assets.TryGetValue(address, out byte[]? ogg))
            {
                p.Add(TablePath(src, mod), 0, $"mod {mod.ModId}: its bonus loop \"{address}\" is missing");
                continue;
            }
            try
            {
                AudioClip clip = OggReader.DecodeClip(ogg, address);
                if (clip.Channels != 2 || clip.Frequency != SampleRate || clip.Samples != period)
                {
                    p.Add(TablePath(src, mod), 0, $"mod {mod.ModId}: its bonus loop decodes to {clip.Samples} frames, {clip.Channels} channel(s) at {clip.Frequency} Hz; one loop is {period} stereo frames at {SampleRate} Hz");
                }
                else
                {
                    decoded[mod.ModId] = clip.ToLevels();
                }
            }
            catch (AudioDecodeException e)
            {
                p.Add(TablePath(src, mod), 0, $"mod {mod.ModId}: its bonus loop: {e.Message}");
            }
        }
        return decoded;
    }

    /// <summary>Loudness may spread this much within a mod: more, and one part buries another.</summary>
    public const double MaxSpreadLu = 3;

    /// <summary>The eight loudest parts together may pull the master limiter down this far at most.</summary>
    public const double MaxStackReductionDb = 3;

    /// <summary>...and may hold it more than 1 dB down for at most this share of the time.</summary>
    public const double MaxStackEngagedShare = 0.10;

    public const double EngagedDb = 1;

    /// <summary>
    /// Per mod: loudness spread (LUFS, gated), the eight loudest parts mixed through the engine's master
    /// limiter (largest reduction and the share of time it is engaged), and every two parts of one kind
    /// together, which must stay under the limiter's ceiling. Returns the figures for the report.
    /// </summary>
    public static List<MixFigures> CheckMix(ContentSources src, IEnumerable<DecodedLoop> loops, Problems p, IReadOnlyDictionary<int, float[]>? bonus = null)
    {
        var mods = loops.Where(l => l.Channels == 2 && l.Frames > 0).GroupBy(l => l.Mod.ModId).OrderBy(g => g.Key).Select(g => g.ToList()).ToList();
        var figures = new MixFigures[mods.Count];
        var problems = new List<string>[mods.Count];
        Parallel.For(0, mods.Count, i => (figures[i], problems[i]) = CheckMod(src, mods[i], bonus?.GetValueOrDefault(mods[i][0].Mod.ModId)));
        // Reported in mod order whatever finished first, so two runs print the same.
        foreach (string problem in problems.SelectMany(x => x))
        {
            p.AddRaw(problem);
        }
        return figures.ToList();
    }

    private static (MixFigures, List<string>) CheckMod(ContentSources src, List<DecodedLoop> mod, float[]? bonus)
    {
        var problems = new List<string>();
        var lufs = new double[mod.Count];
        Parallel.For(0, mod.Count, i => lufs[i] = Loudness.LufsInterleaved(mod[i].Interleaved));
        var parts = mod.Select((l, i) => (Loop: l, Lufs: lufs[i])).ToList();
        ModEntry entry = mod[0].Mod;
        string where = TablePath(src, entry);
        double quiet = parts.Min(x => x.Lufs), loud = parts.Max(x => x.Lufs);
        if (loud - quiet > MaxSpreadLu)
        {
            var q = parts.MinBy(x => x.Lufs);
            var l = parts.MaxBy(x => x.Lufs);
            problems.Add($"{where}: mod {entry.ModId}: loudness spreads {loud - quiet:F1} LU, more than {MaxSpreadLu} (\"{q.Loop.Sound.ModName}\" {q.Lufs:F1} LUFS, \"{l.Loop.Sound.ModName}\" {l.Lufs:F1} LUFS)");
        }

        var eight = parts.OrderByDescending(x => x.Lufs).ThenBy(x => x.Loop.Sound.ModName, StringComparer.Ordinal).Take(8).Select(x => x.Loop).ToList();
        var (reduction, engaged) = ThroughMasterLimiter(Sum(eight));
        if (reduction > MaxStackReductionDb || engaged > MaxStackEngagedShare)
        {
            problems.Add($"{where}: mod {entry.ModId}: its eight loudest parts together pull the master limiter down {reduction:F1} dB and hold it over {EngagedDb} dB {engaged:P0} of the time (at most {MaxStackReductionDb} dB and {MaxStackEngagedShare:P0}): {string.Join(", ", eight.Select(l => l.Sound.ModName))}");
        }

        // A combo's bonus loop comes in over the full stage, at the level the stage plays it: the
        // same goals hold with it on top (measured as if it played all the time, the worst case).
        (double Db, double Share) withBonus = (0, 0);
        if (bonus is { Length: > 0 })
        {
            float[] mix = Sum(eight);
            for (int i = 0, j = 0; i < mix.Length; i++, j = (j + 1) % bonus.Length)
            {
                mix[i] += bonus[j] * GameLayer.BonusVolume;
            }
            withBonus = ThroughMasterLimiter(mix);
            if (withBonus.Db > MaxStackReductionDb || withBonus.Share > MaxStackEngagedShare)
            {
                problems.Add($"{where}: mod {entry.ModId}: its bonus loop over the eight loudest parts pulls the master limiter down {withBonus.Db:F1} dB and holds it over {EngagedDb} dB {withBonus.Share:P0} of the time (at most {MaxStackReductionDb} dB and {MaxStackEngagedShare:P0})");
            }
        }

        var pairs = new List<(DecodedLoop A, DecodedLoop B)>();
        foreach (var kind in mod.GroupBy(l => l.Sound.Descriptor.Kind))
        {
            var same = kind.ToList();
            for (int a = 0; a < same.Count; a++)
            {
                for (int b = a + 1; b < same.Count; b++)
                {
                    pairs.Add((same[a], same[b]));
                }
            }
        }
        var peaks = new double[pairs.Count];
        Parallel.For(0, pairs.Count, i => peaks[i] = PeakOf(Sum([pairs[i].A, pairs[i].B])));
        double pairPeak = 0;
        string pairNames = "";
        for (int i = 0; i < pairs.Count; i++)
        {
            var (a, b) = pairs[i];
            if (peaks[i] > pairPeak)
            {
                pairPeak = peaks[i];
                pairNames = $"{a.Sound.ModName} + {b.Sound.ModName}";
            }
            if (peaks[i] > MasterLimiter.Ceiling)
            {
                problems.Add($"{where}:{b.Sound.Line}: sound \"{b.Sound.ModName}\" with \"{a.Sound.ModName}\" peaks at {20 * Math.Log10(peaks[i]):F1} dBFS, into the master limiter (two parts of one kind must stay under {20 * Math.Log10(MasterLimiter.Ceiling):F1} dBFS)");
            }
        }
        return (new MixFigures(entry.ModId, quiet, loud, reduction, engaged, pairPeak, pairNames) { BonusReductionDb = withBonus.Db, BonusEngagedShare = withBonus.Share }, problems);
    }

    /// <summary>Parts started together and looped, summed at full volume as the mixer sums its voices, over their common length.</summary>
    internal static float[] Sum(IReadOnlyList<DecodedLoop> parts)
    {
        int frames = parts.Max(x => x.Frames);
        var mix = new float[frames * 2];
        foreach (DecodedLoop part in parts)
        {
            float[] x = part.Interleaved;
            for (int i = 0, j = 0; i < mix.Length; i++, j++)
            {
                if (j == x.Length)
                {
                    j = 0;
                }
                mix[i] += x[j];
            }
        }
        return mix;
    }

    /// <summary>Largest gain reduction (dB) and share of frames reduced by more than 1 dB, playing the mix twice round.</summary>
    internal static (double ReductionDb, double EngagedShare) ThroughMasterLimiter(float[] mix)
    {
        var limiter = new MasterLimiter(SampleRate);
        var output = new float[2];
        int frames = mix.Length / 2;
        double least = 1;
        int engaged = 0;
        float engagedGain = (float)Math.Pow(10, -EngagedDb / 20);
        // The first time round settles the limiter as if the loop had been playing; the second is measured.
        for (int pass = 0; pass < 2; pass++)
        {
            for (int i = 0; i < frames; i++)
            {
                limiter.Process(mix.AsSpan(2 * i, 2), output);
                if (pass == 1)
                {
                    float g = limiter.CurrentGain;
                    least = Math.Min(least, g);
                    engaged += g < engagedGain ? 1 : 0;
                }
            }
        }
        return (-20 * Math.Log10(least), (double)engaged / frames);
    }

    /// <summary>Two parts of different mods may be this alike at most (see <see cref="SoundPrint"/>).</summary>
    public const double MaxCrossModSimilarity = 0.97;

    /// <summary>
    /// No part of one mod may be (nearly) the same sound as a part of another: the closest pair of
    /// every mod is reported, and a pair above <see cref="MaxCrossModSimilarity"/> is a problem.
    /// </summary>
    public static Dictionary<int, (double Similarity, string Pair, double CentroidHz)> CheckVariety(ContentSources src, IReadOnlyList<DecodedLoop> loops, Problems p)
    {
        var prints = new SoundPrint[loops.Count];
        Parallel.For(0, loops.Count, i => prints[i] = SoundPrint.Of(loops[i].Interleaved, 60.0 * SampleRate / loops[i].Mod.Descriptor.Bpm));
        var closest = new Dictionary<int, (double, string)>();
        for (int a = 0; a < loops.Count; a++)
        {
            for (int b = a + 1; b < loops.Count; b++)
            {
                DecodedLoop x = loops[a], y = loops[b];
                if (x.Mod.ModId == y.Mod.ModId)
                {
                    continue;
                }
                double similarity = prints[a].Similarity(prints[b]);
                string pair = $"{x.Sound.ModName} ~ {y.Sound.ModName}";
                foreach (int id in new[] { x.Mod.ModId, y.Mod.ModId })
                {
                    if (!closest.TryGetValue(id, out var c) || similarity > c.Item1)
                    {
                        closest[id] = (similarity, pair);
                    }
                }
                if (similarity > MaxCrossModSimilarity)
                {
                    p.Add(TablePath(src, y.Mod), y.Sound.Line, $"sound \"{y.Sound.ModName}\" of mod {y.Mod.ModId} sounds like \"{x.Sound.ModName}\" of mod {x.Mod.ModId} (similarity {similarity:F3}, at most {MaxCrossModSimilarity})");
                }
            }
        }
        var centroids = CheckDarker(loops, prints, p);
        return closest.ToDictionary(c => c.Key, c => (c.Value.Item1, c.Value.Item2, centroids[c.Key]));
    }

    /// <summary>A horror mod must be at least this much duller than the mod it is the variant of.</summary>
    public const double MaxHorrorBrightness = 0.85;

    /// <summary>
    /// A horror variant must sound darker, not only look it: the geometric mean of its parts'
    /// spectral centroids is at most <see cref="MaxHorrorBrightness"/> of its normal twin's.
    /// </summary>
    private static Dictionary<int, double> CheckDarker(IReadOnlyList<DecodedLoop> loops, SoundPrint[] prints, Problems p)
    {
        var brightness = loops.Select((l, i) => (l.Mod, prints[i].CentroidHz)).GroupBy(x => x.Mod.ModId)
            .ToDictionary(g => g.Key, g => (Mod: g.First().Mod, Hz: Math.Exp(g.Average(x => Math.Log(Math.Max(1, x.CentroidHz))))));
        foreach (var (id, horror) in brightness.Where(b => b.Value.Mod.Descriptor.Horror))
        {
            if (horror.Mod.Mod2Id == 0 || !brightness.TryGetValue(horror.Mod.Mod2Id, out var twin) || twin.Mod.Descriptor.Horror)
            {
                continue;
            }
            if (horror.Hz > twin.Hz * MaxHorrorBrightness)
            {
                p.Add(horror.Mod.Descriptor.SourcePath, 0, $"mod {id} is a horror variant of mod {twin.Mod.ModId} but no darker: its parts centre on {horror.Hz:F0} Hz against {twin.Hz:F0} Hz (at most {MaxHorrorBrightness:P0} of it)");
            }
        }
        return brightness.ToDictionary(b => b.Key, b => b.Value.Hz);
    }

    /// <summary>A step standing this many times over the sound around it is a click (see <see cref="Clicks"/>).</summary>
    public const double MaxClickRatio = 40;

    /// <summary>
    /// No part may click: per mod, the part whose worst step stands out most is reported, and every
    /// part with a step over <see cref="MaxClickRatio"/> is a problem naming where it is.
    /// </summary>
    public static Dictionary<int, (double Ratio, string Sound)> CheckClicks(ContentSources src, IReadOnlyList<DecodedLoop> loops, Problems p)
    {
        var clicks = new Click[loops.Count];
        Parallel.For(0, loops.Count, i => clicks[i] = Clicks.WorstOf(loops[i].Interleaved, loops[i].Channels));
        var worst = new Dictionary<int, (double Ratio, string Sound)>();
        for (int i = 0; i < loops.Count; i++)
        {
            DecodedLoop l = loops[i];
            Click c = clicks[i];
            if (!worst.TryGetValue(l.Mod.ModId, out var w) || c.Ratio > w.Ratio)
            {
                worst[l.Mod.ModId] = (c.Ratio, l.Sound.ModName);
            }
            if (c.Ratio > MaxClickRatio)
            {
                p.Add(TablePath(src, l.Mod), l.Sound.Line, string.Create(System.Globalization.CultureInfo.InvariantCulture,
                    $"sound \"{l.Sound.ModName}\" clicks at {1000.0 * c.Frame / SampleRate:F1} ms: a step of {c.Step:F3} stands {c.Ratio:F0} times over the sound around it (at most {MaxClickRatio}); fade the note's edge"));
            }
        }
        return worst;
    }

    /// <summary>Every part must carry this share of its energy above 150 Hz: laptop speakers play nothing lower.</summary>
    public const double MinShareAbove150Hz = 0.10;

    /// <summary>Each part must be heard on small speakers: a part that lives below 150 Hz only drives the limiter.</summary>
    public static void CheckAudibleOnSmallSpeakers(ContentSources src, IReadOnlyList<DecodedLoop> loops, Problems p)
    {
        var shares = new double[loops.Count];
        Parallel.For(0, loops.Count, i => shares[i] = ShareAbove(loops[i], 150));
        for (int i = 0; i < loops.Count; i++)
        {
            if (shares[i] < MinShareAbove150Hz)
            {
                DecodedLoop l = loops[i];
                p.Add(TablePath(src, l.Mod), l.Sound.Line, $"sound \"{l.Sound.ModName}\" carries {shares[i]:P0} of its energy above 150 Hz (at least {MinShareAbove150Hz:P0}): small speakers hardly play it");
            }
        }
    }

    /// <summary>Share of a loop's energy (left channel plus right) above <paramref name="hz"/>, through a fourth-order high-pass.</summary>
    internal static double ShareAbove(DecodedLoop loop, double hz)
    {
        double all = 0, high = 0;
        for (int c = 0; c < 2; c++)
        {
            var a = Biquad.HighPass(hz, 0.5412);
            var b = Biquad.HighPass(hz, 1.3066);
            float[] x = loop.Interleaved;
            // Twice round: the filters settle on the first pass, as the loop would have been playing.
            for (int pass = 0; pass < 2; pass++)
            {
                for (int i = c; i < x.Length; i += 2)
                {
                    double y = b.Process(a.Process(x[i]));
                    if (pass == 1)
                    {
                        all += (double)x[i] * x[i];
                        high += y * y;
                    }
                }
            }
        }
        return all > 0 ? high / all : 1;
    }

    private static double PeakOf(float[] x)
    {
        float peak = 0;
        foreach (float v in x)
        {
            peak = Math.Max(peak, Math.Abs(v));
        }
        return peak;
    }

    private static string TablePath(ContentSources src, ModEntry mod) =>
        src.Tables.TryGetValue($"modTable_{mod.ModId}", out TableSource? t) ? t.Path : mod.Descriptor.SourcePath;
}
