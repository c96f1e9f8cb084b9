using System.Numerics;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.UI;

/// <summary>
/// Keeps its rect on the screen's safe area. Put it on a direct child of a root canvas (such as
/// "Canvas/SafeArea"): its anchors become the safe area's fractions of the screen.
/// </summary>
public sealed class SafeAreaFitter : LayoutController
{
    internal override void ApplySizes()
    {
        RectTransform? rt = SceneObject.RectTransform;
        Screen? screen = GameEngine.CurrentOrNull?.Screen;
        if (rt == null || screen == null)
        {
            return;
        }

        RectF safe = screen.SafeArea;
        var size = new Vector2(screen.Width, screen.Height);
        rt.AnchorMin = safe.Min / size;
        rt.AnchorMax = safe.Max / size;
        rt.SizeDelta = Vector2.Zero;
        rt.AnchoredPosition = Vector2.Zero;
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        ApplySizes();
    }
}
