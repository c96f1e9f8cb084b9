using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>Which way a scrollbar's value grows.</summary>
public enum ScrollbarDirection
{
    LeftToRight,
    RightToLeft,
    BottomToTop,
    TopToBottom,
}

/// <summary>
/// A value 0..1 shown as a handle sliding along the bar. Setting <see cref="Value"/> notifies its
/// listeners and, when a <see cref="ScrollRect"/> uses the bar, scrolls the content; dragging the
/// bar moves the value by the pointer's movement along the free length of the track.
/// </summary>
public sealed class Scrollbar : Selectable, IBeginDragHandler, IDragHandler
{
    private float _value;
    private float _size = 0.2f;
    private RectTransform? _handleRect;
    private ScrollbarDirection _direction = ScrollbarDirection.LeftToRight;

    /// <summary>Raised with the new value whenever it changes.</summary>
    public UIEvent<float> OnValueChanged { get; } = new();

    public ScrollbarDirection Direction
    {
        get => _direction;
        set
        {
            _direction = value;
            UpdateHandle();
        }
    }

    /// <summary>0 at the start of <see cref="Direction"/>, 1 at its end; clamped.</summary>
    public float Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    /// <summary>Handle length as a fraction of the bar, 0..1 (a scroll view sets it to the visible fraction).</summary>
    public float Size
    {
        get => _size;
        set
        {
            _size = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
            UpdateHandle();
        }
    }

    /// <summary>The handle's rect, a child of the bar's sliding area; its anchors are driven.</summary>
    public RectTransform? HandleRect
    {
        get => _handleRect;
        set
        {
            _handleRect = value;
            UpdateHandle();
        }
    }

    private bool Vertical => Direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;

    private bool Reversed => Direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;

    /// <summary>Sets the value without notifying anyone.</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        RectTransform? track = _handleRect?.Parent as RectTransform ?? SceneObject.RectTransform;
        if (!IsInteractable() || track == null)
        {
            return;
        }

        // Pointer movement in the track's units (the same conversion as its corners).
        Vector2 local = track.InverseTransformPoint(eventData.Position) - track.InverseTransformPoint(eventData.Position - eventData.Delta);
        float length = (Vertical ? track.Rect.Height : track.Rect.Width) * (1f - _size);
        if (length <= 0f)
        {
            return;
        }

        float along = (Vertical ? local.Y : local.X) / length;
        Value = _value + (Reversed ? -along : along);
    }

    protected override void OnEnable() => UpdateHandle();

    private void Set(float value, bool notify)
    {
        value = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
        if (value == _value)
        {
            return;
        }

        _value = value;
        UpdateHandle();
        if (notify)
        {
            OnValueChanged.Invoke(value);
        }
    }

    private void UpdateHandle()
    {
        if (_handleRect == null)
        {
            return;
        }

        float start = _value * (1f - _size);
        if (Reversed)
        {
            start = 1f - start - _size;
        }

        int axis = Vertical ? 1 : 0;
        Vector2 min = _handleRect.AnchorMin, max = _handleRect.AnchorMax;
        min[axis] = start;
        max[axis] = start + _size;
        min[1 - axis] = 0f;
        max[1 - axis] = 1f;
        _handleRect.AnchorMin = min;
        _handleRect.AnchorMax = max;
    }
}
