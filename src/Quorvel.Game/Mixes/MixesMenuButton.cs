using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;
using Quorvel.Game.Screens;

namespace Quorvel.Game.Mixes;

/// <summary>
/// The main menu's "My mixes" button. It also takes in a mix named on the command line or dropped
/// onto the window while the menu shows: the mix joins "My mixes", which opens.
/// </summary>
public sealed class MixesMenuButton : Component
{
    private Button? _button;

    protected override void OnCreate()
    {
        _button = GetComponent<Button>();
        _button?.OnClick.AddListener(Open);
    }

    protected override void OnDestroy() => _button?.OnClick.RemoveListener(Open);

    // A mix dropped while the menu shows opens the list it joined.
    protected override void OnEnable() => MixService.Imported += OpenUnlessOpen;

    protected override void OnDisable() => MixService.Imported -= OpenUnlessOpen;

    private static void OpenUnlessOpen()
    {
        if (!MixesLayer.IsOpen)
        {
            Open();
        }
    }

    protected override void OnUpdate()
    {
        if (MixService.PendingOpen is { } pending && !MixesLayer.IsOpen)
        {
            MixService.PendingOpen = null;
            (Mixes.MixRecording? mix, string message) = MixService.Import(pending);
            TipWindow.Instance.QuorvelShow(message, TipWindow.LifeSeconds, translate: false);
            if (mix != null)
            {
                Open();
            }
        }
    }

    public static void Open() => _ = LayerManager.ShowLayer(QuorvelConsts.Layer.MixesLayer);
}
