using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>Overrides what layout learns about its object: sizes (−1 = not set) or leaving it out.</summary>
public sealed class LayoutElement : Component
{
    /// <summary>Layout groups skip this object and leave its rect alone.</summary>
    public bool IgnoreLayout { get; set; }

    public float MinWidth { get; set; } = -1f;

    public float MinHeight { get; set; } = -1f;

    public float PreferredWidth { get; set; } = -1f;

    public float PreferredHeight { get; set; } = -1f;
}

/// <summary>Reads the sizes layout works with.</summary>
public static class LayoutUtility
{
    /// <summary>
    /// The preferred width (axis 0) or height (axis 1) of a rect: a <see cref="LayoutElement"/>'s
    /// value when set, else the largest preferred size of its layout elements (text, image, layout
    /// group), else its current size.
    /// </summary>
    public static float GetPreferredSize(RectTransform rect, int axis)
    {
        IReadOnlyList<Component> components = rect.SceneObject.Components;
        float best = 0f;
        bool any = false;
        for (int i = 0; i < components.Count; i++)
        {
            Component c = components[i];
            if (!c.Enabled || !c.IsAlive)
            {
                continue;
            }

            if (c is LayoutElement le)
            {
                float v = axis == 0 ? le.PreferredWidth : le.PreferredHeight;
                if (v >= 0f)
                {
                    return v;
                }
            }
            else if (c is ILayoutElement e)
            {
                any = true;
                best = MathF.Max(best, axis == 0 ? e.PreferredWidth : e.PreferredHeight);
            }
        }

        return any ? best : rect.Size[axis];
    }

    /// <summary>The minimum width or height: a <see cref="LayoutElement"/>'s value when set, else 0.</summary>
    public static float GetMinSize(RectTransform rect, int axis)
    {
        LayoutElement? le = rect.SceneObject.GetComponent<LayoutElement>();
        float v = le == null ? -1f : axis == 0 ? le.MinWidth : le.MinHeight;
        return v >= 0f ? v : 0f;
    }

    /// <summary>Whether layout groups place this object.</summary>
    public static bool TakesPartInLayout(Transform t)
    {
        if (!t.SceneObject.ActiveSelf || t is not RectTransform)
        {
            return false;
        }

        LayoutElement? le = t.SceneObject.GetComponent<LayoutElement>();
        return le is not { Enabled: true, IgnoreLayout: true };
    }
}

/// <summary>Runs layout on demand, when code needs the result before the end of the frame.</summary>
public static class LayoutRebuilder
{
    /// <summary>Runs the size fitters and layout groups at or below <paramref name="rect"/> now.</summary>
    public static void ForceRebuild(RectTransform rect) => GameEngine.Current.UI.RebuildLayout(rect);
}
