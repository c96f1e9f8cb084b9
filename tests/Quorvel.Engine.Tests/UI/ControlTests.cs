/*
 * Checks toggle groups, scrollbars and scroll rects, driven both by setting properties and by
 * queued pointer input. ToggleRow and TagBar build the controls under the fixture's root, and
 * listeners collect the change events for comparison. Queued input and layout corrections take
 * effect when the host runs frames, so the tests step the host before reading those results.
 */
using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

[Collection(OneEngineCollection.Name)]
public sealed class ControlTests : IDisposable
{
    private readonly UiFixture _ui = new();

    public void Dispose() => _ui.Dispose();

    /// <summary>
    /// Builds a row of toggles, each 100 wide and starting at x = 100 * index, so the centre of
    /// toggle i is at (100 * i + 50, 50). Every change is logged in the order it is raised, as
    /// "t1=1" for on and "t1=0" for off.
    /// </summary>
    private (ToggleGroup Group, Toggle[] Toggles, List<string> Log) ToggleRow(int count, bool allowSwitchOff)
    {
        var group = UiFixture.Rect("tags", _ui.Root, Vector2.Zero, new Vector2(500, 100)).SceneObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = allowSwitchOff;
        var log = new List<string>();
        var toggles = new Toggle[count];
        for (int i = 0; i < count; i++)
        {
            Image img = UiFixture.ImageRect($"t{i}", group.Transform, new Vector2(100 * i, 0), new Vector2(100, 100));
            Image check = UiFixture.ImageRect("check", img.Transform, Vector2.Zero, new Vector2(10, 10));
            Toggle t = img.SceneObject.AddComponent<Toggle>();
            t.Graphic = check;
            t.Group = group;
            // The name is fixed inside the loop because a lambda that captured i would see its
            // final value when the event fires.
            string name = $"t{i}";
            t.OnValueChanged.AddListener(on => log.Add($"{name}={(on ? 1 : 0)}"));
            toggles[i] = t;
        }

        return (group, toggles, log);
    }

    [Theory]
    // Steps: "n" turns toggle n on, "-n" turns it off, "cn" clicks it => events, toggles on afterwards
    [InlineData(false, "1", "t1=1", "1")]
    [InlineData(false, "1 2", "t1=1,t1=0,t2=1", "2")]               // the previous one goes off first
    [InlineData(false, "1 -1", "t1=1", "1")]                         // the last one on stays on
    [InlineData(true, "1 -1", "t1=1,t1=0", "")]
    [InlineData(false, "c0 c0 c2", "t0=1,t0=0,t2=1", "2")]
    [InlineData(true, "c0 c0", "t0=1,t0=0", "")]
    [InlineData(false, "1 1", "t1=1", "1")]                          // no event when nothing changes
    public void TogglesInAGroupKeepOneOn(bool allowSwitchOff, string steps, string events, string onAfter)
    {
        (_, Toggle[] toggles, List<string> log) = ToggleRow(3, allowSwitchOff);
        foreach (string step in steps.Split(' '))
        {
            if (step[0] == 'c')
            {
                int i = step[1] - '0';
                // Press and release happen at the same point, the centre of toggle i. The frames
                // that follow let the click take effect before the next step.
                _ui.Engine.Input.QueuePointerDown(new Vector2(100 * i + 50, 50));
                _ui.Engine.Input.QueuePointerUp(new Vector2(100 * i + 50, 50));
                _ui.Host.RunFrames(2);
            }
            else
            {
                int i = Math.Abs(int.Parse(step));
                // The sign is read from the text because "-0" parses to 0 and would lose it.
                toggles[i].IsOn = !step.StartsWith('-');
            }
        }

        Assert.Equal(events, string.Join(",", log));
        Assert.Equal(onAfter, string.Join(",", toggles.Select((t, i) => (t, i)).Where(x => x.t.IsOn).Select(x => x.i)));
        // The check mark has to follow the state even when the group, not the user, turned the
        // toggle off.
        Assert.All(toggles, t => Assert.Equal(t.IsOn, t.Graphic!.Enabled));
    }

