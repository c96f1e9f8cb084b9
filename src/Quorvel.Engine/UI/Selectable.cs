using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// A control that can be switched off: buttons, toggles, scrollbars. It takes the press of the
/// pointer (so that a handler on a parent does not), which also lets hosts show a pressed look.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler
{
    /// <summary>The control's own switch; see <see cref="IsInteractable"/> for the whole answer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>An optional graphic standing for the control (its picture).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether a pointer is holding the control down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Whether the control responds now: switched on, active, and no enclosing canvas group forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => IsPressed = IsInteractable();

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => IsPressed = false;

    protected override void OnDisable() => IsPressed = false;
}
