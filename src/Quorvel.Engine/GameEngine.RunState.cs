using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine;

public sealed partial class GameEngine
{
    private readonly Dictionary<Type, object> _runState = new();
    private bool _runStateClosed;

    /// <summary>
    /// State that code above the engine keeps for this run: one object per type, made by
    /// <paramref name="create"/> on first use, and disposed (when disposable) as the engine is
    /// disposed, after its scenes and services. A new engine starts with none, so a second run in
    /// the same process begins from nothing without anyone resetting anything.
    /// </summary>
    /// <exception cref="ObjectDisposedException">The engine is shutting down and had no state of that type.</exception>
    public T RunState<T>(Func<GameEngine, T> create) where T : class
    {
        ArgumentNullException.ThrowIfNull(create);
        lock (_runState)
        {
            if (_runState.TryGetValue(typeof(T), out object? state))
            {
                return (T)state;
            }

            ObjectDisposedException.ThrowIf(_runStateClosed, this);
            T made = create(this);
            _runState[typeof(T)] = made;
            return made;
        }
    }

    /// <summary>The run's state of type <typeparamref name="T"/> when it was made, else null (nothing is made).</summary>
    public T? RunStateIfMade<T>() where T : class
    {
        lock (_runState)
        {
            return _runState.TryGetValue(typeof(T), out object? state) ? (T)state : null;
        }
    }

    private void DisposeRunState()
    {
        List<object> states;
        lock (_runState)
        {
            _runStateClosed = true;
            states = _runState.Values.ToList();
        }

        foreach (IDisposable state in states.OfType<IDisposable>())
        {
            try
            {
                state.Dispose();
            }
            catch (Exception e)
            {
                Log.Error($"Ending the run's {state.GetType().Name} failed: {e}");
            }
        }
    }
}
