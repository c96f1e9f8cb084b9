using System.Numerics;
using Quorvel.Engine;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Screens;

/// <summary>
/// Keeps its rect over the screen's safe area (the part not covered by notches or system bars):
/// anchors are the safe area as fractions of the screen, followed on every screen change.
/// </summary>
public sealed class SafeAreaFitter : Component
{
    private Screen? _screen;

    protected override void OnEnable()
    {
        _screen = Engine.Screen;
        _screen.Changed += Apply;
        Apply(_screen);
    }

    protected override void OnDisable()
    {
        if (_screen != null)
        {
            _screen.Changed -= Apply;
        }
    }

    private void Apply(Screen screen)
    {
        RectTransform? rt = SceneObject.RectTransform;
        if (rt == null || screen.Width <= 0 || screen.Height <= 0)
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
}