    [Fact]
    public void AToggleThatLeavesTheGroupNoLongerTurnsOthersOff()
    {
        (ToggleGroup group, Toggle[] toggles, _) = ToggleRow(2, false);
        toggles[0].IsOn = true;
        // Deactivating the object takes its toggle out of the group, so turning it on afterwards
        // leaves toggle 0 on and still the group's active one.
        toggles[1].SceneObject.SetActive(false);
        toggles[1].IsOn = true;
        Assert.True(toggles[0].IsOn);
        Assert.Same(toggles[0], group.ActiveToggle);
    }

    /// <summary>A horizontal tag bar: viewport 400 wide, content 1000 wide, with a scrollbar.</summary>
    private (ScrollRect Scroll, RectTransform Content, Scrollbar Bar) TagBar()
    {
        // The content overhangs the viewport by 1000 - 400 = 600 units, which is the full scroll
        // distance. The visible share, 400 / 1000, gives the bar size of 0.4 that the tests
        // expect.
        RectTransform viewport = UiFixture.Rect("view", _ui.Root, new Vector2(100, 100), new Vector2(400, 100));
        viewport.SceneObject.AddComponent<Image>();
        viewport.SceneObject.AddComponent<RectMask2D>();
        RectTransform content = UiFixture.Rect("content", viewport, Vector2.Zero, new Vector2(1000, 100));
        content.SceneObject.AddComponent<Image>();
        RectTransform barRect = UiFixture.Rect("bar", _ui.Root, new Vector2(100, 50), new Vector2(400, 20));
        RectTransform handle = UiFixture.Rect("handle", barRect, Vector2.Zero, Vector2.Zero);
        var bar = barRect.SceneObject.AddComponent<Scrollbar>();
        bar.HandleRect = handle;
        var scroll = viewport.SceneObject.AddComponent<ScrollRect>();
        scroll.Content = content;
        scroll.Vertical = false;
        scroll.HorizontalScrollbar = bar;
        // One frame lets the scroll rect and its bar settle before a test adds listeners or moves
        // anything.
        _ui.Host.Step();
        return (scroll, content, bar);
    }

    /// <summary>
    /// The content's x is -600 times the value clamped to 0..1, so 0.5 gives -300 and 1.7 stops at
    /// -600.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(0.5f, -300f)]
    [InlineData(1f, -600f)]
    [InlineData(1.7f, -600f)]    // clamped to the right end
    [InlineData(-2f, 0f)]
    public void SettingTheScrollbarScrollsTheContent(float value, float contentX)
    {
        (ScrollRect scroll, RectTransform content, Scrollbar bar) = TagBar();
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);

