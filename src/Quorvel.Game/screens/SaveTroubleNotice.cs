using Quorvel.Engine;
using Quorvel.Engine.Platform;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Core;
using Quorvel.Game.Tables;

namespace Quorvel.Game.Screens;

/// <summary>
/// Tells the player once, on the main menu, that progress cannot be saved and why, when the data
/// folder takes no writes: found at start (read-only, cannot be created) or while playing (the disk
/// filled up). The game goes on with its state in memory either way.
/// </summary>
public sealed class SaveTroubleNotice : Component
{
    /// <summary>Seconds the notice stays: long enough to read two lines.</summary>
    public const float LifeSeconds = 8f;

    private DataFolderStatus? _status;
    private volatile bool _pending;
    private bool _shown;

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
        _status = GameEngine.Current.DataFolder;
        _status.ProblemFound += OnProblem;
        _pending = !_status.CanSave;
    }

    protected override void OnUpdate()
    {
        if (!_pending || _shown || _status == null || LoadLayer.s_instance != null || !LanguagesTable.HasInstance || !MenuIsUp())
        {
            return;
        }

        _shown = true;
        string text = TextFor(_status);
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
