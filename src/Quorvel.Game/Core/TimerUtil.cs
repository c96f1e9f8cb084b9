using Quorvel.Engine;

namespace Quorvel.Game.Core;

/// <summary>Frame-driven delayed and repeated calls on the game clock.</summary>
public sealed class TimerUtil : QuorvelMonoSingleton<TimerUtil>
{
    public readonly List<TimeEvent> timeEventList = new();
    public readonly List<IDailyRefresh> dailyRefreshList = new();

    /// <summary>The game clock: scaled seconds since start.</summary>
    internal static float Now => GameEngine.Current.Time.Time;

    public void AddTimeEvent(TimeEvent? e)
    {
        if (e == null || e.times == 0)
        {
            return;
        }

        e.SetExcuteTime(e.delay);
        timeEventList.Add(e);
    }

    public void RemoveTimeEvent(TimeEvent e) => timeEventList.Remove(e);

    public void AddDailyRefreshEvent(IDailyRefresh item)
    {
        if (dailyRefreshList.Contains(item))
        {
            return;
        }

        item.AddTime = DateTime.Now;
        dailyRefreshList.Add(item);
    }

    public void RemoveDailyRefreshEvent(IDailyRefresh item) => dailyRefreshList.Remove(item);

    protected override void OnUpdate()
    {
        float now = Now;
        // From the last entry back: removing the current entry leaves the rest of the walk intact,
        // and events added by an action sit behind the starting point.
        for (int i = timeEventList.Count - 1; i >= 0; i--)
        {
            if (i >= timeEventList.Count)
            {
                continue;
            }

            TimeEvent e = timeEventList[i];
            if (e.excuteTime > now)
            {
                continue;
            }

            e.action?.Invoke();
            e.times--;
            if (e.times != 0)
            {
                e.excuteTime = now + e.interval;
            }
            else
            {
                timeEventList.Remove(e);
            }
        }
    }
}
