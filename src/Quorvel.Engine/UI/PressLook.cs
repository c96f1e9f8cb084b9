using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Makes a whole object look hovered or held down while one of its <see cref="Controls"/> is, so a
/// card whose button is a transparent layer over it grows and darkens as one piece. The controls
/// then draw plain themselves (the effect is not applied twice); controls not listed, such as a
/// small button on the card, keep their own look.
/// </summary>
public sealed class PressLook : Component
{
    private List<Selectable> _controls = new();

    /// <summary>The controls this object stands for.</summary>
    public List<Selectable> Controls
    {
        get => _controls;
        set
        {
            foreach (Selectable c in _controls)
            {
                if (ReferenceEquals(c.Look, this))
                {
                    c.Look = null;
                }
            }

            _controls = value ?? new List<Selectable>();
            foreach (Selectable c in _controls)
            {
                if (c != null)
                {
                    c.Look = this;
                }
            }
        }
    }

    /// <summary>Whether a listed control is held down (and shows it).</summary>
    public bool ShowsPressed => Any(static c => c.ShowsPressed);

    /// <summary>Whether the mouse is over a listed control.</summary>
    public bool IsHovered => Any(static c => c.IsHovered);

    private bool Any(Func<Selectable, bool> state)
    {
        for (int i = 0; i < _controls.Count; i++)
        {
            Selectable c = _controls[i];
            if (c != null && c.IsAlive && state(c) && c.IsInteractable())
            {
                return true;
            }
        }

        return false;
    }

    protected override void OnDestroy() => Controls = new List<Selectable>();
}
