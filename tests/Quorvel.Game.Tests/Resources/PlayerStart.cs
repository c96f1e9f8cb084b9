using System.Collections.Concurrent;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tests.Screens;

namespace Quorvel.Game.Tests.Resources;

/// <summary>
/// One start of the game for a player whose data folder outlives the run (so the next start sees
/// what this one kept), against a content server: to the menu, then until the remote check and its
/// background updates are done and the pipeline is quiet.
/// </summary>
internal sealed class PlayerStart
{
    public PlayerStart() => DataDirectory = Path.Combine(Path.GetTempPath(), "quorvel-player-" + Guid.NewGuid().ToString("N"));

    /// <summary>Not under the test folder the headless host deletes when a run ends.</summary>
    public string DataDirectory { get; }

    /// <summary>Runs one start; <paramref name="inspect"/> sees the game before it closes. Returns the URLs the game asked for.</summary>
    public List<string> Run(string cdn, Func<bool>? until = null, Action<GameRun>? inspect = null)
    {
        var requested = new ConcurrentQueue<string>();
        using var run = new GameRun(dataDirectory: DataDirectory, beforeStart: () => GameSettings.Overrides[GameSettings.CdnBaseUrl.Key] = cdn);
        run.Engine.Web.Sending += r => requested.Enqueue(r.Url + (r.GetRequestHeader("Range") is { } range ? " " + range : ""));
        run.ToMainMenu();
        run.RunUntil(() => QuorvelResourceManager.Instance.RemoteCheckFinished && QuorvelResmgrNative.Instance.taskFinished && (until?.Invoke() ?? true), "the start's remote check and its updates");
        inspect?.Invoke(run);
        return requested.Where(u => u.StartsWith("http", StringComparison.Ordinal)).ToList();
    }

    public void Delete()
    {
        if (Directory.Exists(DataDirectory))
        {
            Directory.Delete(DataDirectory, recursive: true);
        }
    }

    /// <summary>Whether the entry is in use from the cache, current.</summary>
    public static bool InUseFromCache(string group, string key) =>
        QuorvelResmgrNative.Instance.GetResInfo(group, key) is { state: QuorvelResState.ResState_UseDownloaded, needupdate: false };
}
