/*
 * Checks that canvas scaling, anchored layout and the safe area agree with real screen pixels.
 * UiFixture supplies an engine, a scaled canvas and its root rect; the tests change the screen
 * size and compare the resulting world rects. World space is measured in screen pixels with the
 * origin at the bottom left, while rect sizes and anchored positions are in canvas units.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

[Collection(OneEngineCollection.Name)]
public sealed class CanvasTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// The expected scale is (width / 1280)^(1 - match) * (height / 720)^match, and the canvas size
    /// is the screen divided by it. For 2560 x 720 with match 0 the scale is 2 and the canvas 1280
    /// x 360; with match 1 the scale is 1 and the canvas 2560 x 720.
    /// </summary>
    [Theory]
    // screen, match => scale factor, canvas size in units
    [InlineData(1280, 720, 0f, 1f, 1280f, 720f)]
    [InlineData(1920, 1080, 0f, 1.5f, 1280f, 720f)]
    [InlineData(2560, 720, 0f, 2f, 1280f, 360f)]
    [InlineData(2560, 720, 1f, 1f, 2560f, 720f)]
    // Twice as wide, equally high, matched halfway: 2^0.5 on the log scale.
    [InlineData(2560, 720, 0.5f, 1.41421356f, 1810.19336f, 509.116882f)]
    public void ScalerSizesTheCanvasSoThatWorldSpaceIsScreenPixels(int w, int h, float match, float scale, float unitsW, float unitsH)
    {
        _ui.Canvas.GetComponent<CanvasScaler>()!.MatchWidthOrHeight = match;
        _ui.Engine.Screen.SetSize(w, h);

        Assert.Equal(scale, _ui.Canvas.ScaleFactor, 4);
        Assert.Equal(unitsW, _ui.Root.Size.X, 2);
        Assert.Equal(unitsH, _ui.Root.Size.Y, 2);
        RectF world = _ui.Root.WorldRect;
        Assert.Equal(0f, world.X, 3);
        Assert.Equal(0f, world.Y, 3);
        Assert.Equal(w, world.Width, 2);
        Assert.Equal(h, world.Height, 2);

        // A child in the top-right corner lands in the top-right screen pixels.
        RectTransform corner = UiFixture.Rect("corner", _ui.Root, Vector2.Zero, new Vector2(10, 10));
        // With anchors and pivot all at the top right and no offset, the child's top-right corner
        // coincides with the canvas's. Its 10 units then cover 10 * scale pixels.
        corner.AnchorMin = corner.AnchorMax = corner.Pivot = Vector2.One;
        Assert.Equal(new Vector2(w, h), corner.WorldRect.Max, new Vec2Comparer(0.01f));
        Assert.Equal(10f * scale, corner.WorldRect.Width, 3);
    }

    public static TheoryData<Vector2, Vector2, Vector2, Vector2, int, int> Slots => new()
    {
        // anchor (min = max), pivot, anchored position, size delta, screen
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 0), new(200, 300), 1280, 720 },
        { new(0.2f, 0.3f), new(0.5f, 0f), new(-40, 25), new(180, 260), 1280, 720 },
        { new(1f, 0f), new(1f, 0f), new(-10, 10), new(100, 50), 1920, 1080 },
        { new(0f, 1f), new(0.25f, 0.75f), new(30, -60), new(120, 90), 1000, 800 },
        { new(0.7f, 0.6f), new(0.5f, 0.5f), new(12.5f, -7.5f), new(150, 150), 2560, 1080 },
    };

    /// <summary>
    /// The stage computes a slot's drop area and a dragged icon's reference point from anchored
    /// position, upper anchor, size delta and pivot, scaled by stage units per screen pixel. On a
    /// stage that covers the canvas these must agree with where the rects really are on screen.
    /// </summary>
    [Theory]
    [MemberData(nameof(Slots))]
    public void DropAreaAndReferencePointFormulasMatchTheRectOnScreen(Vector2 anchor, Vector2 pivot, Vector2 p, Vector2 s, int screenW, int screenH)
    {
        _ui.Engine.Screen.SetSize(screenW, screenH);
        var stageObj = new SceneObject("GameLayer", isRect: true);
        stageObj.Transform.SetParent(_ui.Root, false);
        RectTransform stage = stageObj.RectTransform!;
        // The stage must cover the whole canvas, because the formulas below take its size as the
        // full screen in units.
        stage.StretchToParent();
        RectTransform slot = UiFixture.Rect("slot", stage, p, s);
        slot.AnchorMin = slot.AnchorMax = anchor;
        slot.Pivot = pivot;

        float bigW = stage.Rect.Width, bigH = stage.Rect.Height;
        // x and y are stage units per screen pixel, so dividing by them turns units into pixels.
        // In the 1920 x 1080 case the stage is 1280 wide and x is 2/3: minX = (-10 + 1280 - 100) /
        // x = 1755 and maxX = (-10 + 1280) / x = 1905.
        float x = bigW / _ui.Engine.Screen.Width, y = bigH / _ui.Engine.Screen.Height;
        Vector2 a = slot.AnchorMax, v = slot.Pivot, size = slot.SizeDelta, pos = slot.AnchoredPosition;
        float minX = (pos.X + a.X * bigW - size.X * v.X) / x;
        float maxX = (pos.X + a.X * bigW + size.X * (1 - v.X)) / x;
        float minY = (pos.Y + a.Y * bigH - size.Y * v.Y) / y;
        float maxY = (pos.Y + a.Y * bigH + size.Y * (1 - v.Y)) / y;

        RectF world = slot.WorldRect;
        Assert.Equal(world.XMin, minX, 2);
        Assert.Equal(world.XMax, maxX, 2);
        Assert.Equal(world.YMin, minY, 2);
        Assert.Equal(world.YMax, maxY, 2);

        // Leaving out the size terms gives the pivot's place on screen. In the 1920 x 1080 case
        // that is (1905, 15), the slot's bottom-right corner.
        Vector2 reference = new((pos.X + bigW * a.X) / x, (pos.Y + bigH * a.Y) / y);
        Vector3 pivotOnScreen = slot.Position;
        Assert.Equal(pivotOnScreen.X, reference.X, 2);
        Assert.Equal(pivotOnScreen.Y, reference.Y, 2);
    }

    [Fact]
    public void CanvasFollowsScreenChangesAndSafeAreaStaysInsideTheScreen()
    {
        _ui.Engine.Screen.SetSafeArea(new RectF(40, 0, 1200, 720));
        _ui.Engine.Screen.SetSize(640, 360);
        // The safe area is clipped to the new screen, not scaled with it: 40 to 1240 is cut at
        // 640, which leaves a width of 600.
        Assert.Equal(new RectF(40, 0, 600, 360), _ui.Engine.Screen.SafeArea);
        Assert.Equal(0.5f, _ui.Canvas.ScaleFactor);

        _ui.Engine.Screen.SetSafeArea(new RectF(-10, -10, 5000, 5000));
        // The requested area is kept and clipped again on each resize. If it had been cut for good
        // at 640 x 360, it could not grow to the full 1280 x 720 here.
        _ui.Engine.Screen.SetSize(1280, 720);
        Assert.Equal(new RectF(0, 0, 1280, 720), _ui.Engine.Screen.SafeArea);
    }

    /// <summary>
    /// Treats two points as equal when they lie within the tolerance, which allows for float
    /// rounding in scaled layouts.
    /// </summary>
    internal sealed class Vec2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        /// <summary>
        /// Points that count as equal must share a hash code, and no hash of the coordinates can
        /// ensure that within a tolerance, so a constant is used.
        /// </summary>
        public int GetHashCode(Vector2 v) => 0;
    }
}
