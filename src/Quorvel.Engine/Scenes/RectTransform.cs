using System.Numerics;

namespace Quorvel.Engine.Scenes;

/// <summary>
/// A transform laid out inside its parent's rectangle: anchors (fractions of the parent rect),
/// a pivot (fraction of its own rect), the pivot's offset from the anchor point
/// (<see cref="AnchoredPosition"/>) and the size beyond the anchors' span (<see cref="SizeDelta"/>).
/// With equal anchors the size is the size delta; with anchors 0 and 1 it stretches.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100f, 100f);
    private float _z;

    internal RectTransform(SceneObject owner)
        : base(owner)
    {
    }

    public Vector2 AnchorMin
    {
        get => _anchorMin;
        set => Set(ref _anchorMin, value);
    }

    public Vector2 AnchorMax
    {
        get => _anchorMax;
        set => Set(ref _anchorMax, value);
    }

    public Vector2 Pivot
    {
        get => _pivot;
        set => Set(ref _pivot, value);
    }

    /// <summary>Offset of the pivot from the anchor reference point, in the parent's units.</summary>
    public Vector2 AnchoredPosition
    {
        get => _anchoredPosition;
        set => Set(ref _anchoredPosition, value);
    }

    /// <summary>Size beyond the span of the anchors.</summary>
    public Vector2 SizeDelta
    {
        get => _sizeDelta;
        set => Set(ref _sizeDelta, value);
    }

    /// <summary>The parent's rectangle in its own local space, or an empty rect at the origin.</summary>
    public RectF ParentRect => Parent is RectTransform p ? p.Rect : default;

    /// <summary>The current width and height.</summary>
    public Vector2 Size
    {
        get
        {
            RectF parent = ParentRect;
            return (_anchorMax - _anchorMin) * parent.Size + _sizeDelta;
        }
    }

    /// <summary>This rectangle in its own local space: the pivot is the origin.</summary>
    public RectF Rect
    {
        get
        {
            Vector2 size = Size;
            return new RectF(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The point in the parent's space that <see cref="AnchoredPosition"/> is measured from.</summary>
    public Vector2 AnchorReferencePoint
    {
        get
        {
            RectF parent = ParentRect;
            Vector2 min = parent.Min + _anchorMin * parent.Size;
            Vector2 max = parent.Min + _anchorMax * parent.Size;
            return min + (max - min) * _pivot;
        }
    }

    /// <summary>The pivot's position in the parent's space; setting it moves the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get => new(AnchorReferencePoint + _anchoredPosition, _z);
        set
        {
            _z = value.Z;
            AnchoredPosition = new Vector2(value.X, value.Y) - AnchorReferencePoint;
        }
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector2> corners)
    {
        if (corners.Length < 4)
        {
            throw new ArgumentException("Four corners are needed.", nameof(corners));
        }

        RectF r = Rect;
        Matrix3x2 m = WorldMatrix;
        corners[0] = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        corners[1] = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        corners[2] = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        corners[3] = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
    }

    /// <summary>The axis-aligned bounds of the rect in world space.</summary>
    public RectF WorldRect
    {
        get
        {
            Span<Vector2> c = stackalloc Vector2[4];
            GetWorldCorners(c);
            Vector2 min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            Vector2 max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return RectF.FromMinMax(min, max);
        }
    }

    /// <summary>Sets the width (axis 0) or height (axis 1) keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(int axis, float size)
    {
        Vector2 parent = ParentRect.Size;
        Vector2 delta = _sizeDelta;
        if (axis == 0)
        {
            delta.X = size - (_anchorMax.X - _anchorMin.X) * parent.X;
        }
        else
        {
            delta.Y = size - (_anchorMax.Y - _anchorMin.Y) * parent.Y;
        }

        SizeDelta = delta;
    }

    /// <summary>Stretches over the whole parent (anchors 0..1, no size delta, no offset).</summary>
    public void StretchToParent()
    {
        _anchorMin = Vector2.Zero;
        _anchorMax = Vector2.One;
        _sizeDelta = Vector2.Zero;
        AnchoredPosition = Vector2.Zero;
    }

    private void Set(ref Vector2 field, Vector2 value)
    {
        if (field == value)
        {
            return;
        }

        field = value;
        OnGeometryChanged();
    }
}
