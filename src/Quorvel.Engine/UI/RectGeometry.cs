using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// The rect maths of <see cref="RectTransform"/> (its <see cref="RectTransform.Rect"/> and local
/// matrix) given the parent's rect, so that tree walks carry the parent's values down instead of
/// every node walking up to the root again.
/// </summary>
internal static class RectGeometry
{
    /// <summary>
    /// The local-to-parent matrix of <paramref name="t"/> and, for a rect, its rect in its own space.
    /// <paramref name="parentRect"/> is the parent's rect (default when the parent is not a rect).
    /// </summary>
    public static Matrix3x2 Local(Transform t, in RectF parentRect, out RectF rect)
    {
        if (t is not RectTransform rt)
        {
            rect = default;
            return t.LocalMatrix;
        }

        Vector2 parentSize = parentRect.Size;
        Vector2 anchorMin = rt.AnchorMin, anchorMax = rt.AnchorMax, pivot = rt.Pivot;
        Vector2 size = (anchorMax - anchorMin) * parentSize + rt.SizeDelta;
        rect = new RectF(-pivot.X * size.X, -pivot.Y * size.Y, size.X, size.Y);
        Vector2 min = parentRect.Min + anchorMin * parentSize;
        Vector2 max = parentRect.Min + anchorMax * parentSize;
        Vector2 position = min + (max - min) * pivot + rt.AnchoredPosition;
        Vector3 scale = rt.LocalScale;
        return Matrix3x2.CreateScale(scale.X, scale.Y)
            * Matrix3x2.CreateRotation(rt.LocalRotationDegrees * (MathF.PI / 180f))
            * Matrix3x2.CreateTranslation(position);
    }

    /// <summary>The world matrix and rect a walk starts from: those of <paramref name="t"/>'s parent.</summary>
    public static (Matrix3x2 World, RectF Rect) ParentOf(Transform t) => t.Parent is Transform p
        ? (p.WorldMatrix, p is RectTransform prt ? prt.Rect : default)
        : (Matrix3x2.Identity, default);

    /// <summary>Axis-aligned bounds of <paramref name="rect"/> under <paramref name="world"/>.</summary>
    public static RectF Bounds(in RectF rect, in Matrix3x2 world)
    {
        Vector2 a = Vector2.Transform(rect.Min, world);
        Vector2 b = Vector2.Transform(new Vector2(rect.XMin, rect.YMax), world);
        Vector2 c = Vector2.Transform(rect.Max, world);
        Vector2 d = Vector2.Transform(new Vector2(rect.XMax, rect.YMin), world);
        return RectF.FromMinMax(Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d)), Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d)));
    }

    /// <summary>Whether a world point lies in <paramref name="rect"/> under <paramref name="world"/> (false for a degenerate matrix).</summary>
    public static bool Contains(in RectF rect, in Matrix3x2 world, Vector2 point)
        => Matrix3x2.Invert(world, out Matrix3x2 inverse) && rect.Contains(Vector2.Transform(point, inverse));
}
