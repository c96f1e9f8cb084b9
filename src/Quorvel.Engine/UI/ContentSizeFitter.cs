namespace Quorvel.Engine.UI;

/// <summary>What a <see cref="ContentSizeFitter"/> makes an axis follow.</summary>
public enum FitMode
{
    Unconstrained,
    MinSize,
    PreferredSize,
}

/// <summary>
/// Resizes its own rect, once per frame after the layout below it, to its content's preferred (or
/// minimum) size: a layout group's children, a text's measured size, an image's sprite.
/// </summary>
public sealed class ContentSizeFitter : LayoutController
{
    public FitMode HorizontalFit { get; set; }

    public FitMode VerticalFit { get; set; }

    internal override void ApplySizes()
    {
        Scenes.RectTransform? rt = SceneObject.RectTransform;
        if (rt == null)
        {
            return;
        }

        // Width first: a wrapping text's preferred height depends on it.
        Fit(rt, 0, HorizontalFit);
        Fit(rt, 1, VerticalFit);
    }

    private static void Fit(Scenes.RectTransform rt, int axis, FitMode mode)
    {
        if (mode == FitMode.Unconstrained)
        {
            return;
        }

        float size = mode == FitMode.PreferredSize ? LayoutUtility.GetPreferredSize(rt, axis) : LayoutUtility.GetMinSize(rt, axis);
        if (rt.Size[axis] != size)
        {
            rt.SetSizeWithCurrentAnchors(axis, size);
        }
    }
}
