using Quorvel.Engine;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Core;
using Quorvel.Game.Resources;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// Tells the player once, on the main menu, that progress cannot be saved and why, when the data
/// folder takes no writes: found at start (read-only, cannot be created) or while playing (the disk
/// filled up). The game goes on with its state in memory either way. Likewise once that the
/// installation is damaged, naming the configuration files that failed their hash check.
/// </summary>
public sealed class SaveTroubleNotice : Component
{
    /// <summary>Seconds the notice stays: long enough to read two lines.</summary>
    public const float LifeSeconds = 8f;

    private DataFolderStatus? _status;
    private volatile bool _pending;
    private bool _shown;
    private bool _damageShown;

    /// <summary>Whether the notice has been shown (for tools and tests).</summary>
    public bool Shown => _shown;

    /// <summary>The notice for <paramref name="status"/> in the player's language.</summary>
    public static string TextFor(DataFolderStatus status)
    {
        string key = status.Problem switch
        {
            DataFolderProblem.Full => "save_full",
            DataFolderProblem.CannotCreate => "save_nofolder",
            _ => "save_readonly",
        };
        return LanguagesTable.Instance.QuorvelName(key, status.Folder);
    }

    protected override void OnCreate()
    {
        _status = Engine.DataFolder;
        _status.ProblemFound += OnProblem;
        _pending = !_status.CanSave;
    }

    protected override void OnUpdate()
    {
        if (LoadLayer.s_instance != null || !LanguagesTable.HasInstance || !MenuIsUp())
        {
            return;
        }

        TellAboutDamagedFiles();
        if (!_pending || _shown || _status == null)
        {
            return;
        }

        _shown = true;
        string text = TextFor(_status);
        GameLog.Warn("Told the player: " + text);
        TipWindow.Instance.QuorvelShow(text, LifeSeconds, translate: false);
    }

    // Configuration files that failed their hash check: the installation is damaged, and the
    // player is told once which files, so a garbled text has an explanation.
    private void TellAboutDamagedFiles()
    {
        if (_damageShown || !QuorvelResourceManager.HasInstance || QuorvelResourceManager.Instance.DamagedFiles.Count == 0)
        {
            return;
        }

        _damageShown = true;
        string files = string.Join(", ", QuorvelResourceManager.Instance.DamagedFiles.Take(3)) + (QuorvelResourceManager.Instance.DamagedFiles.Count > 3 ? ", …" : string.Empty);
        string text = LanguagesTable.Instance.QuorvelName("content_damaged", files);
        if (text.StartsWith("content damaged", StringComparison.Ordinal))
        {
            // The language table itself is among the damaged files.
            text = $"Some of the game's files are damaged ({files}). Please reinstall Quorvel.";
        }

        GameLog.Warn("Told the player: " + text);
        TipWindow.Instance.QuorvelShow(text, LifeSeconds, translate: false);
    }

    protected override void OnDestroy()
    {
        if (_status != null)
        {
            _status.ProblemFound -= OnProblem;
        }
    }

    private static bool MenuIsUp() =>
        LayerManager.normalLayers.TryGetValue(QuorvelConsts.Layer.MainLayer, out LayerBase? menu) && menu.IsAlive && menu.SceneObject.ActiveInHierarchy;

    // May run on any thread (the failing writer's).
    private void OnProblem(DataFolderStatus status) => _pending = true;
}
