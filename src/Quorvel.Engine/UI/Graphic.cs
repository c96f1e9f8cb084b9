using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Something drawn on a canvas: a tinted rectangle with a flag telling whether it catches pointer
/// rays. Its object must have a <see cref="Scenes.RectTransform"/>. Subclasses draw pictures or text.
/// </summary>
public abstract class Graphic : Component, ILayoutElement
{
    private readonly Action<Transform> _onTransformChanged;
    private Color _color = Color.White;
    private bool _raycastTarget = true;

    protected Graphic() => _onTransformChanged = _ => RaiseGeometryChanged();

    /// <summary>The tint; its alpha multiplies with every enclosing canvas group's alpha.</summary>
    public Color Color
    {
        get => _color;
        set
        {
            if (_color != value)
            {
                _color = value;
                RaiseVisualChanged();
            }
        }
    }

    /// <summary>Whether pointer hit testing can hit this graphic.</summary>
    public bool RaycastTarget
    {
        get => _raycastTarget;
        set => _raycastTarget = value;
    }

    /// <summary>The rect of the object.</summary>
    public RectTransform RectTransform => SceneObject.RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on \"{SceneObject.Name}\" needs an object with a rect transform.");

    /// <summary>
    /// Raised when the size or place of the graphic may have changed: its rect moved or resized, or
    /// its content changed its preferred size (a new text, font or font size).
    /// </summary>
    public event Action<Graphic>? GeometryChanged;

    /// <summary>Raised when what is drawn changed without a change of geometry (colour, sprite, fill).</summary>
    public event Action<Graphic>? VisualChanged;

    /// <summary>Preferred width from the content (sprite size, measured text); 0 when it has none.</summary>
    public virtual float PreferredWidth => 0f;

    /// <summary>Preferred height from the content; 0 when it has none.</summary>
    public virtual float PreferredHeight => 0f;

    /// <summary>Whether the point (screen pixels, y up) lies inside the graphic's rect.</summary>
    public virtual bool ContainsScreenPoint(Vector2 screenPoint)
    {
        RectTransform rt = RectTransform;
        Vector2 local = rt.InverseTransformPoint(screenPoint);
        return rt.Rect.Contains(local);
    }

    protected override void OnEnable()
    {
        Transform.GeometryChanged += _onTransformChanged;
        RaiseGeometryChanged();
    }

    protected override void OnDisable() => Transform.GeometryChanged -= _onTransformChanged;

    protected void RaiseGeometryChanged() => GeometryChanged?.Invoke(this);

    protected void RaiseVisualChanged() => VisualChanged?.Invoke(this);
}
