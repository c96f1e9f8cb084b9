namespace Quorvel.Engine.Timing;

/// <summary>
/// What a routine yields to pause. A routine may also yield null (one frame), another
/// <see cref="IEnumerator"/> (run it to its end first), a <see cref="Task"/> or an
/// <see cref="IAsyncOperation"/>.
/// </summary>
public abstract class WaitInstruction
{
    /// <summary>Called once per frame; true keeps the routine waiting.</summary>
    internal abstract bool KeepWaiting(EngineTime time);

    /// <summary>Called when the routine starts waiting on this instruction.</summary>
    internal virtual void Begin(EngineTime time)
    {
    }
}

/// <summary>Factory of the waits a routine can yield.</summary>
public static class Wait
{
    /// <summary>Yield this (or null) to resume on the next frame.</summary>
    public static readonly object? NextFrame = null;

    /// <summary>Resume after the given seconds of game time (scaled).</summary>
    public static WaitInstruction Seconds(float seconds) => new WaitSeconds(seconds, scaled: true);

    /// <summary>Resume after the given real seconds, whatever the time scale.</summary>
    public static WaitInstruction RealSeconds(float seconds) => new WaitSeconds(seconds, scaled: false);

    /// <summary>Resume in the first frame in which the condition holds.</summary>
    public static WaitInstruction Until(Func<bool> condition) => new WaitUntil(condition);

    /// <summary>Resume once the task has finished (in any state).</summary>
    public static WaitInstruction For(Task task) => new WaitUntil(() => task.IsCompleted);

    /// <summary>Resume once the operation is done.</summary>
    public static WaitInstruction For(IAsyncOperation operation) => new WaitUntil(() => operation.IsDone);

    private sealed class WaitSeconds(float seconds, bool scaled) : WaitInstruction
    {
        private double _endTime;

        internal override void Begin(EngineTime time) =>
            _endTime = (scaled ? time.TimeAsDouble : time.UnscaledTimeAsDouble) + seconds;

        internal override bool KeepWaiting(EngineTime time) =>
            (scaled ? time.TimeAsDouble : time.UnscaledTimeAsDouble) < _endTime;
    }

    private sealed class WaitUntil(Func<bool> condition) : WaitInstruction
    {
        internal override bool KeepWaiting(EngineTime time) => !condition();
    }
}
