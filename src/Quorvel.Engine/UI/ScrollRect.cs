using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Scrolls <see cref="Content"/> inside <see cref="Viewport"/> by dragging, the wheel, its
/// scrollbars or <see cref="NormalizedPosition"/>, clamped so the content never leaves a gap at
/// either end (no elastic overshoot, no inertia). The normalized position is 0 at the left/bottom
/// end and 1 at the right/top end on each axis; on an axis where the content is no larger than the
/// viewport nothing scrolls and the position reads 0. The scrollbars follow after each frame's
/// layout and whenever the content moves, notifying their listeners when their value changes.
/// </summary>
public sealed class ScrollRect : Component, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler, ILateUIUpdate
{
    /// <summary>Canvas units scrolled per unit of wheel movement: about a line of list items.</summary>
    public const float DefaultScrollSensitivity = 20f;

    /// <summary>Canvas units by which content may stand past an end before the frame's check moves it back (a hundredth of a pixel at 1:1).</summary>
    private const float ClampTolerance = 0.01f;

    private readonly Action<float> _onHorizontalBar;
    private readonly Action<float> _onVerticalBar;
    private Scrollbar? _horizontalBar;
    private Scrollbar? _verticalBar;
    private RectTransform? _viewport;
    private Vector2 _dragStartPointer;
    private Vector2 _dragStartContent;
    private bool _dragging;
    private bool _syncing;
    private Vector2 _lastNormalized = new(float.NaN, float.NaN);

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalized(0, v);
        _onVerticalBar = v => SetNormalized(1, v);
    }

    /// <summary>The scrolled rect; a child of the viewport.</summary>
    public RectTransform? Content { get; set; }

    /// <summary>The visible area; this object's own rect when not set.</summary>
    public RectTransform? Viewport
    {
        get => _viewport ?? SceneObject.RectTransform;
        set => _viewport = value;
    }

    public bool Horizontal { get; set; } = true;

    public bool Vertical { get; set; } = true;

    public float ScrollSensitivity { get; set; } = DefaultScrollSensitivity;

    /// <summary>Raised with the normalized position whenever it changes.</summary>
    public UIEvent<Vector2> OnValueChanged { get; } = new();

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => Rebind(ref _horizontalBar, value, _onHorizontalBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => Rebind(ref _verticalBar, value, _onVerticalBar);
    }

    /// <summary>Scroll position on both axes, each 0..1.</summary>
    public Vector2 NormalizedPosition
    {
        get => new(GetNormalized(0), GetNormalized(1));
        set
        {
            SetNormalized(0, value.X);
            SetNormalized(1, value.Y);
        }
    }

    public float HorizontalNormalizedPosition
    {
        get => GetNormalized(0);
        set => SetNormalized(0, value);
    }

    public float VerticalNormalizedPosition
    {
        get => GetNormalized(1);
        set => SetNormalized(1, value);
    }

    /// <summary>The content's bounds in the viewport's local units.</summary>
    public RectF ContentBounds
    {
        get
        {
            RectTransform? content = Content;
            RectTransform? viewport = Viewport;
            if (content == null || viewport == null)
            {
                return default;
            }

            RectF r = content.Rect;
            Matrix3x2 toWorld = content.WorldMatrix;
            Matrix3x2.Invert(viewport.WorldMatrix, out Matrix3x2 toViewport);
            Matrix3x2 m = toWorld * toViewport;
            Vector2 a = Vector2.Transform(r.Min, m);
            Vector2 b = Vector2.Transform(r.Max, m);
            return RectF.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
        }
    }

    /// <summary>Scrolls as little as needed for <paramref name="target"/> (a rect inside the content) to lie inside the viewport.</summary>
    public void ScrollIntoView(RectTransform target)
    {
        RectTransform? viewport = Viewport;
        if (Content == null || viewport == null || !target.IsChildOf(Content))
        {
            return;
        }

        RectF view = viewport.Rect;
        Matrix3x2.Invert(viewport.WorldMatrix, out Matrix3x2 toViewport);
        Matrix3x2 m = target.WorldMatrix * toViewport;
        RectF r = target.Rect;
        Vector2 a = Vector2.Transform(r.Min, m), b = Vector2.Transform(r.Max, m);
        Vector2 min = Vector2.Min(a, b), max = Vector2.Max(a, b);
        Vector2 shift = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            if (min[axis] < view.Min[axis])
            {
                shift[axis] = view.Min[axis] - min[axis];
            }
            else if (max[axis] > view.Max[axis])
            {
                shift[axis] = Math.Max(view.Max[axis] - max[axis], view.Min[axis] - min[axis]);
            }
        }

        if (shift != Vector2.Zero)
        {
            MoveContentMinTo(ContentBounds.Min + shift);
        }
    }

    void IBeginDragHandler.OnBeginDrag(PointerEventData eventData)
    {
        if (Content == null || Viewport == null)
        {
            return;
        }

        _dragging = true;
        // From the press, not from where the drag threshold was crossed: the content stays under the finger.
        _dragStartPointer = Viewport.InverseTransformPoint(eventData.PressPosition);
        _dragStartContent = ContentBounds.Min;
    }

    void IDragHandler.OnDrag(PointerEventData eventData)
    {
        if (!_dragging || Viewport == null)
        {
            return;
        }

        Vector2 moved = Viewport.InverseTransformPoint(eventData.Position) - _dragStartPointer;
        MoveContentMinTo(_dragStartContent + moved);
    }

    void IEndDragHandler.OnEndDrag(PointerEventData eventData) => _dragging = false;

    void IScrollHandler.OnScroll(PointerEventData eventData)
    {
        Vector2 d = eventData.ScrollDelta;
        if (!Vertical && Horizontal && d.X == 0f)
        {
            // A plain wheel scrolls a horizontal-only view sideways.
            d = new Vector2(-d.Y, 0f);
        }

        // Wheel away from the user (positive y) shows what lies above: the content moves down.
        MoveContentMinTo(ContentBounds.Min + new Vector2(-d.X, -d.Y) * ScrollSensitivity);
    }

    void ILateUIUpdate.LateUIUpdate()
    {
        // Content whose size changed since it was scrolled (items added or taken away) can stand
        // past an end, or, now no larger than the viewport, partly outside it: it goes back to the
        // nearest place a scroll could have put it.
        MoveContentMinTo(ContentBounds.Min, keepFittingContentInside: true);
        SyncBars();
    }

    protected override void OnEnable()
    {
        GameEngine.CurrentOrNull?.UI.Register(this);
        _lastNormalized = new Vector2(float.NaN, float.NaN);
    }

    protected override void OnDisable()
    {
        GameEngine.CurrentOrNull?.UI.Unregister(this);
        _dragging = false;
    }

    private float GetNormalized(int axis)
    {
        RectTransform? viewport = Viewport;
        if (Content == null || viewport == null)
        {
            return 0f;
        }

        RectF view = viewport.Rect;
        RectF content = ContentBounds;
        float free = content.Size[axis] - view.Size[axis];
        return free > 0f ? (view.Min[axis] - content.Min[axis]) / free : 0f;
    }

    private void SetNormalized(int axis, float value)
    {
        if (_syncing || Content == null || Viewport == null || !(axis == 0 ? Horizontal : Vertical))
        {
            return;
        }

        RectF view = Viewport.Rect;
        RectF content = ContentBounds;
        float free = content.Size[axis] - view.Size[axis];
        if (free <= 0f)
        {
            return;
        }

        Vector2 min = content.Min;
        min[axis] = view.Min[axis] - Math.Clamp(value, 0f, 1f) * free;
        MoveContentMinTo(min);
    }

    /// <summary>
    /// Moves the content so its lower-left corner sits at <paramref name="target"/> (viewport units),
    /// clamped. On an axis where the content fits, nothing moves, unless
    /// <paramref name="keepFittingContentInside"/>: then content reaching outside the viewport comes back inside.
    /// </summary>
    private void MoveContentMinTo(Vector2 target, bool keepFittingContentInside = false)
    {
        RectTransform? contentRect = Content;
        RectTransform? viewport = Viewport;
        if (contentRect == null || viewport == null)
        {
            return;
        }

        RectF view = viewport.Rect;
        RectF content = ContentBounds;
        Vector2 delta = Vector2.Zero;
        for (int axis = 0; axis < 2; axis++)
        {
            float free = content.Size[axis] - view.Size[axis];
            if ((free <= 0f && !keepFittingContentInside) || !(axis == 0 ? Horizontal : Vertical))
            {
                continue;
            }

            float low = view.Min[axis] - Math.Max(free, 0f), high = view.Min[axis] - Math.Min(free, 0f);
            float clamped = Math.Clamp(target[axis], low, high);
            delta[axis] = clamped - content.Min[axis];
            if (keepFittingContentInside && Math.Abs(delta[axis]) < ClampTolerance)
            {
                // Rounding in the transforms, not a real overshoot: writing it would move the content every frame.
                delta[axis] = 0f;
            }
        }

        if (delta == Vector2.Zero)
        {
            return;
        }

        // The move is measured in viewport units; the content's anchored position is in its parent's.
        Vector2 inParent = delta;
        if (contentRect.Parent is Transform parent && !ReferenceEquals(parent, viewport))
        {
            Vector2 w0 = viewport.TransformPoint(Vector2.Zero), w1 = viewport.TransformPoint(delta);
            inParent = parent.InverseTransformPoint(w1) - parent.InverseTransformPoint(w0);
        }

        contentRect.AnchoredPosition += inParent;
        SyncBars();
    }

    private void SyncBars()
    {
        if (Content == null || Viewport == null)
        {
            return;
        }

        RectF view = Viewport.Rect;
        RectF content = ContentBounds;
        Vector2 normalized = new(GetNormalized(0), GetNormalized(1));
        _syncing = true;
        try
        {
            if (_horizontalBar != null)
            {
                _horizontalBar.Size = content.Width > 0f ? Math.Clamp(view.Width / content.Width, 0f, 1f) : 1f;
                _horizontalBar.Value = normalized.X;
            }

            if (_verticalBar != null)
            {
                _verticalBar.Size = content.Height > 0f ? Math.Clamp(view.Height / content.Height, 0f, 1f) : 1f;
                _verticalBar.Value = normalized.Y;
            }
        }
        finally
        {
            _syncing = false;
        }

        if (normalized != _lastNormalized)
        {
            bool first = float.IsNaN(_lastNormalized.X);
            _lastNormalized = normalized;
            if (!first)
            {
                OnValueChanged.Invoke(normalized);
            }
        }
    }

    private static void Rebind(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        value?.OnValueChanged.AddListener(listener);
    }
}
