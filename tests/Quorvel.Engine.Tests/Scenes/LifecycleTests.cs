/*
 * Pins down when component callbacks and routines run as objects are created, parented, switched
 * off, destroyed or carried across a scene change. Each test builds objects on a HeadlessHost,
 * advances frames by hand with Step or RunFrames, and compares the exact sequence that Recorder
 * components wrote to a shared list. Ticker components do the same for routines, by counting steps
 * or marking when a wait ends. The last test checks that code awaiting a worker comes back on the
 * main thread.
 */
using System.Collections;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Timing;

namespace Quorvel.Engine.Tests.Scenes;

[Collection(OneEngineCollection.Name)]
public sealed class LifecycleTests : IDisposable
{
    private readonly HeadlessHost _host = new();
    /// <summary>
    /// Static so that the nested components can write to it without a reference to the test. That
    /// works only because the classes of this collection run one after another.
    /// </summary>
    private static readonly List<string> s_calls = new();

    /// <summary>
    /// xUnit constructs the class for every test, so entries left by the previous test are dropped
    /// here.
    /// </summary>
    public LifecycleTests() => s_calls.Clear();

    public void Dispose() => _host.Dispose();

    private class Recorder : Component
    {
        public string Tag = "";

        protected override void OnCreate() => s_calls.Add($"{Tag}.create");

        protected override void OnEnable() => s_calls.Add($"{Tag}.enable");

        protected override void OnStart() => s_calls.Add($"{Tag}.start");

        protected override void OnUpdate() => s_calls.Add($"{Tag}.update");

        protected override void OnDisable() => s_calls.Add($"{Tag}.disable");

        protected override void OnDestroy() => s_calls.Add($"{Tag}.destroy");
    }

    /// <summary>
    /// On an attached object AddComponent runs create and enable before it returns, so those two
    /// are recorded with an empty tag. Tests that compare tagged entries clear the list after
    /// calling this. With detached set, the callbacks wait until the object joins the scene.
    /// </summary>
    private static Recorder Make(string tag, SceneObject? parent = null, bool detached = false)
    {
        SceneObject obj = detached ? SceneObject.CreateDetached(tag) : new SceneObject(tag);
        if (parent != null)
        {
            obj.Transform.SetParent(parent.Transform, false);
        }

        var r = obj.AddComponent<Recorder>();
        r.Tag = tag;
        return r;
    }

    [Fact]
    public void CallbacksRunInOrderAndStartPrecedesFirstUpdate()
    {
        Recorder a = Make("a");
        // The tag is set after AddComponent, so the creation callbacks were recorded with an empty tag.
        Assert.Equal(new[] { ".create", ".enable" }, s_calls);
        s_calls.Clear();

        // Start is held back until the first step, where it runs just before the first update, and
        // it is not repeated in the second.
        _host.Step();
        _host.Step();
        Assert.Equal(new[] { "a.start", "a.update", "a.update" }, s_calls);

        s_calls.Clear();
        // Disabling and enabling are recorded at once, and the step between them adds nothing
        // because the component is off. Start does not run again after the component is
        // re-enabled.
        a.Enabled = false;
        _host.Step();
        a.Enabled = true;
        SceneObject.Destroy(a.SceneObject);
        Assert.True(a.IsAlive, "Destroy waits for the end of the frame.");
        // The object queued for destruction still gets this frame's update, then disable and
        // destroy at the end of the frame.
        _host.Step();
        Assert.False(a.IsAlive);
        Assert.Equal(new[] { "a.disable", "a.enable", "a.update", "a.disable", "a.destroy" }, s_calls);
    }

    [Fact]
    public void DetachedTreeGetsCallbacksWhenParentedIntoTheScene()
    {
        var root = new SceneObject("root");
        SceneObject built = SceneObject.CreateDetached("built");
        SceneObject child = SceneObject.CreateDetached("child");
        // Joining two detached objects must not trigger callbacks, since neither is in the scene
        // yet.
        child.Transform.SetParent(built.Transform, false);
        built.AddComponent<Recorder>().Tag = "built";
        child.AddComponent<Recorder>().Tag = "child";
        Assert.Empty(s_calls);

        // Entering the scene runs the callbacks inside SetParent, with no step needed. The parent
        // gets both create and enable before the child gets either.
        built.Transform.SetParent(root.Transform, false);
        Assert.Equal(new[] { "built.create", "built.enable", "child.create", "child.enable" }, s_calls);
        Assert.Same(built.Transform, root.Transform.Find("built"));
        // The path is relative to the object searched from, with a slash between levels.
        Assert.Same(child, root.Find("built/child"));
    }

