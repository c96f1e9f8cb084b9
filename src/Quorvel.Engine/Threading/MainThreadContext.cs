using System.Collections.Concurrent;
using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Threading;

/// <summary>
/// The synchronization context of the engine's main thread. Work posted from any thread (including
/// <c>await</c> continuations captured during a frame) runs when the engine pumps it, once per frame,
/// so game code never sees a callback outside a frame.
/// </summary>
public sealed class MainThreadContext : SynchronizationContext
{
    private readonly ConcurrentQueue<(SendOrPostCallback Callback, object? State)> _queue = new();

    // Set when another thread posts; a host waiting out its frame time can start the frame at once.
    private readonly ManualResetEventSlim _postedFromOtherThread = new(false);

    /// <summary>The managed id of the thread that runs the frames.</summary>
    public int ThreadId { get; internal set; } = Environment.CurrentManagedThreadId;

    /// <summary>Whether the caller is on the main thread.</summary>
    public bool IsMainThread => Environment.CurrentManagedThreadId == ThreadId;

    /// <summary>Number of callbacks waiting for the next pump.</summary>
    public int Pending => _queue.Count;

    public override void Post(SendOrPostCallback d, object? state)
    {
        _queue.Enqueue((d, state));
        if (!IsMainThread)
        {
            _postedFromOtherThread.Set();
        }
    }

    /// <summary>
    /// Blocks the main thread for up to <paramref name="timeout"/>, returning early (true) once another
    /// thread has posted work since the last <see cref="Pump"/>.
    /// </summary>
    public bool WaitForPost(TimeSpan timeout) => _postedFromOtherThread.Wait(timeout);

    public override void Send(SendOrPostCallback d, object? state)
    {
        if (IsMainThread)
        {
            d(state);
            return;
        }

        using var done = new ManualResetEventSlim(false);
        Exception? failure = null;
        Post(_ =>
        {
            try
            {
                d(state);
            }
            catch (Exception e)
            {
                failure = e;
            }
            finally
            {
                done.Set();
            }
        }, null);
        done.Wait();
        if (failure != null)
        {
            throw new AggregateException(failure);
        }
    }

    public override SynchronizationContext CreateCopy() => this;

    /// <summary>
    /// Longest a pump keeps running continuations that were posted while it ran, in milliseconds:
    /// a chain of awaits on finished work completes in one frame, yet a continuation that keeps
    /// re-posting itself cannot hold the frame for more than a quarter of a 60 fps frame.
    /// </summary>
    public const double PumpBudgetMilliseconds = 4;

    /// <summary>
    /// Runs the queued callbacks, and those they post, until the queue is empty or the time budget
    /// is spent; whatever is left waits for the next frame.
    /// </summary>
    public void Pump()
    {
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        // Reset before draining: a post that lands after this is either run now or wakes the next wait.
        _postedFromOtherThread.Reset();
        int count = _queue.Count;
        for (int i = 0; _queue.TryDequeue(out var item); i++)
        {
            try
            {
                item.Callback(item.State);
            }
            catch (Exception e)
            {
                Log.Error($"Unhandled exception in a main-thread continuation: {e}");
            }

            if (i >= count && System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds > PumpBudgetMilliseconds)
            {
                return;
            }
        }
    }
}
