using System.Globalization;

namespace Quorvel.Game.Resources;

/// <summary>Work counters of the pipeline: items added and items finished.</summary>
public sealed class QuorvelTaskState
{
    /// <summary>Requests queued and frame tasks added.</summary>
    public int taskcount;

    /// <summary>Runner results (done, failed, given up) and finished frame tasks.</summary>
    public int downloadcount;

    internal void Clear(int queued, int running)
    {
        taskcount = queued + running;
        downloadcount = running;
    }

    public float per() => (float)downloadcount / taskcount;

    public override string ToString() =>
        downloadcount.ToString(CultureInfo.InvariantCulture) + "/" + taskcount.ToString(CultureInfo.InvariantCulture);
}

/// <summary>What a frame task did this frame.</summary>
public enum QuorvelFrameState
{
    Nothing = 0,

    /// <summary>Started an expensive step; no more frame-task work this frame.</summary>
    Slow = 1,

    Finish = 2,
}
