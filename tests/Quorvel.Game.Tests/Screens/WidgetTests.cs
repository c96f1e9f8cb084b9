/*
 * Checks small widgets on a headless host: the busy overlay's time-out, drifting tips, blockers
 * that react to taps elsewhere, and the marquee. xUnit creates the class anew for each test, so
 * each one gets its own host, fake assets and canvases. The constructor hands the fake assets to
 * the shared AddressableUtil and registers the tip template before a test can show a tip. Time
 * moves only when a test runs the host, which lets the tests look just before and just after a
 * limit.
 */
using System.Numerics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;
using Quorvel.Game.Assets;
using Quorvel.Game.Screens;
using Quorvel.Game.Tests.Assets;

namespace Quorvel.Game.Tests.Screens;

public sealed class WidgetTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    private readonly FakeAssets _assets = new();
    private readonly Transform _safeArea;

    public WidgetTests()
    {
        AddressableUtil.Instance.Reset(_assets);
        _safeArea = FirstScene.BuildCanvases();
        _assets.Add(TipWindow.TemplateName + ".prefab", TipTemplate());
    }

    public void Dispose()
    {
        _host.Dispose();
    }

    /// <summary>
    /// The object names matter: Tips() recognises a tip by a Text object named "Text" under a
    /// parent named "TipWindow", so renaming either here makes the count 0.
    /// </summary>
    private static Quorvel.Engine.Assets.ObjectTemplate TipTemplate() =>
        Quorvel.Engine.Assets.ObjectTemplate.Parse("tip", System.Text.Encoding.UTF8.GetBytes(
            "{\"name\":\"TipWindow\",\"rect\":{\"size\":[400,80]},\"components\":[],\"children\":[{\"name\":\"Text\",\"rect\":{\"size\":[400,80]},\"components\":[{\"type\":\"Text\",\"text\":\"\"}],\"children\":[]}]}"));

    private int Tips() => _host.Engine.Scenes.FindComponents<Text>().Count(t => t.SceneObject.Name == "Text" && t.Transform.Parent!.SceneObject.Name == "TipWindow");

    private static RectTransform Rect(string name, Transform parent, Vector2 size, Vector2 pos)
    {
        SceneObject obj = SceneObject.CreateDetached(name, isRect: true);
        obj.RectTransform!.SizeDelta = size;
        obj.RectTransform.AnchoredPosition = pos;
        obj.Transform.SetParent(parent, false);
        return obj.RectTransform;
    }

    [Fact]
    public void ABusyOverlayHidesItselfAfterFiveSecondsWithATipAndCountsAgainWhenShown()
    {
        RectTransform overlay = Rect("busy", _safeArea, new Vector2(100, 100), Vector2.Zero);
        overlay.SceneObject.AddComponent<LoadPanel>();
        // The two runs bracket the limit: still shown at 4.9 s, hidden by 5.2 s.
        _host.RunSeconds(4.9);
        Assert.True(overlay.SceneObject.ActiveSelf);
        _host.RunSeconds(0.3);
        Assert.False(overlay.SceneObject.ActiveSelf);
        _host.RunFrames(2);
        Assert.Equal(1, Tips());
        Assert.Equal("nonet", _host.Engine.Scenes.FindComponents<Text>().First(t => t.SceneObject.Name == "Text").Content);

        overlay.SceneObject.SetActive(true);
        // The wait also outlasts the first tip, which lives about two seconds. The new count then
        // stands at 2.5 + 2.3 = 4.8 s, still below five, and the last 0.5 s takes it to 5.3 s.
        _host.RunSeconds(2.5);
        Assert.Equal(0, Tips());
        _host.RunSeconds(2.3);
        Assert.True(overlay.SceneObject.ActiveSelf, "Shown again, the overlay counts from 0.");
        _host.RunSeconds(0.5);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void ABusyOverlayHiddenEarlyGetsItsFullFiveSecondsWhenShownAgain()
    {
        RectTransform overlay = Rect("busy", _safeArea, new Vector2(100, 100), Vector2.Zero);
        overlay.SceneObject.AddComponent<LoadPanel>();
        _host.RunSeconds(3.5);
        overlay.SceneObject.SetActive(false);   // the work finished before the time-out
        _host.RunSeconds(1);
        overlay.SceneObject.SetActive(true);

        // Had the first 3.5 s been kept, the overlay would close 1.5 s after being shown again. It
        // must instead survive 4.7 s and be gone by 5.3 s.
        _host.RunSeconds(4.7);
        Assert.True(overlay.SceneObject.ActiveSelf, "the time before the early hide still counted");
        Assert.Equal(0, Tips());
        _host.RunSeconds(0.6);
        Assert.False(overlay.SceneObject.ActiveSelf);
    }

    [Fact]
    public void TipsDriftUpForTwoSecondsThenGo()
    {
        TipWindow.Instance.QuorvelShow("hello");
        TipWindow.Instance.QuorvelShow("again");
        _host.RunFrames(2);
        // A second tip is added beside the first and does not replace it.
        Assert.Equal(2, Tips());
        _host.RunSeconds(2.1);
        Assert.Equal(0, Tips());
    }

    [Fact]
    public void ATapInsideASecondActiveBlockerDoesNotFireTheFirst()
    {
        RectTransform panel = Rect("panel", _safeArea, new Vector2(200, 200), new Vector2(-300, 0));
        panel.SceneObject.AddComponent<Image>();
        Blocker first = panel.SceneObject.AddComponent<Blocker>();
        RectTransform other = Rect("other", _safeArea, new Vector2(200, 200), new Vector2(300, 0));
        other.SceneObject.AddComponent<Image>();
        Blocker second = other.SceneObject.AddComponent<Blocker>();
        RectTransform plain = Rect("plain", _safeArea, new Vector2(100, 100), new Vector2(0, 250));
        plain.SceneObject.AddComponent<Image>();

        int firstCalls = 0, secondCalls = 0;
        first.RegisterEvent(() => firstCalls++);
        second.RegisterEvent(() => secondCalls++);
        // The link goes one way: first knows of second, while second is given no list.
        first.blockers = new List<Blocker> { second };
        _host.Step();

        Vector2 Center(RectTransform rt) => rt.WorldRect.Center;
        // The expected numbers are running totals, since the counters are not reset between taps.
        // A tap in either blocker's panel adds nothing to either count. A tap on the plain image,
        // which has no Blocker, adds one call to first and two to second, and so does the tap at
        // (5, 5): 1 and 2, then 2 and 4.
        foreach ((Vector2 at, int f, int s) in new[] { (Center(other), 0, 0), (Center(panel), 0, 0), (Center(plain), 1, 2), (new Vector2(5, 5), 2, 4) })
        {
            _host.Engine.Input.QueuePointerDown(at);
            _host.Engine.Input.QueuePointerUp(at);
            _host.Step();
            Assert.Equal((f, s), (firstCalls, secondCalls));
        }
    }

    [Fact]
    public void AMarqueeThatFitsStaysThenMovesOnceItsTextGrows()
    {
        RectTransform box = Rect("box", _safeArea, new Vector2(200, 40), Vector2.Zero);
        RectTransform label = Rect("label", box, new Vector2(200, 40), Vector2.Zero);
        Text text = label.SceneObject.AddComponent<Text>();
        text.Content = "Hi";
        ComMarquee marquee = box.SceneObject.AddComponent<ComMarquee>();
        marquee.graphic = text;
        marquee.speed = 2;
        _host.RunFrames(10);
        Assert.False(marquee.needMove);
        Assert.Equal(Vector2.Zero, label.AnchoredPosition);

        // Only the text changes here, so the marquee has to notice the new width while it runs.
        // Eighty wide letters overflow the 200-unit box, and a negative X shows that the label
        // moves left.
        text.Content = new string('W', 80);
        _host.RunFrames(10);
        Assert.True(marquee.needMove);
        Assert.True(label.AnchoredPosition.X < 0);
    }
}