    [Fact]
    public void InactiveParentDefersCreationAndDisablesChildren()
    {
        var parent = new SceneObject("parent");
        parent.SetActive(false);
        SceneObject childObj = SceneObject.CreateDetached("child");
        childObj.Transform.SetParent(parent.Transform, false);
        var child = childObj.AddComponent<Recorder>();
        child.Tag = "child";
        Assert.Empty(s_calls);
        // The child's own flag stays true while the inactive parent makes it inactive in the
        // hierarchy. Keeping the two apart lets the child come back when only the parent is
        // switched on.
        Assert.False(childObj.ActiveInHierarchy);
        Assert.True(childObj.ActiveSelf);

        parent.SetActive(true);
        _host.Step();
        // No step follows, so the disable entry shows that switching off the parent reaches the
        // child at once.
        parent.SetActive(false);
        Assert.Equal(new[] { "child.create", "child.enable", "child.start", "child.update", "child.disable" }, s_calls);
    }

    [Fact]
    public void DestroyImmediateRunsCallbacksNowAndChildrenFirst()
    {
        Recorder parent = Make("p");
        parent.Tag = "p";
        Recorder child = Make("c", parent.SceneObject);
        child.Tag = "c";
        s_calls.Clear();

        // Unlike Destroy, this finishes before it returns. Each object gets disable and then
        // destroy, and the child is done before its parent, so a parent's callback must not count
        // on live children.
        SceneObject.DestroyImmediate(parent.SceneObject);
        Assert.Equal(new[] { "c.disable", "c.destroy", "p.disable", "p.destroy" }, s_calls);
        Assert.False(child.IsAlive);
        Assert.Null(_host.Engine.Scenes.Find("p"));
    }

    private sealed class SelfDestroyer : Component
    {
        /// <summary>
        /// Destroys the component while AddComponent is still running its creation callbacks; the
        /// enable that would normally follow must be skipped.
        /// </summary>
        protected override void OnCreate() => SceneObject.DestroyImmediate(this);

        protected override void OnEnable() => s_calls.Add("enable after self-destroy");
    }

    [Fact]
    public void ComponentDestroyedInCreateGetsNoFurtherCallbacks()
    {
        var obj = new SceneObject("x");
        obj.AddComponent<SelfDestroyer>();
        // Running frames also shows that the component was not left queued for a later start or
        // update.
        _host.RunFrames(2);
        Assert.Empty(s_calls);
        Assert.Null(obj.GetComponent<SelfDestroyer>());
    }

    private sealed class Thrower : Component
    {
        protected override void OnUpdate() => throw new InvalidOperationException("boom");
    }

    [Fact]
    public void AFailingUpdateDoesNotStopOthers()
    {
        // The failing component is added first, so the other one is updated only if the exception
        // is contained per component. It throws in both frames, and the second must run as
        // normally as the first.
        new SceneObject("bad").AddComponent<Thrower>();
        Make("good").Tag = "good";
        s_calls.Clear();
        _host.RunFrames(2);
        Assert.Equal(new[] { "good.start", "good.update", "good.update" }, s_calls);
    }

    [Fact]
    public void SurvivingObjectsOutliveASceneChangeOthersAreDestroyed()
    {
        Recorder keep = Make("keep");
        keep.Tag = "keep";
        Recorder drop = Make("drop");
        drop.Tag = "drop";
        SceneObject.MarkSurviveSceneChange(keep.SceneObject);
        s_calls.Clear();

        // The change takes effect within the call: the unmarked object has gone through disable
        // and destroy without a step. The marked one gets no callbacks at all.
        _host.Engine.Scenes.LoadNewScene("next");
        Assert.True(keep.IsAlive);
        Assert.False(drop.IsAlive);
        Assert.Equal(new[] { "drop.disable", "drop.destroy" }, s_calls);
        // The survivor can also be found through the new scene, so it was carried over and not
        // merely kept alive.
        Assert.Same(keep, _host.Engine.Scenes.FindComponent<Recorder>());
    }

    [Fact]
    public void SiblingOrderFollowsFirstAndLastSibling()
    {
        var parent = new SceneObject("p");
        var names = new[] { "a", "b", "c" };
        foreach (string n in names)
        {
            new SceneObject(n).Transform.SetParent(parent.Transform, false);
        }

        // Starting from a,b,c, moving c to the front gives c,a,b, and moving a to the end gives
        // c,b,a.
        parent.Find("c")!.Transform.SetAsFirstSibling();
        parent.Find("a")!.Transform.SetAsLastSibling();
        Assert.Equal("c,b,a", string.Join(",", parent.Transform.Children.Select(t => t.SceneObject.Name)));
    }

