using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Core;

namespace Quorvel.Game.Screens;

/// <summary>
/// The list of keys, opened with F1 or "?" on any screen and closed with the same keys, Escape, its
/// close button or a press outside it. <see cref="KeyHelpKeys"/> listens for the keys.
/// </summary>
public sealed class KeyHelpLayer : LayerBase
{
    public Button? closeBtn;

    /// <summary>The panel's focus scope (Escape and a press outside close the dialog).</summary>
    public FocusScope? scope;

    /// <summary>The open list, if any.</summary>
    public static KeyHelpLayer? s_instance { get => GameSession.Current.Get<RunSlot<KeyHelpLayer>>().Value; set => GameSession.Current.Get<RunSlot<KeyHelpLayer>>().Value = value; }

    protected override void OnCreate()
    {
        s_instance = this;
        closeBtn?.OnClick.AddListener(Close);
        scope?.OnCancel.AddListener(Close);
        MirrorForRightToLeft();
    }

    // Arabic reads the list from the right: the keys on the right, what they do on their left, the
    // close button in the left corner, and the arrow pictures in right-to-left order.
    private void MirrorForRightToLeft()
    {
        if (scope != null)
        {
            RightToLeftLayout.ApplyToPanel(SceneObject, scope.Transform, static row => row.SceneObject.Name.StartsWith("Keys", StringComparison.Ordinal));
        }
    }

    protected override void OnDestroy()
    {
        closeBtn?.OnClick.RemoveListener(Close);
        if (ReferenceEquals(s_instance, this))
        {
            s_instance = null;
        }
    }
}

/// <summary>F1 or "?" opens the key list, and closes it again (not while a text field is typing); lives on the game's global object.</summary>
public sealed class KeyHelpKeys : Component
{
    private bool _opening;

    protected override void OnUpdate()
    {
        InputState input = Engine.Input;
        // "?" comes as typed text, so it is found whatever keys the keyboard layout needs for it.
        bool asked = input.GetKeyDown(Key.F1) || input.GetKeyDown(Key.QuestionMark) || input.TypedText.Contains('?');
        if (!asked || input.TextEntryActive)
        {
            return;
        }

        if (KeyHelpLayer.s_instance is { IsAlive: true } open)
        {
            open.Close();
        }
        else if (!_opening)
        {
            _ = Open();
        }
    }

    private async Task Open()
    {
        _opening = true;
        try
        {
            await LayerManager.ShowLayer(QuorvelConsts.Layer.KeyHelpLayer);
        }
        finally
        {
            _opening = false;
        }
    }
}
