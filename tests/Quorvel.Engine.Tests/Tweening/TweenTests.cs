/*
 * Checks that tweens move a transform over time, call back once on completion and end with their
 * target, and that easing curves meet their end points. Each test gets its own HeadlessHost, whose
 * RunSeconds advances the engine that updates the tweens.
 */
using System.Numerics;
using Quorvel.Engine.Hosting;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Tweening;

namespace Quorvel.Engine.Tests.Tweening;

[Collection(OneEngineCollection.Name)]
public sealed class TweenTests : IDisposable
{
    private readonly HeadlessHost _host = new();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void MovesOverItsDurationThenCallsBackOnce()
    {
        var tip = new SceneObject("tip", isRect: true);
        int completed = 0;
        Tween tween = tip.Transform.TweenLocalPosition(new Vector3(0, 200, 0), 2f, Ease.Linear).OnComplete(() => completed++);

        // Half of the 2 seconds on a linear ease gives 200 * 0.5 = 100.
        _host.RunSeconds(1);
        Assert.Equal(100f, tip.Transform.LocalPosition.Y, 1);
        Assert.Equal(0, completed);

        // The extra 0.05 seconds carries the run past the end despite frame rounding. The position
        // must then be exactly the target, without overshoot.
        _host.RunSeconds(1.05);
        Assert.Equal(new Vector3(0, 200, 0), tip.Transform.LocalPosition);
        Assert.Equal(1, completed);
        Assert.True(tween.IsComplete);
        Assert.Equal(0, _host.Engine.Tweens.Count);
    }

    [Fact]
    public void DestroyingTheTargetKillsTheTweenWithoutCallingBack()
    {
        var tip = new SceneObject("tip", isRect: true);
        bool called = false;
        // The usual pattern: the completion destroys the object; here it is destroyed first.
        Tween tween = Tween.MoveLocal(tip.Transform, new Vector3(0, 200, 0), 2f).OnComplete(() => called = true);
        _host.RunSeconds(0.5);
        SceneObject.Destroy(tip);
        // Runs well past the 2-second end, so a tween that had survived its target would have
        // called back by now.
        _host.RunSeconds(2);
        Assert.False(called);
        Assert.False(tween.IsActive);
        Assert.Equal(0, _host.Engine.Tweens.Count);
    }

    [Fact]
    public void ACompletionThatDestroysItsObjectIsSafe()
    {
        var tip = new SceneObject("tip", isRect: true);
        // The callback destroys the target while the engine is still processing that target's
        // tween.
        Tween.MoveLocal(tip.Transform, new Vector3(0, 200, 0), 0.1f).OnComplete(() => SceneObject.Destroy(tip));
        _host.RunSeconds(0.2);
        Assert.False(tip.IsAlive);
    }

    public static TheoryData<Ease> Eases => new(Enum.GetValues<Ease>());

    [Theory]
    [MemberData(nameof(Eases))]
    public void EveryEaseStartsAtTheStartAndEndsAtTheEnd(Ease ease)
    {
        Assert.Equal(0f, Easing.Evaluate(ease, 0f), 5);
        Assert.Equal(1f, Easing.Evaluate(ease, 1f), 5);
        // Progress beyond 1 is clamped, so a late frame cannot overshoot.
        Assert.Equal(1f, Easing.Evaluate(ease, 7f), 5);
    }
}
