/*
 * Checks where the stage puts its performers, tray and buttons, and follows an icon from press to
 * release. Input arrives either as touch and pointer events queued on the engine, which are acted
 * on when the host steps, or as direct calls to the stage's begin, drag and end methods where an
 * exact point matters. A touch drag moves the icon further than the finger, while a mouse drag
 * keeps the grabbed point under the pointer, so each has its own arithmetic. Screen Y grows
 * upward: the tray lies below the performers, and a later tray row has a smaller Y.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Game.Stage;

namespace Quorvel.Game.Tests.Stage;

/// <summary>The stage's layout in windows of several shapes, and dragging icons onto performers.</summary>
public sealed class StageDragTests
{
    /// <summary>
    /// Every window shape: 16:9, 4:3, 16:10, 21:9, 800×600 and portrait. No two performers overlap,
    /// every performer and every tray icon lies wholly inside the window and the tray (no row
    /// clipped), and the performers stand on the tray in key order.
    /// </summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1024, 768)]
    [InlineData(1440, 900)]
    [InlineData(2560, 1080)]
    [InlineData(800, 600)]
    [InlineData(720, 1280)]
    public void TheStageFitsTheWindow(int width, int height)
    {
        using var h = new StageHarness(width, height);
        GameLayer stage = h.Open(1);
        var areas = Enumerable.Range(0, 8).Select(i => h.Slot(i).DropArea).ToList();
        // The tray is the parent of the node that holds the icons, so its rectangle is the visible
        // frame the icons have to fit in.
        RectF tray = ((RectTransform)stage.gameItemRoot!.Parent!).WorldRect;
        for (int i = 0; i < 8; i++)
        {
            // DropArea is held apart from the drawn rectangle, so the two are compared to catch a
            // performer drawn in one place and accepting drops in another.
            RectF drawn = h.Slot(i).itemRT!.WorldRect;
            Assert.Equal(drawn.XMin, areas[i].MinX, 0.5f);
            Assert.Equal(drawn.XMax, areas[i].MaxX, 0.5f);
            Assert.InRange(areas[i].MinX, 0, width);
            Assert.InRange(areas[i].MaxX, 0, width);
            Assert.InRange(areas[i].MaxY, 0, height);
            Assert.Equal(areas[0].MinY, areas[i].MinY, 0.01f);
            Assert.True(areas[i].MinY >= tray.YMax, $"performer {i} stands in the tray ({areas[i].MinY} < {tray.YMax})");
            if (i > 0)
            {
                // Edges that touch are allowed; only a real overlap fails.
                Assert.True(areas[i].MinX >= areas[i - 1].MaxX, $"performers {i - 1} and {i} overlap ({areas[i - 1].MaxX} > {areas[i].MinX})");
            }
        }

        // The tray in key order, row by row, each icon whole inside the tray and the window.
        Vector2 previous = h.IconOnScreen(0);
        for (int k = 0; k < stage.GameItems.Count; k++)
        {
            Vector2 c = h.IconOnScreen(k);
            RectF icon = h.Icon(k).SceneObject.RectTransform!.WorldRect;
            Assert.Equal(k, h.Icon(k).Transform.SiblingIndex);
            Assert.True(icon.XMin >= tray.XMin && icon.XMax <= tray.XMax && icon.YMin >= tray.YMin && icon.YMax <= tray.YMax,
                $"icon {k} at {icon} is cut off by the tray {tray}");
            Assert.True(icon.XMin >= 0 && icon.XMax <= width && icon.YMin >= 0, $"icon {k} at {icon} is outside the window");
            // Each icon must be to the right of the one before it or on a lower row. Icon 0 is
            // exempt because previous starts out as its own position.
            Assert.True(k == 0 || c.X > previous.X || c.Y < previous.Y, $"icon {k} is out of reading order");
            previous = c;
        }

        // The background keeps its picture's shape and covers the window.
        RectF bg = stage.BgObj!.RectTransform!.WorldRect;
        // The picture may hang over the edges. In a 1024×768 window, a 16:9 picture 768 high is
        // about 1365 wide, so some of its width falls outside.
        Assert.True(bg.XMin <= 0.5f && bg.YMin <= 0.5f && bg.XMax >= width - 0.5f && bg.YMax >= height - 0.5f, $"the background {bg} leaves part of the window bare");
        Assert.Equal(1920f / 1080f, bg.Width / bg.Height, 0.01f);

        // The buttons are checked by region, not by exact place: at 1280×720, home and clear must
        // have X below 320 and Y above 576, and switch X above 960.
        Vector2 home = Centre(stage.homeBtn!.SceneObject), clear = Centre(stage.clearBtn!.SceneObject);
        Vector2 swap = Centre(stage.switchBtn!.SceneObject), progress = Centre(stage.progerssImg!.SceneObject);
        Assert.True(home.X < width / 4f && home.Y > height * 0.8f, $"home at {home}");
        Assert.True(clear.X < width / 4f && clear.Y > height * 0.8f, $"clear at {clear}");
        Assert.True(swap.X > width * 0.75f && swap.Y > height * 0.8f, $"switch at {swap}");
        Assert.True(Math.Abs(progress.X - width / 2f) < 2 && progress.Y > height * 0.8f, $"progress at {progress}");
    }

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1024, 768)]
    public void AFingerMovesTheLiftedIconOnePointFourTimesAndDropsWhereTheIconIs(int width, int height)
    {
        using var h = new StageHarness(width, height);
        GameLayer stage = h.Open(1);
        ModItem icon = h.Icon(3);
        var input = h.Host.Engine.Input;
        Vector2 press = h.IconOnScreen(3);
        input.QueueTouchDown(0, press);
        h.Host.Step();
        Assert.Equal(new Vector3(1.5f, 1.5f, 1.5f), icon.Transform.LocalScale);
        Assert.Same(stage.Transform, icon.Transform.Parent);
        Assert.Equal(icon.Transform.Parent!.ChildCount - 1, icon.Transform.SiblingIndex);
        // Measured after the lift, so that any shift caused by the lift itself is not counted as
        // finger travel.
        Vector2 lifted = h.IconOnScreen(3);

        var move = new Vector2(60, 90);
        // The travel is split over two frames to show that the factor applies to the sum: 60 by 90
        // of finger gives 84 by 126 of icon.
        input.QueueTouchMove(0, press + move / 2);
        h.Host.Step();
        input.QueueTouchMove(0, press + move);
        h.Host.Step();
        Vector2 moved = h.IconOnScreen(3) - lifted;
        Assert.Equal(1.4f * move.X, moved.X, 0.5f);
        Assert.Equal(1.4f * move.Y, moved.Y, 0.5f);

        // Move on so that the icon's reference point is over slot 5 while the finger is not.
        var (x, y) = icon.ReferencePoint();
        // The icon's remaining way is divided by 1.4 to get the finger's way: an icon with 140
        // pixels to go needs only 100 more from the finger.
        Vector2 end = press + move + (h.SlotCentre(5) - new Vector2(x, y)) / 1.4f;
        input.QueueTouchMove(0, end);
        h.Host.Step();
        Assert.True(h.Slot(5).isInSize);
        // Without this the drop would prove nothing, since finger and icon could both be over slot
        // 5.
        Assert.False(Inside(h.Slot(5).DropArea, end), "the finger itself is not over the slot");
        input.QueueTouchUp(0, end);
        h.Host.Step();
        Assert.Same(icon.GetData().TableData, h.Slot(5).GetData().TableData);
        Assert.True(icon.GetData().IsSet);
        AssertTrayInKeyOrder(h);
    }

    /// <summary>
    /// With the mouse the icon stays under the pointer from the press on (no lift, no
    /// amplification), and the performer under the pointer at the release takes the sound, also
    /// when the release comes in the same frame as the last move. Icons from both tray rows, to the
    /// nearest, the farthest and the end performers.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 0, 0)]
    [InlineData(1280, 720, 2, 7)]
    [InlineData(1280, 720, 12, 0)]
    [InlineData(1280, 720, 15, 4)]
    [InlineData(1024, 768, 11, 7)]
    [InlineData(2560, 1080, 9, 0)]
    public void TheMouseHoldsTheIconUnderThePointerAndDropsOnThePerformerUnderIt(int width, int height, int iconKey, int slotKey)
    {
        using var h = new StageHarness(width, height);
        GameLayer stage = h.Open(1);
        Assert.True(stage.GameItems.Count > 10, "the mod fills two tray rows");
        ModItem icon = h.Icon(iconKey);
        var input = h.Host.Engine.Input;
        // Grabbed off its centre: the grabbed point, not the centre, follows the pointer.
        Vector2 press = h.IconOnScreen(iconKey) + new Vector2(-20, 15);
        // The offset from the icon's centre to the pointer, taken before the press. Subtracting it
        // from any later pointer position gives the centre the icon should have.
        Vector2 grab = press - h.IconOnScreen(iconKey);
        input.QueuePointerDown(press);
        h.Host.Step();
        Assert.Equal(1.5f, icon.Transform.LocalScale.X);
        Assert.Equal(press - grab, h.IconOnScreen(iconKey), new Vector2Comparer(0.5f));

        // Off the slot's centre on purpose, so the drop cannot depend on hitting the middle.
        Vector2 target = h.SlotCentre(slotKey) + new Vector2(17, -40);
        Vector2 last = press;
        // The moves stop at five sixths of the way, so the target is first reached in the frame
        // that also brings the release.
        for (int i = 1; i <= 5; i++)
        {
            last = Vector2.Lerp(press, target, i / 6f);
            input.QueuePointerMove(last);
            h.Host.Step();
            Assert.Equal(last - grab, h.IconOnScreen(iconKey), new Vector2Comparer(0.5f));
        }

        Assert.True(icon.SceneObject.RectTransform!.WorldRect.Contains(last), "the pointer is over the held icon");
        // Both are queued before the next step: the release must use this last position, not the
        // one from the frame before.
        input.QueuePointerMove(target);
        input.QueuePointerUp(target);
        h.Host.RunFrames(2);
        Assert.Same(icon.GetData().TableData, h.Slot(slotKey).GetData().TableData);
        // Exactly one performer may hold a sound, so a drop that also filled a neighbour would
        // fail here.
        Assert.Single(stage.GamePlayerItems.Values, s => s.GetData().IsSetData);
        AssertTrayInKeyOrder(h);
    }

    private static bool Inside((float MinX, float MaxX, float MinY, float MaxY) a, Vector2 p) =>
        p.X >= a.MinX && p.X <= a.MaxX && p.Y >= a.MinY && p.Y <= a.MaxY;

    /// <summary>
    /// Treats two points as equal when they are no further apart than the tolerance. The hash is
    /// constant because equal values must share a hash, and closeness offers no finer one that
    /// would keep that rule.
    /// </summary>
    private sealed class Vector2Comparer(float tolerance) : IEqualityComparer<Vector2>
    {
        public bool Equals(Vector2 a, Vector2 b) => Vector2.Distance(a, b) <= tolerance;

        public int GetHashCode(Vector2 v) => 0;
    }

    [Fact]
    public void AfterTheWindowIsResizedTheDropStillLandsWhereTheIconIs()
    {
        using var h = new StageHarness();
        h.Open(1);
        // A drag before the resize makes the stage use its first layout, so positions kept from it
        // would spoil the later drops.
        h.DragIconTo(0, h.SlotCentre(0));
        h.Host.Engine.Screen.SetSize(1024, 768);
        h.Host.RunFrames(2);
        var a = h.Slot(7).DropArea;
        // The last performer's right edge must lie within 24 pixels of the new window's right
        // edge, which shows that the drop areas followed the resize.
        Assert.InRange(a.MaxX, 1000, 1024);
        h.DragIconTo(1, h.SlotCentre(7));
        Assert.True(h.Slot(7).GetData().IsSetData);
        h.DragIconTo(2, h.SlotCentre(4));
        Assert.True(h.Slot(4).GetData().IsSetData);
    }

    [Fact]
    public void WithTwoFingersDownTheHeldIconFollowsTheFirst()
    {
        using var h = new StageHarness();
        h.Open(1);
        var input = h.Host.Engine.Input;
        Vector2 press = h.IconOnScreen(2);
        input.QueueTouchDown(0, press);
        h.Host.Step();
        input.QueueTouchMove(0, press + new Vector2(20, 20));
        h.Host.Step();
        Vector2 held = h.IconOnScreen(2);
        // The second finger lands and moves while the first stays still, so any movement of the
        // icon would come from the wrong finger.
        input.QueueTouchDown(1, new Vector2(1200, 650));
        input.QueueTouchMove(1, new Vector2(1100, 600));
        h.Host.RunFrames(2);
        Assert.Equal(held, h.IconOnScreen(2));
        input.QueueTouchMove(0, press + new Vector2(40, 40));
        h.Host.Step();
        // The first finger has gone 20 pixels further since held was read, so the icon must be 28
        // further on.
        Assert.Equal(held.X + 1.4f * 20, h.IconOnScreen(2).X, 0.5f);
    }

    [Fact]
    public void OverlappingSlotsGiveTheDropToTheLowerKey()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        // Slot 3 moved half onto slot 2.
        RectTransform two = h.Slot(2).itemRT!, three = h.Slot(3).itemRT!;
        // With the anchors made equal, the anchored positions of both slots count from the same
        // point, and adding half a width gives a half overlap.
        three.AnchorMin = three.AnchorMax = two.AnchorMax;
        three.AnchoredPosition = two.AnchoredPosition + new Vector2(two.SizeDelta.X / 2, 0);
        // DropArea has to be refreshed by hand after the slot is moved; otherwise it would still
        // describe the old place.
        h.Slot(3).SetSize();
        var a2 = h.Slot(2).DropArea;
        // Midway between slot 3's left edge and slot 2's right edge: with slots spanning 0 to 100
        // and 50 to 150, X is 75, inside both.
        var overlap = new Vector2((a2.MaxX + h.Slot(3).DropArea.MinX) / 2, (a2.MinY + a2.MaxY) / 2);

        ModItem icon = h.Icon(0);
        stage.QuorvelItemBeginDrag(icon);
        stage.QuorvelItemDrag(icon, overlap.X, overlap.Y);
        Assert.True(h.Slot(2).isInSize);
        Assert.False(h.Slot(3).isInSize);
        stage.QuorvelItemEndDrag(icon);
        Assert.True(h.Slot(2).GetData().IsSetData);
        Assert.False(h.Slot(3).GetData().IsSetData);

        // The lower key holds a sound now: a drop on the overlap changes nothing.
        ModItem other = h.Icon(1);
        stage.QuorvelItemBeginDrag(other);
        stage.QuorvelItemDrag(other, overlap.X, overlap.Y);
        stage.QuorvelItemEndDrag(other);
        Assert.False(h.Slot(3).GetData().IsSetData);
        Assert.False(other.GetData().IsSet);
        AssertTrayInKeyOrder(h);
    }

    [Fact]
    public void ATapWithoutMovementLiftsTheIconAndPutsItBackEvenAfterADropOntoAnOccupiedSlot()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        h.Drop(0, 0);
        // A drag that ends over the occupied slot 0 leaves everything as it was.
        h.DragIconTo(1, h.SlotCentre(0));
        Assert.False(h.Icon(1).GetData().IsSet);
        // Slot 0 is emptied so that it could accept a sound again. If the tap reused the target of
        // the earlier drag, the check that all slots are empty would fail.
        stage.RemovePlayerItemData(h.Slot(0));
        h.Seconds(0.5);

        var input = h.Host.Engine.Input;
        Vector2 at = h.IconOnScreen(2);
        input.QueuePointerDown(at);
        h.Host.Step();
        Assert.Equal(1.5f, h.Icon(2).Transform.LocalScale.X);
        Assert.Same(stage.Transform, h.Icon(2).Transform.Parent);
        input.QueuePointerUp(at);
        h.Host.Step();

        Assert.Equal(1f, h.Icon(2).Transform.LocalScale.X);
        Assert.All(stage.GamePlayerItems.Values, s => Assert.False(s.GetData().IsSetData));
        Assert.All(stage.GameItems.Values, i => Assert.False(i.GetData().IsSet));
        AssertTrayInKeyOrder(h);
    }

    [Fact]
    public void AUsedIconCannotBePickedUp()
    {
        using var h = new StageHarness();
        GameLayer stage = h.Open(1);
        h.DragIconTo(4, h.SlotCentre(1));
        Assert.True(h.Icon(4).GetData().IsSet);
        // A used icon stays in its tray place but shows its mask in place of its picture.
        Assert.True(h.Icon(4).GetData().IsSet && h.Icon(4).maskIcon!.SceneObject.ActiveSelf && !h.Icon(4).icon!.SceneObject.ActiveSelf);

        h.DragIconTo(4, h.SlotCentre(2));
        Assert.False(h.Slot(2).GetData().IsSetData);
        // The icon must still be a child of the tray's root, so the second drag neither filled
        // slot 2 nor left the icon lifted.
        Assert.Same(stage.gameItemRoot, h.Icon(4).Transform.Parent);
    }

    private static Vector2 Centre(SceneObject o) => o.RectTransform!.WorldRect.Center;

    /// <summary>
    /// Checks that child k of the tray is the icon with key k. The count is compared first, so an
    /// icon left on the stage after a drag, or an extra child in the tray, fails too.
    /// </summary>
    private static void AssertTrayInKeyOrder(StageHarness h)
    {
        GameLayer stage = h.Stage;
        Assert.Equal(stage.GameItems.Count, stage.gameItemRoot!.ChildCount);
        for (int k = 0; k < stage.GameItems.Count; k++)
        {
            Assert.Same(h.Icon(k).Transform, stage.gameItemRoot.GetChild(k));
        }
    }
}
