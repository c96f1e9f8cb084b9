using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;
using Quorvel.Game.Tables;

namespace Quorvel.Game.PlayerMods;

/// <summary>
/// Lives on the main menu: installs a ".qmod" dropped onto the window or named on the command line,
/// rebuilds the cards with it under "My mods", and tells the player what happened, including the
/// packages refused at the start.
/// </summary>
public sealed class PlayerModDropTarget : Component
{
    /// <summary>A package dropped onto the window or named on the command line, installed once the menu is up.</summary>
    public static string? PendingInstall { get => GameSession.Current.Get<PendingPackage>().Path; set => GameSession.Current.Get<PendingPackage>().Path = value; }

    // The run's package waiting for the menu.
    private sealed class PendingPackage
    {
        public string? Path;
    }

    private bool _busy;
    private bool _startReported;

    public static bool IsPackagePath(string path) => path.EndsWith(PlayerModPackage.Extension, StringComparison.OrdinalIgnoreCase);

    /// <summary>A package dropped onto the window (the engine's drop router hands it over): the menu installs it when it shows.</summary>
    public static void TakeDroppedFile(string path) => PendingInstall = path;

    protected override void OnUpdate()
    {
        if (!_startReported)
        {
            _startReported = true;
            if (PlayerModLibrary.InstanceIfCreated?.Refused is { Count: > 0 } refused)
            {
                Show(LanguagesTable.Instance.QuorvelName("mod_refused", string.Join("\n", refused)));
            }
        }

        if (!_busy && PendingInstall is { } pending)
        {
            PendingInstall = null;
            Install(pending);
        }
    }

    private async void Install(string path)
    {
        _busy = true;
        try
        {
            PlayerModPackage package = await PlayerModLibrary.Instance.InstallAsync(path);
            GetComponent<MainLayer>()?.RebuildCatalogue(PlayerModLibrary.TagId);
            Show(LanguagesTable.Instance.QuorvelName("mod_added", package.Title));
        }
        catch (PlayerModException e)
        {
            Show(LanguagesTable.Instance.QuorvelName("mod_refused", e.Message));
        }
        finally
        {
            _busy = false;
        }
    }

    private static void Show(string text) => TipWindow.Instance.QuorvelShow(text, 6f, translate: false);
}