        bar.Value = value;
        Assert.Equal(contentX, content.AnchoredPosition.X, 3);
        Assert.Equal(Math.Clamp(value, 0f, 1f), scroll.HorizontalNormalizedPosition, 4);
        Assert.Equal(0.4f, bar.Size, 4);
        // One event carries the clamped value, not the one that was set. For 0 and -2 the value
        // stays at its initial 0, so no event is raised.
        Assert.Equal(value > 0f ? new[] { Math.Clamp(value, 0f, 1f) } : Array.Empty<float>(), seen);
        // The handle covers the visible fraction at the scrolled place.
        Assert.Equal(bar.Value * 0.6f, bar.HandleRect!.AnchorMin.X, 4);
        // The handle takes 0.4 of the bar and travels over the remaining 0.6. At value 0.5 it
        // spans 0.3 to 0.7.
        Assert.Equal(bar.Value * 0.6f + 0.4f, bar.HandleRect.AnchorMax.X, 4);
    }

    [Fact]
    public void DraggingTheContentMovesTheScrollbarAndStopsAtTheEnds()
    {
        (_, RectTransform content, Scrollbar bar) = TagBar();
        var seen = new List<float>();
        bar.OnValueChanged.AddListener(seen.Add);

        InputDrag(new Vector2(400, 150), new Vector2(250, 150));   // 150 to the left
        Assert.Equal(-150f, content.AnchoredPosition.X, 3);
        // 150 of the 600 units of scroll distance is 0.25.
        Assert.Equal(0.25f, bar.Value, 4);

        // Unclamped, this drag would end at -150 - 1000 = -1150; the content has to stop at -600.
        InputDrag(new Vector2(400, 150), new Vector2(-600, 150));  // far past the right end
        Assert.Equal(-600f, content.AnchoredPosition.X, 3);
        Assert.Equal(1f, bar.Value);
        Assert.Equal(1f, seen[^1]);

        // Content that fits does not scroll, and its bar reads 0.
        content.SizeDelta = new Vector2(300, 100);
        content.AnchoredPosition = Vector2.Zero;
        _ui.Host.Step();
        // Nothing can scroll, so the content stays put at once, while the bar's own value returns
        // to 0 with the next frame.
        bar.Value = 0.8f;
        Assert.Equal(0f, content.AnchoredPosition.X);
        _ui.Host.Step();
        Assert.Equal(0f, bar.Value);
    }

    [Fact]
    public void ContentThatShrinksAfterScrollingComesBackToTheNearestPlaceAScrollCouldReach()
    {
        (_, RectTransform content, Scrollbar bar) = TagBar();
        bar.Value = 1f;
        Assert.Equal(-600f, content.AnchoredPosition.X, 3);

        // Still wider than the viewport: held at its right end, no gap beyond it.
        content.SizeDelta = new Vector2(700, 100);
        _ui.Host.Step();
        // The scroll distance is now 700 - 400 = 300, so the old offset of -600 is pulled back to
        // -300, which is again the right end.
        Assert.Equal(-300f, content.AnchoredPosition.X, 3);
        Assert.Equal(1f, bar.Value, 4);

        // Now narrower: wholly inside again, its left end no longer cut off.
        content.SizeDelta = new Vector2(300, 100);
        _ui.Host.Step();
        // At 300 wide the content fits into the 400 viewport, so the nearest offset that shows all
        // of it is 0.
        Assert.Equal(0f, content.AnchoredPosition.X, 3);
        Assert.Equal(0f, bar.Value);

        // Content that fits and lies inside is where its layout put it.
        content.AnchoredPosition = new Vector2(50, 0);
        // From 50 to 350 the content lies inside the viewport, so the correction must not pull it
        // back to 0.
        _ui.Host.RunFrames(2);
        Assert.Equal(50f, content.AnchoredPosition.X, 3);
    }

    [Fact]
    public void TheWheelScrollsAHorizontalBarSideways()
    {
        (ScrollRect scroll, RectTransform content, Scrollbar bar) = TagBar();
        // The pointer has to be over the viewport, which spans 100 to 500 by 100 to 200, for the
        // wheel to reach this scroll rect.
        _ui.Engine.Input.QueuePointerMove(new Vector2(300, 150));
        _ui.Engine.Input.QueueScroll(new Vector2(0, -3));
        _ui.Host.Step();
        // The wheel delta is purely vertical, yet it moves the content sideways because vertical
        // scrolling is off. Three notches move it 60 units, which is 0.1 of the 600.
        Assert.Equal(-3 * ScrollRect.DefaultScrollSensitivity, content.AnchoredPosition.X, 3);
        Assert.Equal(60f / 600f, bar.Value, 4);
        Assert.Equal(bar.Value, scroll.HorizontalNormalizedPosition, 4);
    }

    /// <summary>
    /// Performs a whole drag over three frames: press, move, release. The press gets its own frame
    /// so that it is handled before the pointer moves, and both moves fall into one frame, so the
    /// content must cover the full distance from several events.
    /// </summary>
    private void InputDrag(Vector2 from, Vector2 to)
    {
        _ui.Engine.Input.QueuePointerDown(from);
        _ui.Host.Step();
        _ui.Engine.Input.QueuePointerMove(Vector2.Lerp(from, to, 0.5f));
        _ui.Engine.Input.QueuePointerMove(to);
        _ui.Host.Step();
        _ui.Engine.Input.QueuePointerUp(to);
        _ui.Host.Step();
    }
}
