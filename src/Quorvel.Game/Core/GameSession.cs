using Quorvel.Engine;

namespace Quorvel.Game.Core;

/// <summary>
/// The game's state for one engine run: every manager behind an <c>X.Instance</c>, the screens
/// behind the <c>s_instance</c> names, the run's flags, overrides and hand-overs. The engine owns
/// it (<see cref="GameEngine.RunState{T}"/>): it is made when the run first asks for it and
/// disposed with the engine, so a second run in the same process starts from nothing.
/// </summary>
/// <remarks>
/// Each class keeps its own per-run fields in a small state type of its own and asks the session
/// for it (<see cref="Get{T}"/>); the static names the rest of the game uses forward here. Code
/// that runs with no engine at all (the content tools, table tests) shares one detached session
/// (one per async flow when engines run one per flow), and what is set there (the app version,
/// setting overrides, the table source, the network probe) is what every run starts from.
/// </remarks>
public sealed class GameSession : IDisposable
{
    // The one session of code running with no engine; runs take their defaults from it. With one
    // engine per flow (tests run side by side), each flow has its own, so what one test sets before
    // its run does not reach the run of another.
    private static readonly GameSession s_detached = new(null, null);
    private static readonly AsyncLocal<GameSession?> s_flowDetached = new();

    private readonly Dictionary<Type, object> _state = new();

    private GameSession(GameEngine? engine, GameSession? defaults)
    {
        Engine = engine;
        if (defaults != null)
        {
            lock (defaults._state)
            {
                AppVersion = defaults.AppVersion;
                foreach (KeyValuePair<string, string?> over in defaults.SettingOverrides)
                {
                    SettingOverrides[over.Key] = over.Value;
                }

                foreach (IRunDefault seed in defaults._state.Values.OfType<IRunDefault>())
                {
                    _state[seed.GetType()] = seed.ForNewRun();
                }
            }
        }
    }

    /// <summary>The session of the running engine, or the detached one when no engine runs.</summary>
    public static GameSession Current => GameEngine.CurrentOrNull is { } engine ? Of(engine) : Detached;

    /// <summary>The session of <paramref name="engine"/>.</summary>
    public static GameSession Of(GameEngine engine) => engine.RunState(static e => new GameSession(e, Detached));

    private static GameSession Detached => GameEngine.OnePerFlow ? s_flowDetached.Value ??= new GameSession(null, null) : s_detached;

    /// <summary>The engine of this run; null for the detached session.</summary>
    public GameEngine? Engine { get; }

    /// <summary>The engine of this run.</summary>
    /// <exception cref="InvalidOperationException">No engine runs (the detached session).</exception>
    public GameEngine RunningEngine => Engine ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>The app version this run names its files for; null for the build's own.</summary>
    public string? AppVersion { get; set; }

    /// <summary>Setting values that win over the engine's configuration (tools and tests).</summary>
    public Dictionary<string, string?> SettingOverrides { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>
    /// The run's object of type <typeparamref name="T"/>, made on first use. Two threads asking at
    /// once may both make one; the first stored wins and both get it.
    /// </summary>
    public T Get<T>() where T : class, new()
    {
        if (GetIfMade<T>() is { } made)
        {
            return made;
        }

        var fresh = new T();
        lock (_state)
        {
            if (_state.TryGetValue(typeof(T), out object? stored))
            {
                return (T)stored;
            }

            _state[typeof(T)] = fresh;
            return fresh;
        }
    }

    /// <summary>The run's object of type <typeparamref name="T"/> when it was made; null otherwise.</summary>
    public T? GetIfMade<T>() where T : class
    {
        lock (_state)
        {
            return _state.TryGetValue(typeof(T), out object? stored) ? (T)stored : null;
        }
    }

    /// <summary>Ends the run's state: whatever of it holds files or threads (analytics) is disposed.</summary>
    public void Dispose()
    {
        List<object> states;
        lock (_state)
        {
            states = _state.Values.ToList();
        }

        foreach (IDisposable state in states.OfType<IDisposable>())
        {
            try
            {
                state.Dispose();
            }
            catch (Exception e)
            {
                GameLog.Error($"Ending the run's {state.GetType().Name} failed: {e.Message}");
            }
        }
    }
}

/// <summary>
/// State that, set with no engine running (tools, benchmarks that set up before they start a run),
/// is where every later run begins: the run gets a copy.
/// </summary>
public interface IRunDefault
{
    object ForNewRun();
}

/// <summary>One object of type <typeparamref name="T"/> that the run publishes under a static name (a screen's <c>s_instance</c>).</summary>
public sealed class RunSlot<T> where T : class
{
    public T? Value { get; set; }
}
