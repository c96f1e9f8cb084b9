using Quorvel.Engine.Input;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Stage;

/// <summary>
/// The control side of a tray icon: it holds the keyboard focus, shows hover and pressed like every
/// control, and Enter or Space asks the stage to place the icon's sound. The drag stays the icon's own.
/// </summary>
public sealed class SoundIconControl : Selectable, ISubmitHandler
{
    /// <summary>What Enter does.</summary>
    public Action? Submitted { get; set; }

    // A held icon is lifted and scaled by the drag; a pressed look on top would only dim it.
    public override bool ShowsPressed => false;

    void ISubmitHandler.OnSubmit()
    {
        if (IsInteractable())
        {
            Submitted?.Invoke();
        }
    }
}
