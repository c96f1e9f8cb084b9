using System.Runtime.CompilerServices;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Timing;

namespace Quorvel.Engine.Assets;

/// <summary>
/// An asset operation that finishes later, always on the main thread: a routine can wait for it
/// (<see cref="Wait.For(IAsyncOperation)"/>), game code can <c>await</c> it (a failure then throws
/// <see cref="AssetLoadException"/>) or subscribe to <see cref="Completed"/>.
/// </summary>
public sealed class AssetOperation<T> : IAsyncOperation
{
    private readonly TaskCompletionSource<T> _done = new();
    private Action<AssetOperation<T>>? _completed;

    internal AssetOperation(string description) => Description = description;

    /// <summary>What the operation does, for example the address it loads.</summary>
    public string Description { get; }

    public bool IsDone { get; private set; }

    public float Progress => IsDone ? 1f : 0f;

    /// <summary>Whether it finished with a result.</summary>
    public bool Succeeded => IsDone && Error == null;

    /// <summary>The result once it succeeded; default otherwise.</summary>
    public T? Result { get; private set; }

    /// <summary>Why it failed (names the file or address and the problem); null while running or after success.</summary>
    public string? Error { get; private set; }

    /// <summary>The operation as a task (faulted with <see cref="AssetLoadException"/> on failure).</summary>
    public Task<T> Task => _done.Task;

    /// <summary>Called once when the operation is done; a handler added afterwards is called at once.</summary>
    public event Action<AssetOperation<T>>? Completed
    {
        add
        {
            if (IsDone)
            {
                value?.Invoke(this);
            }
            else
            {
                _completed += value;
            }
        }
        remove => _completed -= value;
    }

    /// <summary>The shared load behind the operation, for release.</summary>
    internal object? Source { get; set; }

    /// <summary>Whether its reference has been given back.</summary>
    internal bool Released { get; set; }

    public TaskAwaiter<T> GetAwaiter() => _done.Task.GetAwaiter();

    public override string ToString() => IsDone ? $"{Description}: {(Succeeded ? "done" : Error)}" : $"{Description}: running";

    /// <summary>
    /// An operation whose work runs on a worker thread and which completes through
    /// <paramref name="post"/> (on the main thread). A failure writes one error line: an
    /// <see cref="AssetLoadException"/>'s own message, else what <paramref name="describeFailure"/> makes of it.
    /// </summary>
    internal static AssetOperation<T> RunOnWorker(string description, Func<T> work, Action<Action> post, Func<Exception, string> describeFailure)
    {
        var op = new AssetOperation<T>(description);
        System.Threading.Tasks.Task.Run(work).ContinueWith(t => post(() =>
        {
            if (t.IsCompletedSuccessfully)
            {
                op.Succeed(t.Result);
                return;
            }

            Exception e = t.Exception!.InnerException!;
            string message = e is AssetLoadException ? e.Message : describeFailure(e);
            Log.Error(message);
            op.Fail(message);
        }), TaskScheduler.Default);
        return op;
    }

    internal void Succeed(T result)
    {
        if (IsDone)
        {
            return;
        }

        Result = result;
        IsDone = true;
        _done.SetResult(result);
        Notify();
    }

    internal void Fail(string error)
    {
        if (IsDone)
        {
            return;
        }

        Error = error;
        IsDone = true;
        // Awaiting a failed load throws; the callback and Wait.For styles read Error instead, so an
        // unobserved failure here is normal and must not surface as an unobserved-task event.
        _done.SetException(new AssetLoadException(error));
        _ = _done.Task.Exception;
        Notify();
    }

    private void Notify()
    {
        Action<AssetOperation<T>>? handlers = _completed;
        _completed = null;
        if (handlers == null)
        {
            return;
        }

        foreach (Action<AssetOperation<T>> handler in handlers.GetInvocationList().Cast<Action<AssetOperation<T>>>())
        {
            try
            {
                handler(this);
            }
            catch (Exception e)
            {
                Log.Error($"A completion handler of {Description} failed: {e}");
            }
        }
    }
}
