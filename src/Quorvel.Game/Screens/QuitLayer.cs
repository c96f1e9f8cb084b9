using Quorvel.Engine;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>
/// Asks whether to quit: Escape on the main menu with nothing open, or the settings panel's Quit
/// button. Quit ends the program as closing its window does (settings saved, exit code 0); Cancel,
/// Escape or a press outside the panel close the dialog.
/// </summary>
public sealed class QuitLayer : LayerBase
{
    public Button? quitBtn;
    public Button? cancelBtn;

    /// <summary>The panel's focus scope (Escape and a press outside close the dialog).</summary>
    public FocusScope? scope;

    /// <summary>The open dialog, if any (a second Escape while it opens does not open another).</summary>
    public static QuitLayer? s_instance { get => GameSession.Current.Get<RunSlot<QuitLayer>>().Value; set => GameSession.Current.Get<RunSlot<QuitLayer>>().Value = value; }

    protected override void OnCreate()
    {
        s_instance = this;
        quitBtn?.OnClick.AddListener(OnQuit);
        cancelBtn?.OnClick.AddListener(OnCancel);
        scope?.OnCancel.AddListener(OnCancel);
        // Arabic: Cancel and Quit swap sides.
        if (scope != null)
        {
            RightToLeftLayout.ApplyToPanel(SceneObject, scope.Transform);
        }

        // The keyboard starts on Cancel: Enter right after Escape must not quit by accident.
        if (cancelBtn != null)
        {
            Engine.Focus.Focus(cancelBtn);
        }
    }

    protected override void OnDestroy()
    {
        quitBtn?.OnClick.RemoveListener(OnQuit);
        cancelBtn?.OnClick.RemoveListener(OnCancel);
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }

    private void OnQuit()
    {
        GameLog.Info("Quit chosen");
        Engine.RequestQuit();
        Close();
    }

    private void OnCancel() => Close();
}
