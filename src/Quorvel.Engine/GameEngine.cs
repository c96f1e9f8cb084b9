using System.Collections.Concurrent;
using System.Reflection;
using Quorvel.Engine.Diagnostics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.Threading;
using Quorvel.Engine.Timing;

namespace Quorvel.Engine;

/// <summary>
/// One running engine: scenes, the frame clock, routines, the main-thread context and the
/// services. A host creates it and calls <see cref="RunFrame"/> once per frame; everything the game
/// does happens inside those calls, on the host's thread.
/// </summary>
/// <remarks>
/// Order of work in a frame: input and pointer events; start and update of components in creation
/// order; timed routines; main-thread continuations; end of frame (layout, deferred destroys, the
/// frame's audio changes as one batch). The host draws after <see cref="RunFrame"/> returns.
/// Subsystems live in partial files and plug into the hooks below.
/// </remarks>
public sealed partial class GameEngine : IDisposable
{
    private static readonly ConcurrentDictionary<Type, bool> s_updates = new();
    private static GameEngine? s_current;

    // With one engine per flow, the engine an async flow made (or runs a frame of) is its current one.
    private static readonly AsyncLocal<GameEngine?> s_flowCurrent = new();
    private static volatile bool s_onePerFlow;

    private readonly List<Component> _pendingStart = new();
    private readonly List<Component> _updating = new();
    private readonly List<object> _destroyQueue = new();
    private long _nextCreationIndex;
    private volatile int _frameThread;
    private bool _disposed;

    public GameEngine(EngineOptions? options = null)
    {
        Options = options ?? new EngineOptions();
        if (s_onePerFlow)
        {
            if (s_flowCurrent.Value is { _disposed: false })
            {
                throw new InvalidOperationException("Another engine is running in this flow; dispose it first.");
            }

            // Set before the subsystems start, so the tasks and threads they start carry it.
            s_flowCurrent.Value = this;
        }
        else
        {
            if (s_current != null && !s_current._disposed)
            {
                throw new InvalidOperationException("Another engine is running in this process; dispose it first.");
            }

            s_current = this;
        }

        CrashReporting.Install();

        // A folder that takes no writes does not stop the game: it runs with its state in memory.
        DataFolder = Platform.DataFolderStatus.Probe(Options.DataDirectory);
        if (Options.LogToFile)
        {
            Log.OpenFile(Options.StateFolder, Options.App);
        }

        Random = Options.RandomSeed is int seed ? new Random(seed) : new Random();
        Time = new EngineTime();
        Routines = new RoutineScheduler(Time);
        MainThread = new MainThreadContext();
        Scenes = new SceneManager(this);

        InitServices();
        InitNet();
        InitAudio();
        InitAssets();
        InitUI();
    }

    /// <summary>The running engine (with <see cref="RunOnePerFlow"/>, the one of the calling flow).</summary>
    public static GameEngine Current => CurrentOrNull ?? throw new InvalidOperationException("No engine is running.");

    /// <summary>The running engine (with <see cref="RunOnePerFlow"/>, the one of the calling flow), or null.</summary>
    public static GameEngine? CurrentOrNull => (s_onePerFlow ? s_flowCurrent.Value : s_current) is { _disposed: false } e ? e : null;

    /// <summary>Whether engines are current per async flow (<see cref="RunOnePerFlow"/>) rather than per process.</summary>
    public static bool OnePerFlow => s_onePerFlow;

    /// <summary>
    /// Lets several engines run in one process at once, each the current engine of the async flow
    /// that made it: the code that flow runs, the tasks and threads it starts, and every frame of
    /// the engine (its routines, main-thread continuations and posted work) see that engine, and a
    /// flow that made none sees none. For a test runner that runs test classes side by side; a game
    /// runs one engine, current everywhere in the process, and never calls this. Call it before the
    /// first engine is made.
    /// </summary>
    /// <exception cref="InvalidOperationException">An engine is already running as the process's one engine.</exception>
    public static void RunOnePerFlow()
    {
        if (s_current is { _disposed: false })
        {
            throw new InvalidOperationException("An engine is already running as the process's one engine.");
        }

        s_onePerFlow = true;
    }

    public EngineOptions Options { get; }

    /// <summary>Whether the data folder takes writes (a probe at start, then every failed write of the settings).</summary>
    public Platform.DataFolderStatus DataFolder { get; }

    /// <summary>The frame-stable clock.</summary>
    public EngineTime Time { get; }

    /// <summary>The loaded scenes.</summary>
    public SceneManager Scenes { get; }

    /// <summary>The main thread's synchronization context, pumped once per frame.</summary>
    public MainThreadContext MainThread { get; }

    /// <summary>The engine's random source (main thread only).</summary>
    public Random Random { get; }

    internal RoutineScheduler Routines { get; }

    /// <summary>Runs <paramref name="action"/> on the main thread during the next frame.</summary>
    public void Post(Action action) => MainThread.Post(static s => ((Action)s!)(), action);

