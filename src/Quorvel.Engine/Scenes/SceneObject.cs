using Quorvel.Engine.Diagnostics;

namespace Quorvel.Engine.Scenes;

/// <summary>
/// A named node of a scene: a transform, a list of components and an active flag. An object is
/// active in the hierarchy when it and all its ancestors are active and its root sits in a scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;
    private Scene? _scene;

    /// <summary>Creates an object as a root of the active scene (or detached when no engine runs).</summary>
    public SceneObject(string name = "Object", bool isRect = false)
        : this(name, isRect, GameEngine.CurrentOrNull?.Scenes.ActiveScene)
    {
    }

    private SceneObject(string name, bool isRect, Scene? scene)
    {
        Name = name;
        Transform = isRect ? new RectTransform(this) : new Transform(this);
        scene?.AddRoot(this);
        RefreshActive();
    }

    /// <summary>
    /// Creates an object that belongs to no scene yet: its components get no callbacks until it is
    /// parented into an active hierarchy. Builders (templates) assemble trees this way.
    /// </summary>
    public static SceneObject CreateDetached(string name, bool isRect = false) => new(name, isRect, null);

    public string Name { get; set; }

    public Transform Transform { get; }

    /// <summary>The rect transform, or null for an object with a plain transform.</summary>
    public RectTransform? RectTransform => Transform as RectTransform;

    /// <summary>The scene of the object's root, or null while detached.</summary>
    public Scene? Scene => Transform.Parent == null ? _scene : Transform.Root.SceneObject._scene;

    /// <summary>The object's own active flag.</summary>
    public bool ActiveSelf => _activeSelf;

    /// <summary>Whether the object and all its ancestors are active inside a loaded scene.</summary>
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>False once destroyed.</summary>
    public bool IsAlive => !IsDestroyed;

    internal bool IsDestroyed { get; private set; }

    /// <summary>The components in the order they were added.</summary>
    public IReadOnlyList<Component> Components => _components;

    public void SetActive(bool active)
    {
        if (_activeSelf == active || IsDestroyed)
        {
            return;
        }

        _activeSelf = active;
        RefreshActive();
    }

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new ArgumentException($"{type.FullName} is not a concrete component type.", nameof(type));
        }

        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    /// <summary>The first component of type <typeparamref name="T"/> (class or interface), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].Destroyed)
            {
                return match;
            }
        }

        return null;
    }

    public Component? GetComponent(Type type)
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (type.IsInstanceOfType(_components[i]) && !_components[i].Destroyed)
            {
                return _components[i];
            }
        }

        return null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
        {
            if (_components[i] is T match && !_components[i].Destroyed)
            {
                results.Add(match);
            }
        }
    }

    /// <summary>The first component of the type on this object or the nearest ancestor that has one.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (Transform? t = Transform; t != null; t = t.Parent)
        {
            T? found = t.SceneObject.GetComponent<T>();
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of the type on this object or below it, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Scene != null)
        {
            return null;
        }

        T? own = GetComponent<T>();
        if (own != null)
        {
            return own;
        }

        for (int i = 0; i < Transform.ChildCount; i++)
        {
            SceneObject child = Transform.GetChild(i).SceneObject;
            if (!includeInactive && !child._activeSelf)
            {
                continue;
            }

            T? found = child.GetComponentInChildren<T>(includeInactive);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>Every component of the type on this object and below, depth first, in hierarchy order.</summary>
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        CollectInChildren(results, includeInactive);
        return results;
    }

    /// <summary>Finds a descendant object by relative path ("a/b").</summary>
    public SceneObject? Find(string path) => Transform.Find(path)?.SceneObject;

    /// <summary>Destroys the object (and its children) at the end of the current frame.</summary>
    public static void Destroy(SceneObject? target)
    {
        if (target is { IsDestroyed: false })
        {
            DestroyAtFrameEnd(target);
        }
    }

    /// <summary>Removes a component at the end of the current frame.</summary>
    public static void Destroy(Component? target)
    {
        if (target is { Destroyed: false })
        {
            DestroyAtFrameEnd(target);
        }
    }

    /// <summary>Destroys the object and its children now: disable and destroy callbacks run before this returns.</summary>
    public static void DestroyImmediate(SceneObject? target)
    {
        if (target == null || target.IsDestroyed)
        {
            return;
        }

        target.TearDown();
        target.Transform.DetachFromParent();
        target._scene = null;
    }

    /// <summary>Removes one component now.</summary>
    public static void DestroyImmediate(Component? target)
    {
        if (target == null || target.Destroyed)
        {
            return;
        }

        SceneObject owner = target.SceneObject;
        TearDownComponent(target);
        owner._components.Remove(target);
    }

    /// <summary>Keeps the object's root alive when scenes change.</summary>
    public static void MarkSurviveSceneChange(SceneObject target)
    {
        GameEngine? engine = GameEngine.CurrentOrNull;
        if (engine == null)
        {
            return;
        }

        SceneObject root = target.Transform.Root.SceneObject;
        if (ReferenceEquals(root.Scene, engine.Scenes.PersistentScene))
        {
            return;
        }

        root.Transform.DetachFromParent();
        engine.Scenes.PersistentScene.AddRoot(root);
        root.RefreshActive();
    }

    public override string ToString() => Name;

    /// <summary>Queues the target for the end of the frame; without a running engine it goes at once.</summary>
    private static void DestroyAtFrameEnd(object target)
    {
        GameEngine? engine = GameEngine.CurrentOrNull;
        if (engine != null)
        {
            engine.QueueDestroy(target);
            return;
        }

        switch (target)
        {
            case SceneObject obj:
                DestroyImmediate(obj);
                break;
            case Component component:
                DestroyImmediate(component);
                break;
        }
    }

    internal void SetScene(Scene? scene) => _scene = scene;

    internal void RefreshActive()
    {
        Transform? parent = Transform.Parent;
        bool parentActive = parent == null ? _scene is { IsLoaded: true } : parent.SceneObject._activeInHierarchy;
        bool now = _activeSelf && parentActive && !IsDestroyed;
        if (now == _activeInHierarchy)
        {
            return;
        }

        _activeInHierarchy = now;
        for (int i = 0; i < _components.Count; i++)
        {
            RefreshComponentState(_components[i]);
            if (IsDestroyed || _activeInHierarchy != now)
            {
                // A callback destroyed or re-toggled this object; that call already did the rest.
                return;
            }
        }

        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = 0; i < children.Count; i++)
        {
            children[i].SceneObject.RefreshActive();
            if (_activeInHierarchy != now)
            {
                return;
            }
        }
    }

    internal void RefreshComponentState(Component c)
    {
        if (c.Destroyed)
        {
            return;
        }

        if (_activeInHierarchy)
        {
            if (!c.Created)
            {
                c.Created = true;
                GameEngine.CurrentOrNull?.Register(c);
                Invoke(c, static x => x.InvokeCreate(), "OnCreate");
                if (c.Destroyed || !_activeInHierarchy)
                {
                    return;
                }
            }

            if (c.Enabled && !c.EnableCalled)
            {
                c.EnableCalled = true;
                Invoke(c, static x => x.InvokeEnable(), "OnEnable");
            }
            else if (!c.Enabled && c.EnableCalled)
            {
                DisableComponent(c);
            }
        }
        else if (c.EnableCalled)
        {
            DisableComponent(c);
        }
    }

    internal static void Invoke(Component c, Action<Component> callback, string name)
    {
        try
        {
            callback(c);
        }
        catch (Exception e)
        {
            Log.Error($"{name} of {c} failed: {e}");
        }
    }

    private static void DisableComponent(Component c)
    {
        c.EnableCalled = false;
        c.StopAllRoutines();
        Invoke(c, static x => x.InvokeDisable(), "OnDisable");
    }

    private static void TearDownComponent(Component c)
    {
        if (c.EnableCalled)
        {
            DisableComponent(c);
        }

        c.StopAllRoutines();
        if (c.Created && !c.Destroyed)
        {
            c.Destroyed = true;
            Invoke(c, static x => x.InvokeDestroy(), "OnDestroy");
        }

        c.Destroyed = true;
    }

    private Component AttachComponent(Component component)
    {
        if (IsDestroyed)
        {
            throw new InvalidOperationException($"Cannot add {component.GetType().Name} to \"{Name}\": the object was destroyed.");
        }

        component.Attach(this);
        _components.Add(component);
        RefreshComponentState(component);
        return component;
    }

    private void TearDown()
    {
        // Children go first so that a parent's destroy callback still finds an intact self.
        IReadOnlyList<Transform> children = Transform.Children;
        for (int i = children.Count - 1; i >= 0; i--)
        {
            children[i].SceneObject.TearDown();
        }

        for (int i = 0; i < _components.Count; i++)
        {
            TearDownComponent(_components[i]);
        }

        IsDestroyed = true;
        _activeInHierarchy = false;
    }

    private void CollectInChildren<T>(List<T> results, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeSelf)
        {
            return;
        }

        GetComponents(results);
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            Transform.GetChild(i).SceneObject.CollectInChildren(results, includeInactive);
        }
    }
}
