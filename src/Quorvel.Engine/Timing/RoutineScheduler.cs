using System.Collections;

namespace Quorvel.Engine.Timing;

/// <summary>Steps every running routine once per frame, in the order they were started.</summary>
internal sealed class RoutineScheduler
{
    private readonly List<Routine> _routines = new();
    private readonly EngineTime _time;

    public RoutineScheduler(EngineTime time) => _time = time;

    public int Count => _routines.Count;

    /// <summary>
    /// Starts a routine. Like a method call, it runs up to its first wait at once; a routine that
    /// never waits ends before this returns.
    /// </summary>
    public Routine Start(IEnumerator body, object? owner)
    {
        var routine = new Routine(body, owner, _time.FrameCount);
        if (routine.Step(_time))
        {
            _routines.Add(routine);
        }

        return routine;
    }

    public void Stop(Routine routine) => routine.Stop();

    public void StopAllOwnedBy(object owner)
    {
        for (int i = 0; i < _routines.Count; i++)
        {
            if (ReferenceEquals(_routines[i].Owner, owner))
            {
                _routines[i].Stop();
            }
        }
    }

    public void Tick()
    {
        // Routines started during this walk were already stepped once by Start.
        int count = _routines.Count;
        for (int i = 0; i < count; i++)
        {
            Routine routine = _routines[i];
            if (routine.StartFrame != _time.FrameCount)
            {
                routine.Step(_time);
            }
        }

        _routines.RemoveAll(static r => !r.IsRunning);
    }
}
