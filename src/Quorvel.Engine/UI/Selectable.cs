using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// A control that can be switched off: buttons, toggles, scrollbars. It takes the press of the
/// pointer (so that a handler on a parent does not), knows whether the pointer is over it or holds
/// it down (the draw list shows both), and can hold the keyboard focus.
/// </summary>
public abstract class Selectable : Component, IPointerDownHandler, IPointerUpHandler, IPointerEnterHandler, IPointerExitHandler
{
    /// <summary>The control's own switch; see <see cref="IsInteractable"/> for the whole answer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>An optional graphic standing for the control (its picture).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether a pointer is holding the control down.</summary>
    public bool IsPressed { get; private set; }

    /// <summary>Whether the draw list shows the control held down (a control that moves while held may say no).</summary>
    public virtual bool ShowsPressed => IsPressed;

    /// <summary>Whether the mouse pointer is over the control.</summary>
    public bool IsHovered { get; private set; }

    /// <summary>The object that shows this control's hover and press for it, or null when the control shows them itself.</summary>
    public PressLook? Look { get; internal set; }

    /// <summary>Whether Tab and the arrow keys may put the focus here.</summary>
    public bool Navigable { get; set; } = true;

    /// <summary>Whether the control responds now: switched on, active, and no enclosing canvas group forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);

    void IPointerDownHandler.OnPointerDown(PointerEventData eventData) => IsPressed = IsInteractable();

    void IPointerUpHandler.OnPointerUp(PointerEventData eventData) => IsPressed = false;

    void IPointerEnterHandler.OnPointerEnter(PointerEventData eventData) => IsHovered = true;

    void IPointerExitHandler.OnPointerExit(PointerEventData eventData) => IsHovered = false;

    protected override void OnDisable()
    {
        IsPressed = false;
        IsHovered = false;
    }
}
