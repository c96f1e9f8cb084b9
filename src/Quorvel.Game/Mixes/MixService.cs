using Quorvel.Engine;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Mixes;

/// <summary>
/// What the mixes' screens share: the player's mixes folder, the checks and texts for a mix that
/// cannot be played here, the import of a shared mix, and the analytics events of mixes.
/// </summary>
public static class MixService
{
    /// <summary>The player's mixes, in the data folder.</summary>
    public static MixStore Store => new(GameEngine.Current.Options.DataDirectory);

    /// <summary>Version of the content the mods come from (the packaged-asset catalogue's).</summary>
    public static string ContentVersion => GameEngine.Current.Assets.CustomVersion ?? string.Empty;

    // The run's hand-over of files: the file waiting for the menu, and who hears of a mix taken in.
    private sealed class RunFiles
    {
        public string? PendingOpen;
        public Action? Imported;
    }

    private static RunFiles Files => GameSession.Current.Get<RunFiles>();

    /// <summary>A mix found by the command line, waiting for the menu to take it in.</summary>
    public static string? PendingOpen { get => Files.PendingOpen; set => Files.PendingOpen = value; }

    /// <summary>Raised when a dropped mix joined "My mixes" (the screens showing the list refresh it).</summary>
    public static event Action? Imported
    {
        add => Files.Imported += value;
        remove => Files.Imported -= value;
    }

    /// <summary>
    /// Takes in a file dropped onto the window, whatever screen shows (the engine's drop router
    /// hands it over): a mix joins "My mixes" or is refused with the reason, and a tip says which.
    /// </summary>
    public static void TakeDroppedFile(string path)
    {
        (MixRecording? mix, string message) = Import(path);
        Screens.TipWindow.Instance.QuorvelShow(message, Screens.TipWindow.LifeSeconds, translate: false);
        if (mix != null)
        {
            Files.Imported?.Invoke();
        }
    }

    /// <summary>The player's words for why a mix cannot be played here; null when it can.</summary>
    public static string? Refusal(MixRecording mix)
    {
        List<MixProblem> problems = MixCompatibility.Check(mix, TableMixLibrary.Instance);
        if (problems.Count == 0)
        {
            return null;
        }

        LanguagesTable texts = LanguagesTable.Instance;
        return string.Join("\n", problems.Take(3).Select(p => p.Kind switch
        {
            // A player's mod is not in any install until its package is added: the words say how.
            MixProblemKind.MissingMod => string.Format(texts.QuorvelName(PlayerMods.PlayerModLibrary.IsPlayerModId(p.ModId) ? "mix_missing_player_mod" : "mix_missing_mod"), p.ModTitle),
            MixProblemKind.MissingSound => string.Format(texts.QuorvelName("mix_missing_sound"), p.ModTitle, p.Sound),
            _ => string.Format(texts.QuorvelName("mix_loop_length"), p.ModTitle),
        }));
    }

    /// <summary>
    /// Takes a shared mix file into the player's mixes: refused (the message says why) when it is
    /// not a mix this game reads or needs what this install lacks; otherwise copied and listed.
    /// </summary>
    public static (MixRecording? Mix, string Message) Import(string path)
    {
        MixRecording mix;
        try
        {
            mix = MixFile.Read(path);
        }
        catch (MixFileException e)
        {
            GameLog.Warn("Cannot open the mix: " + e.Message);
            string reason = e.Message.StartsWith(path + ": ", StringComparison.Ordinal) ? e.Message[(path.Length + 2)..] : e.Message;
            return (null, string.Format(LanguagesTable.Instance.QuorvelName("mix_not_mix"), Path.GetFileName(path), reason));
        }

        if (Refusal(mix) is string refusal)
        {
            GameLog.Warn($"The mix {path} cannot be played here: " + string.Join("; ", MixCompatibility.Check(mix, TableMixLibrary.Instance).Select(p => p.Describe())));
            return (null, refusal);
        }

        // The same file taken in twice (dropped again, opened again) would list the mix twice.
        byte[] written = MixFile.Write(mix);
        if (Store.List().FirstOrDefault(e => e.Mix != null && MixFile.Write(e.Mix).AsSpan().SequenceEqual(written)) is { Mix: { } kept })
        {
            return (kept, LanguagesTable.Instance.QuorvelName("mix_already"));
        }

        try
        {
            Store.Add(mix);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            GameLog.Error($"The mix {path} could not be added to the mixes folder: {e.Message}");
            return (null, string.Format(LanguagesTable.Instance.QuorvelName("mix_export_failed"), e.Message));
        }

        Track("mix_import", mix);
        return (mix, LanguagesTable.Instance.QuorvelName("mix_imported"));
    }

    /// <summary>Sends a mix event with the mix's mod and length, plus <paramref name="extra"/>.</summary>
    public static void Track(string name, MixRecording mix, params (string Key, object Value)[] extra)
    {
        var properties = new Dictionary<string, object>
        {
            ["mod_id"] = mix.ModId,
            ["duration"] = (float)mix.Duration.TotalSeconds,
            ["events"] = mix.Events.Count,
        };
        foreach ((string key, object value) in extra)
        {
            properties[key] = value;
        }

        AnalyticDataHelper.Track(name, properties);
    }
}
