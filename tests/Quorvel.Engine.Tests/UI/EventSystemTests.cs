/*
 * Drives the UI with queued pointer and touch input and checks which objects hear which events, in
 * what order and in which frame. Input is queued on the engine's InputState and takes effect when
 * the host steps a frame; Play wraps this for short text scripts. Recorder components write what
 * they receive into one static log, which the tests compare as a joined string. A press and
 * release queued together are spread over two frames, so several tests run extra frames before
 * they look at the result.
 */
using System.Numerics;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Tests.UI;

[Collection(OneEngineCollection.Name)]
public sealed class EventSystemTests : IDisposable
{
    /// <summary>
    /// Static because Recorder is created by AddComponent and has no reference to the test. It
    /// outlives a test instance, so the constructor clears it, and Play clears it again before each
    /// script.
    /// </summary>
    private static readonly List<string> s_log = new();
    private readonly UiFixture _ui = new();

    public EventSystemTests() => s_log.Clear();

    public void Dispose() => _ui.Dispose();

    private InputState Input => _ui.Engine.Input;

    /// <summary>Logs every pointer event it gets as "name.kind".</summary>
    private sealed class Recorder : Component, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        public void OnPointerDown(PointerEventData e) => s_log.Add($"{Name}.down");

        public void OnPointerUp(PointerEventData e) => s_log.Add($"{Name}.up");

        public void OnPointerClick(PointerEventData e) => s_log.Add($"{Name}.click");

        /// <summary>
        /// Logs where the press began, not where the drag was noticed, so the tests can tell that
        /// the press position is kept.
        /// </summary>
        public void OnBeginDrag(PointerEventData e) => s_log.Add($"{Name}.begin@{e.PressPosition.X}");

        public void OnDrag(PointerEventData e) => s_log.Add($"{Name}.drag{e.Delta.X}");

