using System.Numerics;
using Quorvel.Desktop.Input;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Desktop.Tests.Input;

/// <summary>The window's mouse reports, fed to a headless engine with one button at the top left of a 1280×720 screen.</summary>
public sealed class PointerFeedTests : IDisposable
{
    private const int ScreenHeight = 720;

    private static readonly Vector2 s_onButton = new(60, 40);   // window pixels, top-left origin
    private static readonly Vector2 s_offButton = new(600, 400);

    private readonly HeadlessHost _host = new();
    private readonly PointerFeed _feed = new();
    private int _clicks;

    public PointerFeedTests()
    {
        var root = new SceneObject("Canvas", isRect: true);
        root.AddComponent<CanvasScaler>().ReferenceResolution = new Vector2(1280, 720);
        root.AddComponent<Canvas>();
        var obj = new SceneObject("Button", isRect: true);
        obj.Transform.SetParent(root.Transform, false);
        RectTransform rt = obj.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0, 1);
        rt.AnchoredPosition = Vector2.Zero;
        rt.SizeDelta = new Vector2(120, 80);
        obj.AddComponent<Image>();
        obj.AddComponent<Button>().OnClick.AddListener(() => _clicks++);
        _host.Step();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void APressAndReleaseInsideOneFrameMakeAClick()
    {
        Frame(new[] { Down(s_onButton), Up(s_onButton) }, s_onButton, held: false);
        _host.Step(); // the engine hands the release over in the frame after the press

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void WithoutEventsThePolledStateStillClicks()
    {
        Frame(Array.Empty<ButtonEvent>(), s_onButton, held: true);
        Frame(Array.Empty<ButtonEvent>(), s_onButton, held: false);

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void EventsAndTheStateThatFollowsThemCountOnce()
    {
        Frame(new[] { Down(s_onButton) }, s_onButton, held: true);
        Frame(new[] { Up(s_onButton) }, s_onButton, held: false);
        Frame(Array.Empty<ButtonEvent>(), s_onButton, held: false);

        Assert.Equal(1, _clicks);
    }

    [Fact]
    public void EachEventLandsWhereItHappenedNotWhereTheMouseIsNow()
    {
        // Pressed on the button, dragged off and released there within one frame: no click.
        Frame(new[] { Down(s_onButton), Up(s_offButton) }, s_offButton, held: false);
        _host.Step();
        Assert.Equal(0, _clicks);

        // Pressed and released on the button although the mouse has moved away by the frame's end.
        Frame(new[] { Down(s_onButton), Up(s_onButton) }, s_offButton, held: false);
        _host.Step();
        Assert.Equal(1, _clicks);
    }

    private static ButtonEvent Down(Vector2 at) => new(0, true, at);

    private static ButtonEvent Up(Vector2 at) => new(0, false, at);

    private void Frame(ButtonEvent[] events, Vector2 mouse, bool held)
    {
        Span<bool> buttons = stackalloc bool[PointerFeed.ButtonCount];
        buttons[0] = held;
        _feed.Update(_host.Engine.Input, events, mouse, buttons, Vector2.Zero, ScreenHeight);
        _host.Step();
    }
}
