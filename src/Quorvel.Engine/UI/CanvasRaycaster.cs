using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Finds the graphics of one canvas under a screen point, topmost first. A graphic is hit when its
/// object is active, it is enabled with <see cref="Graphic.RaycastTarget"/> set, no enclosing
/// <see cref="CanvasGroup"/> has <see cref="CanvasGroup.BlocksRaycasts"/> off, the point lies inside
/// every enabled <see cref="RectMask2D"/> above it, and the point lies inside its rect.
/// </summary>
public sealed class CanvasRaycaster
{
    internal CanvasRaycaster(Canvas canvas) => Canvas = canvas;

    /// <summary>The canvas whose graphics this tests.</summary>
    public Canvas Canvas { get; }

    /// <summary>Whether this canvas takes part in hit testing.</summary>
    public bool Enabled { get; set; } = true;

    /// <summary>Appends the hits of this canvas's tree at <paramref name="screenPoint"/> to <paramref name="results"/>, topmost first.</summary>
    public void Raycast(Vector2 screenPoint, List<RaycastResult> results)
    {
        if (!Enabled || !Canvas.IsActiveAndEnabled)
        {
            return;
        }

        // What encloses the canvas (for a nested canvas: the outer canvas's masks and groups) counts too.
        bool blocked = false;
        for (Transform? t = Canvas.Transform.Parent; t != null; t = t.Parent)
        {
            if (!Screen(t.SceneObject, screenPoint, ref blocked, t is RectTransform, (t as RectTransform)?.Rect ?? default, t.WorldMatrix))
            {
                return;
            }
        }

        Canvas root = Canvas.RootCanvas;
        int start = results.Count;
        int depth = 0;
        (Matrix3x2 world, RectF rect) = RectGeometry.ParentOf(Canvas.Transform);
        Walk(Canvas.Transform, world, rect, screenPoint, blocked, root, results, ref depth);
        results.Reverse(start, results.Count - start);
    }

    private static void Walk(Transform t, in Matrix3x2 parentWorld, in RectF parentRect, Vector2 point, bool blocked, Canvas root, List<RaycastResult> results, ref int depth)
    {
        SceneObject obj = t.SceneObject;
        if (!obj.ActiveInHierarchy)
        {
            return;
        }

        Matrix3x2 world = RectGeometry.Local(t, parentRect, out RectF rect) * parentWorld;
        if (!Screen(obj, point, ref blocked, t is RectTransform, rect, world))
        {
            return;
        }

        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            if (components[i] is Graphic g && g.IsActiveAndEnabled)
            {
                depth++;
                if (g.RaycastTarget && !blocked && t is RectTransform && RectGeometry.Contains(rect, world, point))
                {
                    results.Add(new RaycastResult(g, root, depth, point));
                }
            }
        }

        IReadOnlyList<Transform> children = t.Children;
        for (int i = 0; i < children.Count; i++)
        {
            Walk(children[i], world, rect, point, blocked, root, results, ref depth);
        }
    }

    /// <summary>Applies the groups and masks of one object; false when a mask excludes the point.</summary>
    private static bool Screen(SceneObject obj, Vector2 point, ref bool blocked, bool isRect, in RectF rect, in Matrix3x2 world)
    {
        IReadOnlyList<Component> components = obj.Components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case CanvasGroup group when group.Enabled && group.IsAlive:
                    blocked = group.IgnoreParentGroups ? !group.BlocksRaycasts : blocked || !group.BlocksRaycasts;
                    break;
                case RectMask2D mask when mask.Enabled && mask.IsAlive && isRect:
                    // Masks clip to their bounds on screen, as drawing does.
                    if (!RectGeometry.Bounds(rect, world).Contains(point))
                    {
                        return false;
                    }

                    break;
            }
        }

        return true;
    }
}