        public void OnEndDrag(PointerEventData e) => s_log.Add($"{Name}.end");
    }

    /// <summary>
    /// Adds a 100 by 100 image to catch rays and a Recorder to log them; without the image the
    /// object would not be hit directly.
    /// </summary>
    private Recorder Target(string name, Vector2 min, Transform? parent = null)
    {
        Image img = UiFixture.ImageRect(name, parent ?? _ui.Root, min, new Vector2(100, 100));
        return img.SceneObject.AddComponent<Recorder>();
    }

    public static TheoryData<string, string> Gestures => new()
    {
        // Script of host events (d=down, m=move, u=up with x; y is always 50; "|" ends a frame) => log
        { "d50 u50|", "a.down,a.up,a.click" },                      // a press and release in one frame both arrive (over two frames)
        { "d50|m55|u55|", "a.down,a.up,a.click" },                   // under the drag threshold: still a click
        { "d50|m70|m90|u90|", "a.down,a.begin@50,a.drag20,a.drag20,a.up,a.end" },
        { "d50 m70 m90 u90|", "a.down,a.begin@50,a.drag20,a.drag20,a.up,a.end" },
        { "d50 u50 d150 u150|", "a.down,a.up,a.click,b.down,b.up,b.click" },
        { "d50|m150|u150|", "a.down,a.begin@50,a.drag100,a.up,a.end" }, // released over "b": "b" hears nothing
        { "d150|m50|u50|", "b.down,b.begin@150,b.drag-100,b.up,b.end" }, // the drag stays with the pressed object
        { "u50|", "" },                                               // a release without a press
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void PointerEventsArriveInOrder(string script, string expected)
    {
        // The targets stand side by side, "a" from x 0 to 100 and "b" from 100 to 200, so the x in
        // a script decides which one is pressed.
        Target("a", new Vector2(0, 0));
        Target("b", new Vector2(100, 0));
        Play(script);
        Assert.Equal(expected, string.Join(",", s_log));
    }

    [Fact]
    public void EventsBubbleToTheNearestHandlerAndADragCancelsTheClickOfAChildControl()
    {
        // A scroll-view-like parent that drags, with a button inside it.
        Recorder list = Target("list", Vector2.Zero);
        // Without its image the list cannot be hit itself. Whatever reaches it has to bubble up
        // from the button inside.
        list.SceneObject.RemoveComponentForTest<Image>();
        Image buttonImage = UiFixture.ImageRect("button", list.Transform, Vector2.Zero, new Vector2(100, 100));
        var button = buttonImage.SceneObject.AddComponent<Button>();
        int clicks = 0;
        button.OnClick.AddListener(() => clicks++);

        Play("d50 u50|");
        Assert.Equal(1, clicks);
        Assert.Equal("", string.Join(",", s_log)); // the button took the press; the parent only drags

        Play("d50|m80|u80|");
        Assert.Equal(1, clicks);
        // No "list.up" here although the Recorder handles it: the release belongs to the button
        // that took the press. The delta is 80 - 50 = 30.
        Assert.Equal("list.begin@50,list.drag30,list.end", string.Join(",", s_log));
    }

    [Theory]
    [InlineData("button", true)]
    [InlineData("group", false)]
    [InlineData("inactive", false)]
    public void AButtonIgnoresClicksWhenItCannotInteract(string blockedBy, bool clicks)
    {
        RectTransform groupRect = UiFixture.Rect("group", _ui.Root, Vector2.Zero, new Vector2(200, 200));
        var group = groupRect.SceneObject.AddComponent<CanvasGroup>();
        Image img = UiFixture.ImageRect("btn", groupRect, Vector2.Zero, new Vector2(100, 100));
        var button = img.SceneObject.AddComponent<Button>();
        int count = 0;
        // Kept in a variable so that the very same delegate can be removed again below.
        Action listener = () => count++;
        button.OnClick.AddListener(listener);
        switch (blockedBy)
        {
            // The case that may click. The listener is removed and added back, so a count of 2
            // would mean that the removal did nothing.
            case "button":
                button.OnClick.RemoveListener(listener);
                button.OnClick.AddListener(listener);
                break;
            case "group":
                group.Interactable = false;
                break;
            // Switches off the button's own Interactable flag; the scene object itself stays
            // active.
            case "inactive":
                button.Interactable = false;
                break;
        }

        Play("d50 u50|");
        Assert.Equal(clicks ? 1 : 0, count);
    }

    [Fact]
    public void InputStateTracksThePrimaryPointerAndTouches()
    {
        // Nothing changes until the next Step, so each block queues first, steps once and then
        // reads the state of that frame.
        Input.QueuePointerDown(new Vector2(10, 20));
        _ui.Host.Step();
        Assert.True(Input.PrimaryPointerDown);
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(new Vector2(10, 20), Input.GetTouch(0).Position);
        Assert.Equal(TouchPhase.Began, Input.GetTouch(0).Phase);

        Input.QueuePointerMove(new Vector2(30, 40));
        Input.QueueTouchDown(3, new Vector2(500, 500));
        _ui.Host.Step();
        // The pointer is still held, but the down flag lasts for one frame only.
        Assert.False(Input.PrimaryPointerDown);
        Assert.Equal(2, Input.TouchCount);
        // The mouse counts as a touch. Its delta is the move since the last frame: (30, 40) - (10,
        // 20) = (20, 20).
        Assert.Equal(new Touch(InputState.MousePointerId, new Vector2(30, 40), new Vector2(20, 20), TouchPhase.Moved), Input.GetTouch(0));
        Assert.Equal(3, Input.GetTouch(1).FingerId);

        Input.QueuePointerUp(new Vector2(30, 40));
        _ui.Host.Step();
        Assert.True(Input.PrimaryPointerUp);
        // The released pointer has already left the list in the frame that reports its release, so
        // finger 3 moves up to index 0. An index is not a finger id.
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(3, Input.GetTouch(0).FingerId);

        // A press and release queued in one frame: a frame with the pointer down, then its release.
        Input.QueueTouchUp(3, new Vector2(500, 500));
        // Takes finger 3 away first, so that the counts below concern the mouse alone.
        _ui.Host.Step();
        Input.QueuePointerDown(new Vector2(1, 1));
        Input.QueuePointerUp(new Vector2(1, 1));
        _ui.Host.Step();
        Assert.True(Input.PrimaryPointerDown);
        Assert.True(Input.GetButtonDown(0));
        Assert.False(Input.PrimaryPointerUp);
        Assert.Equal(1, Input.TouchCount);
        _ui.Host.Step();
        Assert.False(Input.PrimaryPointerDown);
        Assert.True(Input.PrimaryPointerUp);
        Assert.Equal(0, Input.TouchCount);
    }

    [Fact]
    public void ThePressedObjectGetsItsReleaseEvenAfterItStopsCatchingRays()
    {
        // A held sound icon turns its rays off while it is carried; its release must still arrive.
        Recorder icon = Target("icon", Vector2.Zero);
        var group = icon.SceneObject.AddComponent<CanvasGroup>();
        // Leaves the pointer held: the button state carries over from one Play to the next, while
        // the log does not. That is why "icon.down" is missing from the expected text.
        Play("d50|");
        group.BlocksRaycasts = false;
        Play("m80|u80|");
        Assert.Equal("icon.begin@50,icon.drag30,icon.up,icon.end", string.Join(",", s_log));
    }

    [Fact]
    public void AClickNeverLandsInTheFrameThatReportsThePress()
    {
        // The shape of the menu's settings panel: a button opens a panel, and a watcher that runs on
        // "pointer went down" closes it again. The tap must not open and close it in one frame.
        Image img = UiFixture.ImageRect("setBtn", _ui.Root, Vector2.Zero, new Vector2(100, 100));
        var button = img.SceneObject.AddComponent<Button>();
        var frames = new List<string>();
        button.OnClick.AddListener(() => frames.Add($"click@{_ui.Engine.Time.FrameCount}"));
        // Shares one list with the click listener, so the order of the entries is the order in
        // which things happened.
        img.SceneObject.AddComponent<DownWatcher>().Seen = frames;

        Input.QueuePointerDown(new Vector2(50, 50));
        Input.QueuePointerUp(new Vector2(50, 50));
        _ui.Host.RunFrames(2);
        // After two frames the counter stands at the second one, so the press belongs to the frame
        // before. With a count of 12 the log must read down@11, click@12.
        int first = _ui.Engine.Time.FrameCount - 1;
        Assert.Equal(new[] { $"down@{first}", $"click@{first + 1}" }, frames);
    }

    private sealed class DownWatcher : Component
    {
        public List<string> Seen = new();

        protected override void OnUpdate()
        {
            // True only in the frame that reports the press, so a held pointer adds no further
            // entries.
            if (GameEngine.Current.Input.PrimaryPointerDown)
            {
                Seen.Add($"down@{GameEngine.Current.Time.FrameCount}");
            }
        }
    }

    [Fact]
    public void WithMultiTouchOffOnlyTheFirstTouchCounts()
    {
        Target("a", new Vector2(0, 0));
        Target("b", new Vector2(100, 0));
        Input.MultiTouchEnabled = false;
        Input.QueueTouchDown(0, new Vector2(50, 50));
        // A finger that lands while another is down is ignored for its whole life: its move and
        // release must leave no trace on "b" either.
        Input.QueueTouchDown(1, new Vector2(150, 50));
        Input.QueueTouchMove(1, new Vector2(190, 50));
        _ui.Host.Step();
        Assert.Equal(1, Input.TouchCount);
        Assert.Equal(0, Input.GetTouch(0).FingerId);
        Input.QueueTouchUp(1, new Vector2(190, 50));
        Input.QueueTouchUp(0, new Vector2(50, 50));
        // One step is enough here, because the press was already reported in the frame before.
        _ui.Host.Step();
        Assert.Equal("a.down,a.up,a.click", string.Join(",", s_log));
        Assert.Equal(0, Input.TouchCount);
    }

    private void Play(string script)
    {
        s_log.Clear();
        // The text after the last "|" is empty and still steps a frame, so "d50|" runs two frames
        // here plus the three below.
        foreach (string frame in script.Split('|'))
        {
            foreach (string step in frame.Split(' ', StringSplitOptions.RemoveEmptyEntries))
            {
                // The first letter is the action and the rest the x: "d150" is a press at (150,
                // 50).
                var p = new Vector2(float.Parse(step[1..]), 50);
                switch (step[0])
                {
                    case 'd':
                        Input.QueuePointerDown(p);
                        break;
                    case 'm':
                        Input.QueuePointerMove(p);
                        break;
                    case 'u':
                        Input.QueuePointerUp(p);
                        break;
                }
            }

            _ui.Host.Step();
        }

        // Releases deferred from a frame that also pressed arrive in the following frames.
        _ui.Host.RunFrames(3);
    }
}

internal static class ComponentTestExtensions
{
    /// <summary>
    /// Destroys at once rather than by a deferred request, so the component is already gone when
    /// the test plays its next script.
    /// </summary>
    public static void RemoveComponentForTest<T>(this SceneObject obj) where T : Component
        => SceneObject.DestroyImmediate(obj.GetComponent<T>());
}
