namespace Quorvel.Game.Core;

/// <summary>One scheduled call of <see cref="TimerUtil"/>.</summary>
public sealed class TimeEvent
{
    /// <summary>Seconds from registration to the first call.</summary>
    public float delay;

    /// <summary>What is called; may be empty.</summary>
    public Action? action;

    /// <summary>Calls still to make; a negative count repeats until the event is removed.</summary>
    public int times;

    /// <summary>Game-clock time of the next call.</summary>
    public float excuteTime;

    /// <summary>Seconds between calls after the first.</summary>
    public float interval;

    public TimeEvent(float delay, Action? action, int times, float interval)
    {
        this.delay = delay;
        this.action = action;
        this.times = times;
        this.interval = interval;
    }

    /// <summary>Schedules the next call <paramref name="seconds"/> from now on the game clock.</summary>
    public void SetExcuteTime(float seconds) => excuteTime = TimerUtil.Now + seconds;
}

/// <summary>An object that wants a once-a-day notice.</summary>
public interface IDailyRefresh
{
    DateTime AddTime { get; set; }

    void OnDailyRefresh();
}
