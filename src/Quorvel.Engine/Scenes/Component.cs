using System.Collections;
using Quorvel.Engine.Timing;

namespace Quorvel.Engine.Scenes;

/// <summary>
/// Behaviour attached to a <see cref="SceneObject"/>. The engine calls, in this order:
/// <see cref="OnCreate"/> when the component first sits in an active hierarchy,
/// <see cref="OnEnable"/> whenever it becomes active and enabled, <see cref="OnStart"/> once before its
/// first update, <see cref="OnUpdate"/> every frame while active and enabled, <see cref="OnDisable"/>
/// when it stops being so, and <see cref="OnDestroy"/> when it is destroyed (only if it was created).
/// </summary>
public abstract class Component
{
    private bool _enabled = true;
    private SceneObject? _sceneObject;

    internal bool Created;
    internal bool Started;
    internal bool EnableCalled;
    internal bool Destroyed;
    internal long CreationIndex;

    /// <summary>The object this component is attached to.</summary>
    public SceneObject SceneObject => _sceneObject ?? throw new InvalidOperationException($"{GetType().Name} is not attached to an object.");

    /// <summary>The transform of the object.</summary>
    public Transform Transform => SceneObject.Transform;

    /// <summary>The object's name.</summary>
    public string Name => SceneObject.Name;

    /// <summary>
    /// The engine this component runs in: its scene's, or (an object not in a scene yet, a detached
    /// template) the running one.
    /// </summary>
    /// <exception cref="InvalidOperationException">It is in no scene and no engine runs.</exception>
    public GameEngine Engine => _sceneObject?.Scene?.Engine ?? GameEngine.Current;

    /// <summary>Whether the component itself is switched on (its object may still be inactive).</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value)
            {
                return;
            }

            _enabled = value;
            _sceneObject?.RefreshComponentState(this);
        }
    }

    /// <summary>Enabled, alive and its object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => _enabled && !Destroyed && _sceneObject is { ActiveInHierarchy: true };

    /// <summary>False once the component or its object has been destroyed.</summary>
    public bool IsAlive => !Destroyed && _sceneObject is { IsAlive: true };

    internal void Attach(SceneObject owner) => _sceneObject = owner;

    public T? GetComponent<T>() where T : class => SceneObject.GetComponent<T>();

    public T? GetComponentInParent<T>() where T : class => SceneObject.GetComponentInParent<T>();

    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => SceneObject.GetComponentInChildren<T>(includeInactive);

    /// <summary>Starts a timed routine owned by this component; it runs to its first wait at once.</summary>
    public Routine StartRoutine(IEnumerator routine)
    {
        if (!IsActiveAndEnabled)
        {
            throw new InvalidOperationException($"Cannot start a routine on {GetType().Name} of \"{SceneObject.Name}\": it is not active.");
        }

        return Engine.Routines.Start(routine, this);
    }

    /// <summary>Stops a routine started by this component (nothing happens if it has ended).</summary>
    public void StopRoutine(Routine? routine)
    {
        if (routine != null && ReferenceEquals(routine.Owner, this))
        {
            Engine.Routines.Stop(routine);
        }
    }

    /// <summary>Stops every routine started by this component.</summary>
    public void StopAllRoutines() => GameEngine.CurrentOrNull?.Routines.StopAllOwnedBy(this);

    // The engine calls the lifecycle through these, so that subclasses in any assembly override
    // plain protected members.
    internal void InvokeCreate() => OnCreate();

    internal void InvokeEnable() => OnEnable();

    internal void InvokeStart() => OnStart();

    internal void InvokeUpdate() => OnUpdate();

    internal void InvokeDisable() => OnDisable();

    internal void InvokeDestroy() => OnDestroy();

    protected virtual void OnCreate()
    {
    }

    protected virtual void OnEnable()
    {
    }

    protected virtual void OnStart()
    {
    }

    protected virtual void OnUpdate()
    {
    }

    protected virtual void OnDisable()
    {
    }

    protected virtual void OnDestroy()
    {
    }

    public override string ToString() => _sceneObject == null ? GetType().Name : $"{_sceneObject.Name} ({GetType().Name})";
}