    /// <summary>Runs one frame of <paramref name="deltaSeconds"/> real seconds.</summary>
    public void RunFrame(double deltaSeconds)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        SynchronizationContext? previous = SynchronizationContext.Current;
        bool lent = LendFlow(out GameEngine? flowOwner);
        SynchronizationContext.SetSynchronizationContext(MainThread);
        MainThread.ThreadId = Environment.CurrentManagedThreadId;
        _frameThread = MainThread.ThreadId;
        try
        {
            Time.Advance(deltaSeconds);
            BeginFrameInput();
            RunStarts();
            RunUpdates();
            Routines.Tick();
            MainThread.Pump();
            EndFrameUI();
            FlushDestroyed();
            EndFrameAudio();
        }
        finally
        {
            _frameThread = 0;
            SynchronizationContext.SetSynchronizationContext(previous);
            if (lent)
            {
                s_flowCurrent.Value = flowOwner;
            }
        }
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        bool lent = LendFlow(out GameEngine? flowOwner);
        try
        {
            DisposeParts();
        }
        finally
        {
            if (lent)
            {
                s_flowCurrent.Value = flowOwner;
            }
        }
    }

    // With one engine per flow, a frame or the teardown run from a flow that did not make this engine
    // still belongs to it: the flow sees this engine until the call returns.
    private bool LendFlow(out GameEngine? flowOwner)
    {
        flowOwner = s_flowCurrent.Value;
        if (!s_onePerFlow || ReferenceEquals(flowOwner, this))
        {
            return false;
        }

        s_flowCurrent.Value = this;
        return true;
    }

    private void DisposeParts()
    {
        try
        {
            Scenes.UnloadAll();
        }
        catch (Exception e)
        {
            Log.Error($"Tearing down the scenes failed: {e}");
        }

        DisposeAssets();
        DisposeAudio();
        DisposeNet();
        DisposeServices();
        DisposeRunState();
        _disposed = true;
        if (ReferenceEquals(s_current, this))
        {
            s_current = null;
        }
    }

    internal void Register(Component c)
    {
        int frameThread = _frameThread;
        if (frameThread != 0 && frameThread != Environment.CurrentManagedThreadId)
        {
            // Another thread building objects while a frame runs would corrupt the update lists.
            throw new InvalidOperationException(
                $"{c} was created on thread {Environment.CurrentManagedThreadId} while the engine runs a frame on thread {frameThread}; " +
                "scene objects belong to the main thread (post the work with GameEngine.Post, or await inside a frame).");
        }

        c.CreationIndex = ++_nextCreationIndex;
        _pendingStart.Add(c);
        if (s_updates.GetOrAdd(c.GetType(), static t => Overrides(t, "OnUpdate")))
        {
            _updating.Add(c);
        }
    }

    internal void QueueDestroy(object target)
    {
        if (!_destroyQueue.Contains(target))
        {
            _destroyQueue.Add(target);
        }
    }

    private static bool Overrides(Type type, string method)
    {
        MethodInfo? m = type.GetMethod(method, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
        return m != null && m.DeclaringType != typeof(Component);
    }

    private void RunStarts()
    {
        int count = _pendingStart.Count;
        int write = 0;
        for (int i = 0; i < _pendingStart.Count; i++)
        {
            Component c = _pendingStart[i];
            if (c.Destroyed)
            {
                continue;
            }

            if (i < count && c.IsActiveAndEnabled)
            {
                c.Started = true;
                SceneObject.Invoke(c, static x => x.InvokeStart(), "OnStart");
                continue;
            }

            _pendingStart[write++] = c;
        }

        _pendingStart.RemoveRange(write, _pendingStart.Count - write);
    }

    private void RunUpdates()
    {
        int count = _updating.Count;
        bool sawDestroyed = false;
        for (int i = 0; i < count; i++)
        {
            Component c = _updating[i];
            if (c.Destroyed)
            {
                sawDestroyed = true;
                continue;
            }

            if (c.Started && c.IsActiveAndEnabled)
            {
                try
                {
                    c.InvokeUpdate();
                }
                catch (Exception e)
                {
                    Log.Error($"OnUpdate of {c} failed: {e}");
                }
            }
        }

        if (sawDestroyed)
        {
            _updating.RemoveAll(static c => c.Destroyed);
        }
    }

    private void FlushDestroyed()
    {
        // Destroy callbacks may queue further objects; those go in the same pass.
        for (int i = 0; i < _destroyQueue.Count; i++)
        {
            switch (_destroyQueue[i])
            {
                case SceneObject obj:
                    SceneObject.DestroyImmediate(obj);
                    break;
                case Component component:
                    SceneObject.DestroyImmediate(component);
                    break;
            }
        }

        _destroyQueue.Clear();
    }

    // Hooks filled in by the subsystems' partial files; an unimplemented hook compiles to nothing.
    partial void InitServices();

    partial void InitNet();

    partial void InitAudio();

    partial void InitAssets();

    partial void InitUI();

    partial void BeginFrameInput();

    partial void EndFrameUI();

    partial void EndFrameAudio();

    partial void DisposeServices();

    partial void DisposeNet();

    partial void DisposeAudio();

    partial void DisposeAssets();
}