    private sealed class Ticker : Component
    {
        public int Steps;

        /// <summary>
        /// Has no end of its own, so when the count stops rising, something outside the routine
        /// stopped it. The count goes up before each yield, once per resume.
        /// </summary>
        public IEnumerator Run()
        {
            for (; ; )
            {
                Steps++;
                yield return null;
            }
        }

        public IEnumerator WaitThenMark(float seconds)
        {
            yield return Wait.Seconds(seconds);
            s_calls.Add($"waited at frame {GameEngine.Current.Time.FrameCount}");
        }
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("disable")]
    [InlineData("deactivate")]
    [InlineData("stop")]
    public void RoutinesStopWithTheirOwner(string how)
    {
        var t = new SceneObject("t").AddComponent<Ticker>();
        Routine r = t.StartRoutine(t.Run());
        // StartRoutine runs the body up to its first yield straight away, giving 1; three frames
        // then resume it three times, giving 4.
        Assert.Equal(1, t.Steps);
        _host.RunFrames(3);
        Assert.Equal(4, t.Steps);

        switch (how)
        {
            case "destroy": SceneObject.DestroyImmediate(t.SceneObject); break;
            case "disable": t.Enabled = false; break;
            case "deactivate": t.SceneObject.SetActive(false); break;
            case "stop": t.StopRoutine(r); break;
        }

        // In all four cases the count must stay at 4, so no resume may slip through after the
        // owner goes or the routine is stopped.
        _host.RunFrames(3);
        Assert.Equal(4, t.Steps);
        Assert.False(r.IsRunning);
    }

    [Fact]
    public void WaitSecondsFollowsTheScaledClock()
    {
        var t = new SceneObject("t").AddComponent<Ticker>();
        _host.Step();
        t.StartRoutine(t.WaitThenMark(0.5f));
        // The figures fit a step of 1/60 s: 29 frames come to about 0.483 s, just short of the
        // half second.
        _host.RunFrames(29);
        Assert.Empty(s_calls);
        // With the scale at 0 these ten frames add no scaled time. A wait on real or unscaled time
        // would end here, since 39 frames exceed half a second.
        _host.Engine.Time.TimeScale = 0;
        _host.RunFrames(10);
        Assert.Empty(s_calls);
        _host.Engine.Time.TimeScale = 1;
        // Two more frames bring the scaled total to about 0.517 s, so the wait ends exactly once.
        _host.RunFrames(2);
        Assert.Single(s_calls);
    }

    [Fact]
    public async Task AwaitInsideAFrameResumesOnTheMainThreadInALaterFrame()
    {
        int mainThread = Environment.CurrentManagedThreadId;
        int? resumedOn = null;
        int resumedFrame = 0;

        // The worker finishes only after the frame that started it has ended, however slow that frame is.
        using var frameEnded = new ManualResetEventSlim();

        async Task GameCode()
        {
            // Blocks a pool thread until the test signals. The limit keeps a failed test from
            // holding that thread forever.
            await Task.Run(() => frameEnded.Wait(TimeSpan.FromSeconds(10)));
            resumedOn = Environment.CurrentManagedThreadId;
            resumedFrame = _host.Engine.Time.FrameCount;
        }

        Task? pending = null;
        // Posting makes the code start inside the next step, so its await is reached during a
        // frame and not in plain test code.
        _host.Engine.Post(() => pending = GameCode());
        _host.Step();
        int startedIn = _host.Engine.Time.FrameCount;
        // Signalled only after the step has returned and its frame number has been read, so the
        // continuation cannot belong to that frame.
        frameEnded.Set();
        Assert.NotNull(pending);
        // The continuation needs the main thread, which runs it while stepping frames. Blocking on
        // the task here instead would keep it from ever completing. The real limit is the ten
        // seconds, as the frame count is unbounded.
        Assert.True(_host.RunUntil(() => pending!.IsCompleted, int.MaxValue, TimeSpan.FromSeconds(10)));
        Assert.Equal(mainThread, resumedOn);
        Assert.True(resumedFrame > startedIn, $"resumed in frame {resumedFrame}, the frame that awaited was {startedIn}");
        // The task is already complete; awaiting it rethrows an exception raised inside GameCode.
        await pending!;
    }
}
