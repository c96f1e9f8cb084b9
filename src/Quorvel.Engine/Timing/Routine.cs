using System.Collections;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Timing;

/// <summary>
/// A timed routine: an iterator stepped once per frame by the engine, owned by a component.
/// It stops when it ends, when it is stopped, or when its owner is disabled or destroyed.
/// </summary>
public sealed class Routine
{
    private readonly Stack<IEnumerator> _stack = new();
    private WaitInstruction? _wait;
    private Task? _task;
    private IAsyncOperation? _operation;

    internal Routine(IEnumerator body, object? owner, int startFrame)
    {
        _stack.Push(body);
        Owner = owner;
        StartFrame = startFrame;
    }

    /// <summary>The frame in which the routine was started; it is not stepped again in that frame.</summary>
    internal int StartFrame { get; }

    /// <summary>The component that started the routine, or null.</summary>
    public object? Owner { get; }

    /// <summary>Whether the routine is still running.</summary>
    public bool IsRunning { get; private set; } = true;

    internal void Stop()
    {
        IsRunning = false;
        _stack.Clear();
        _wait = null;
        _task = null;
        _operation = null;
    }

    /// <summary>Advances the routine if what it waits for is over. Returns false once it has ended.</summary>
    internal bool Step(EngineTime time)
    {
        if (!IsRunning)
        {
            return false;
        }

        if (_wait != null && _wait.KeepWaiting(time))
        {
            return true;
        }

        if (_task != null && !_task.IsCompleted)
        {
            return true;
        }

        if (_operation != null && !_operation.IsDone)
        {
            return true;
        }

        _wait = null;
        _task = null;
        _operation = null;

        while (_stack.Count > 0)
        {
            IEnumerator top = _stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e)
            {
                Log.Error($"Routine of {Owner?.GetType().Name ?? "(none)"} failed: {e}");
                Stop();
                return false;
            }

            if (!IsRunning)
            {
                // The body stopped its own routine.
                return false;
            }

            if (!moved)
            {
                _stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    return true;
                case WaitInstruction wait:
                    wait.Begin(time);
                    _wait = wait;
                    return true;
                case Task task:
                    _task = task;
                    return true;
                case IAsyncOperation operation:
                    _operation = operation;
                    return true;
                case IEnumerator nested:
                    _stack.Push(nested);
                    continue;
                case Routine other:
                    _wait = Wait.Until(() => !other.IsRunning);
                    return true;
                default:
                    // Any other value counts as one frame.
                    return true;
            }
        }

        IsRunning = false;
        return false;
    }
}
