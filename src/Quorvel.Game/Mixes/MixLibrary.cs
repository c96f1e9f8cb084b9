using Quorvel.Game.Tables;

namespace Quorvel.Game.Mixes;

/// <summary>A mod as this install has it: what a mix needs to find.</summary>
public sealed record MixModInfo(int ModId, string Title, long LoopSamples, IReadOnlySet<string> Sounds);

/// <summary>The mods this install has.</summary>
public interface IMixLibrary
{
    MixModInfo? FindMod(int modId);
}

/// <summary>The install's mods from the catalogue tables.</summary>
public sealed class TableMixLibrary : IMixLibrary
{
    public static TableMixLibrary Instance { get; } = new();

    public MixModInfo? FindMod(int modId)
    {
        ModListTableData? record = ModListTable.Instance.FindRecord(modId);
        if (record == null || record.IsPromotion)
        {
            return null;
        }

        var sounds = new HashSet<string>(StringComparer.Ordinal);
        foreach (ModTableData sound in ModTable.Instance.GetModTableDatas(modId).Values)
        {
            if (!string.IsNullOrEmpty(sound.modName))
            {
                sounds.Add(sound.modName);
            }
        }

        return new MixModInfo(modId, record.modName ?? modId.ToString(System.Globalization.CultureInfo.InvariantCulture), LoopSamplesOf(record.loopTime), sounds);
    }

    /// <summary>A loop length in seconds as output samples (4.8 s is 230400, although 4.8f is a hair short).</summary>
    public static long LoopSamplesOf(float loopSeconds) => (long)Math.Round(loopSeconds * (double)MixRecording.SampleRate);
}

public enum MixProblemKind
{
    /// <summary>The install has no such mod.</summary>
    MissingMod,

    /// <summary>The mod is there but lacks one of the mix's sounds.</summary>
    MissingSound,

    /// <summary>The mod's loop here is of another length than the mix was recorded with.</summary>
    LoopLength,
}

/// <summary>Why a mix cannot be played here.</summary>
public sealed record MixProblem(MixProblemKind Kind, int ModId, string ModTitle, string? Sound = null, long InstalledLoopSamples = 0, long MixLoopSamples = 0)
{
    /// <summary>The problem in plain English, for logs and the command line.</summary>
    public string Describe() => Kind switch
    {
        MixProblemKind.MissingMod when PlayerMods.PlayerModLibrary.IsPlayerModId(ModId) => $"the player's mod {ModTitle} ({ModId}) is not installed (its package is not in \"{PlayerMods.PlayerModLibrary.FolderName}\" of the data folder)",
        MixProblemKind.MissingMod => $"the mod {ModTitle} ({ModId}) is not installed",
        MixProblemKind.MissingSound => $"the mod {ModTitle} ({ModId}) has no sound \"{Sound}\"",
        _ => $"the mod {ModTitle} ({ModId}) loops every {InstalledLoopSamples} samples here, the mix every {MixLoopSamples}",
    };
}

/// <summary>Whether a mix can be played with this install's mods.</summary>
public static class MixCompatibility
{
    /// <summary>Everything the install lacks for the mix; empty when it can be played.</summary>
    public static List<MixProblem> Check(MixRecording mix, IMixLibrary library)
    {
        ArgumentNullException.ThrowIfNull(mix);
        ArgumentNullException.ThrowIfNull(library);
        var problems = new List<MixProblem>();
        foreach ((int modId, SortedSet<string> sounds) in mix.SoundsByMod())
        {
            string title = modId == mix.ModId && mix.ModTitle.Length > 0 ? mix.ModTitle : modId.ToString(System.Globalization.CultureInfo.InvariantCulture);
            MixModInfo? mod = library.FindMod(modId);
            if (mod == null)
            {
                problems.Add(new MixProblem(MixProblemKind.MissingMod, modId, title));
                continue;
            }

            if (mod.LoopSamples != mix.LoopSamples)
            {
                problems.Add(new MixProblem(MixProblemKind.LoopLength, modId, mod.Title, InstalledLoopSamples: mod.LoopSamples, MixLoopSamples: mix.LoopSamples));
            }

            foreach (string sound in sounds)
            {
                if (!mod.Sounds.Contains(sound))
                {
                    problems.Add(new MixProblem(MixProblemKind.MissingSound, modId, mod.Title, sound));
                }
            }
        }

        return problems;
    }
}
