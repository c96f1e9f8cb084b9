using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>A control that can be switched off: buttons, toggles, scrollbars.</summary>
public abstract class Selectable : Component
{
    /// <summary>The control's own switch; see <see cref="IsInteractable"/> for the whole answer.</summary>
    public bool Interactable { get; set; } = true;

    /// <summary>An optional graphic standing for the control (its picture).</summary>
    public Graphic? TargetGraphic { get; set; }

    /// <summary>Whether the control responds now: switched on, active, and no enclosing canvas group forbids it.</summary>
    public bool IsInteractable() => Interactable && IsActiveAndEnabled && CanvasGroup.AllowsInteraction(Transform);
}
