using Quorvel.Game.Ads;
using Quorvel.Game.Analytics;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Resources;

/// <summary>What loading the configuration came to.</summary>
/// <param name="Unplayable">
/// Why no mod can be played (the damaged files by name, or "the mod list is empty"); null when the
/// tables are usable.
/// </param>
public sealed record ConfigurationResult(string? Unplayable)
{
    public bool Playable => Unplayable == null;
}

/// <summary>
/// The start's configuration job: brings the resource pipeline up, loads and deciphers every
/// configuration file for the table parser and reads the install-country data; then, once the
/// tables are known to be usable, puts them to use.
/// </summary>
public static class ConfigurationService
{
    /// <summary>
    /// Loads the configuration (pipeline, every configuration file, install-country data). The result
    /// says whether the mod list survived; a file that cannot be read is logged and skipped on the way.
    /// </summary>
    public static async Task<ConfigurationResult> LoadAsync()
    {
        QuorvelGameData.SetIsNewUserTag();
        QuorvelResourceManager manager = QuorvelResourceManager.Instance;
        await Completion(manager.BeginInit);
        await Completion(manager.LoadAllConfig);
        await Completion(AndroidDataManager.Instance.InitInstallType);
        if (ModListTable.Instance.GetGameTableDatas().Count != 0)
        {
            return new ConfigurationResult(null);
        }

        IReadOnlyCollection<string> damaged = manager.DamagedFiles;
        return new ConfigurationResult(damaged.Count == 0 ? "the mod list is empty" : string.Join(", ", damaged));
    }

    /// <summary>
    /// Puts loaded tables to use: analytics' super properties, the player's language, the
    /// advertising bridge, and (when configured) the content server's check, which starts only now
    /// so that it and its downloads never hold up the start.
    /// </summary>
    public static void PutInUse()
    {
        AnalyticDataHelper.SetDataWaitConfig();
        LanguagesTable.Instance.QuorvelInitLanguage();
        GameLog.Info("All tables are loaded.");
        AdManager.Instance.StartAds();
        QuorvelResourceManager manager = QuorvelResourceManager.Instance;
        if (manager.RemoteChecksEnabled)
        {
            manager.InitRemote(null);
        }
    }

    // The pipeline's steps report through a completion callback, from inside its per-frame pump;
    // the await resumes right there, as a nested callback would.
    private static Task Completion(Action<Action?> step)
    {
        var done = new TaskCompletionSource();
        try
        {
            step(() => done.TrySetResult());
        }
        catch (Exception e)
        {
            done.TrySetException(e);
        }

        return done.Task;
    }
}
