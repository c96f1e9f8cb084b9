using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Places the active children of its object in child order inside its rect less
/// <see cref="Padding"/>, aligned by <see cref="ChildAlignment"/>. Placed children get their
/// anchors set to the parent's top-left corner. Children with a <see cref="LayoutElement"/> that
/// ignores layout are left alone.
/// </summary>
public abstract class LayoutGroup : LayoutController, ILayoutElement
{
    public RectOffset Padding { get; set; }

    public Alignment ChildAlignment { get; set; } = Alignment.UpperLeft;

    /// <summary>Lays the children out from the right (a row's first child at its right end), for right-to-left languages.</summary>
    public bool RightToLeft { get; set; }

    public RectTransform RectTransform => SceneObject.RectTransform
        ?? throw new InvalidOperationException($"{GetType().Name} on \"{SceneObject.Name}\" needs an object with a rect transform.");

    public abstract float PreferredWidth { get; }

    public abstract float PreferredHeight { get; }

    /// <summary>Places a child with its top-left corner at (<paramref name="x"/>, <paramref name="yFromTop"/>) from the parent's top-left, optionally sizing it.</summary>
    protected static void Place(RectTransform child, float x, float yFromTop, float width, float height, bool setWidth, bool setHeight)
    {
        var topLeft = new Vector2(0f, 1f);
        child.AnchorMin = topLeft;
        child.AnchorMax = topLeft;
        Vector2 delta = child.SizeDelta;
        if (setWidth)
        {
            delta.X = width;
        }

        if (setHeight)
        {
            delta.Y = height;
        }

        child.SizeDelta = delta;
        Vector2 size = child.SizeDelta;
        Vector2 pivot = child.Pivot;
        child.AnchoredPosition = new Vector2(x + pivot.X * size.X, -(yFromTop + (1f - pivot.Y) * size.Y));
    }

    /// <summary>Start offset along an axis: padding plus the alignment's share of the space left over.</summary>
    protected static float StartOffset(float before, float available, float required, float alignment)
        => before + (available - required) * alignment;
}

/// <summary>Lays its children out in a row (<see cref="HorizontalLayoutGroup"/>) or a column (<see cref="VerticalLayoutGroup"/>).</summary>
public abstract class LinearLayoutGroup : LayoutGroup
{
    private readonly int _axis;

    private protected LinearLayoutGroup(int axis) => _axis = axis;

    /// <summary>Gap between neighbouring children, in canvas units.</summary>
    public float Spacing { get; set; }

    /// <summary>Sets each child's width to its preferred width (else the child keeps its own).</summary>
    public bool ChildControlWidth { get; set; }

    public bool ChildControlHeight { get; set; }

    /// <summary>With width control: children share out the spare width along a row, or fill the width of a column.</summary>
    public bool ChildForceExpandWidth { get; set; }

    public bool ChildForceExpandHeight { get; set; }

    public override float PreferredWidth => Preferred(0);

    public override float PreferredHeight => Preferred(1);

    internal override void ApplyPlacement()
    {
        RectTransform rt = RectTransform;
        Vector2 size = rt.Rect.Size;
        var inner = new Vector2(size.X - Padding.Horizontal, size.Y - Padding.Vertical);
        int along = _axis, across = 1 - _axis;
        bool controlAlong = Control(along), controlAcross = Control(across);

        int n = 0;
        float total = 0f;
        IReadOnlyList<Transform> children = rt.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (LayoutUtility.TakesPartInLayout(children[i]))
            {
                total += ChildSize((RectTransform)children[i], along, controlAlong);
                n++;
            }
        }

        if (n == 0)
        {
            return;
        }

        total += Spacing * (n - 1);
        float extra = controlAlong && Expand(along) && inner[along] > total ? (inner[along] - total) / n : 0f;
        if (extra > 0f)
        {
            total = inner[along];
        }

        float alignAlong = along == 0 ? ChildAlignment.Horizontal() : 1f - ChildAlignment.Vertical();
        float alignAcross = across == 0 ? ChildAlignment.Horizontal() : 1f - ChildAlignment.Vertical();
        float pos = StartOffset(along == 0 ? Padding.Left : Padding.Top, inner[along], total, alignAlong);
        for (int i = 0; i < children.Count; i++)
        {
            if (!LayoutUtility.TakesPartInLayout(children[i]))
            {
                continue;
            }

            var child = (RectTransform)children[i];
            float a = ChildSize(child, along, controlAlong) + extra;
            float c = controlAcross && Expand(across) ? inner[across] : ChildSize(child, across, controlAcross);
            float cross = StartOffset(across == 0 ? Padding.Left : Padding.Top, inner[across], c, alignAcross);
            if (along == 0)
            {
                // Right to left: the row mirrored across the group's width.
                Place(child, RightToLeft ? RectTransform.Rect.Width - pos - a : pos, cross, a, c, controlAlong, controlAcross);
            }
            else
            {
                Place(child, cross, pos, c, a, controlAcross, controlAlong);
            }

            pos += a + Spacing;
        }
    }

    private bool Control(int axis) => axis == 0 ? ChildControlWidth : ChildControlHeight;

    private bool Expand(int axis) => axis == 0 ? ChildForceExpandWidth : ChildForceExpandHeight;

    private static float ChildSize(RectTransform child, int axis, bool control)
        => control ? LayoutUtility.GetPreferredSize(child, axis) : child.Size[axis];

    private float Preferred(int axis)
    {
        RectTransform rt = RectTransform;
        bool control = Control(axis);
        float sum = 0f, max = 0f;
        int n = 0;
        IReadOnlyList<Transform> children = rt.Children;
        for (int i = 0; i < children.Count; i++)
        {
            if (LayoutUtility.TakesPartInLayout(children[i]))
            {
                float s = ChildSize((RectTransform)children[i], axis, control);
                sum += s;
                max = MathF.Max(max, s);
                n++;
            }
        }

        float padding = axis == 0 ? Padding.Horizontal : Padding.Vertical;
        return axis == _axis ? padding + sum + Spacing * Math.Max(0, n - 1) : padding + max;
    }
}

/// <summary>Lays children out left to right.</summary>
public sealed class HorizontalLayoutGroup : LinearLayoutGroup
{
    public HorizontalLayoutGroup()
        : base(0)
    {
    }
}

/// <summary>Lays children out top to bottom.</summary>
public sealed class VerticalLayoutGroup : LinearLayoutGroup
{
    public VerticalLayoutGroup()
        : base(1)
    {
    }
}
