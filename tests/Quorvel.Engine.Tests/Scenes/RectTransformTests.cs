/*
 * Checks the layout arithmetic of RectTransform: how anchors, pivot, anchored position and size
 * delta give a size and a local position, and how that runs in reverse. Each test builds a small
 * tree of rects on a headless host and reads the results straight after setting the values, with
 * no frame stepped in between. Positions are measured from the parent's pivot, which is its centre
 * here, so an 800 by 600 parent spans -400 to 400 and -300 to 300.
 */
using System.Numerics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;

namespace Quorvel.Engine.Tests.Scenes;

[Collection(OneEngineCollection.Name)]
public sealed class RectTransformTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>
    /// Parents without keeping the world position, so the new rect keeps its local layout values
    /// and tests start from plain numbers.
    /// </summary>
    private static RectTransform Rect(string name, RectTransform? parent = null)
    {
        var obj = new SceneObject(name, isRect: true);
        if (parent != null)
        {
            obj.Transform.SetParent(parent, false);
        }

        return obj.RectTransform!;
    }

    /// <summary>
    /// Size is the parent's size times the anchor span plus the size delta: full stretch with (-20,
    /// -40) gives 800 - 20 = 780 and 600 - 40 = 560. Position is the anchor point plus the anchored
    /// position: an anchor at the lower left corner is (-400, -300), and adding (5, 5) gives (-395,
    /// -295).
    /// </summary>
    public static TheoryData<Vector2, Vector2, Vector2, Vector2, Vector2, Vector2, Vector2> Layouts => new()
    {
        // anchorMin, anchorMax, pivot, anchoredPos, sizeDelta => expected size, expected local position (pivot in parent space)
        { new(0.5f, 0.5f), new(0.5f, 0.5f), new(0.5f, 0.5f), new(10, 20), new(100, 50), new(100, 50), new(10, 20) },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero, new(800, 600), Vector2.Zero },
        { new(0, 0), new(1, 1), new(0.5f, 0.5f), Vector2.Zero, new(-20, -40), new(780, 560), Vector2.Zero },
        { new(0, 0), new(0, 0), new(0, 0), new(5, 5), new(50, 50), new(50, 50), new(-395, -295) },
        { new(1, 1), new(1, 1), new(1, 1), Vector2.Zero, new(30, 30), new(30, 30), new(400, 300) },
        { new(0, 0.5f), new(1, 0.5f), new(0.5f, 0), new(0, -100), new(0, 80), new(800, 80), new(0, -100) },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void SizeAndPositionFollowAnchorsPivotAndOffsets(Vector2 min, Vector2 max, Vector2 pivot, Vector2 pos, Vector2 delta, Vector2 size, Vector2 local)
    {
        RectTransform parent = Rect("parent");
        parent.SizeDelta = new Vector2(800, 600);
        RectTransform child = Rect("child", parent);
        child.AnchorMin = min;
        child.AnchorMax = max;
        child.Pivot = pivot;
        child.AnchoredPosition = pos;
        child.SizeDelta = delta;

        Assert.Equal(size, child.Size);
        Assert.Equal(local, new Vector2(child.LocalPosition.X, child.LocalPosition.Y));
        // The rect is measured from the pivot, so its minimum is minus the pivot's share of the
        // size: pivot (0.5, 0) with size (800, 80) gives (-400, 0).
        Assert.Equal(-pivot * size, child.Rect.Min);
    }

    [Fact]
    public void ReparentingKeepsTheScreenPlaceOrTheLocalValues()
    {
        RectTransform root = Rect("root");
        root.SizeDelta = new Vector2(1000, 1000);
        RectTransform a = Rect("a", root);
        a.AnchoredPosition = new Vector2(200, 100);
        RectTransform b = Rect("b", root);
        b.AnchoredPosition = new Vector2(-300, 50);
        b.LocalScale = new Vector3(2, 2, 1);

        RectTransform moving = Rect("m", a);
        moving.AnchoredPosition = Vector2.Zero;
        Vector3 before = moving.Position;

        // The rect stands at (200, 100) and the new parent at (-300, 50) with scale 2. To stay in
        // place it needs the local offset (500 / 2, 50 / 2) = (250, 25) and a scale of 1 / 2.
        moving.SetParent(b, keepWorldPosition: true);
        Assert.Equal(before.X, moving.Position.X, 3);
        Assert.Equal(before.Y, moving.Position.Y, 3);
        Assert.Equal(0.5f, moving.LocalScale.X, 5);

        // Without keeping the place, the offset (250, 25) worked out under the scaled parent is
        // carried over unchanged, so the rect moves on screen.
        moving.SetParent(a, keepWorldPosition: false);
        Assert.Equal(new Vector2(250, 25), moving.AnchoredPosition);
    }

    [Fact]
    public void LocalPositionWritesTheAnchoredPosition()
    {
        RectTransform parent = Rect("p");
        parent.SizeDelta = new Vector2(400, 400);
        RectTransform child = Rect("c", parent);
        // The anchors must be set before the position, because the anchored position is worked out
        // from them. In a 400 by 400 parent this corner is (200, 200), so (150, 160) is stored as
        // (-50, -40).
        child.AnchorMin = child.AnchorMax = new Vector2(1, 1);
        child.LocalPosition = new Vector3(150, 160, 3);
        Assert.Equal(new Vector2(-50, -40), child.AnchoredPosition);
        // Anchoring covers only X and Y; the depth passes through as it was set.
        Assert.Equal(3, child.Position.Z);
    }
}
