namespace Quorvel.Engine.Scenes;

/// <summary>
/// The loaded scenes: one active scene where new objects go, and a persistent scene holding
/// objects marked to survive scene changes.
/// </summary>
public sealed class SceneManager
{
    private readonly List<Scene> _scenes = new();

    private readonly GameEngine? _engine;

    internal SceneManager(GameEngine? engine)
    {
        _engine = engine;
        PersistentScene = new Scene("Persistent", engine);
        ActiveScene = new Scene("Main", engine);
        _scenes.Add(ActiveScene);
        _scenes.Add(PersistentScene);
    }

    /// <summary>The scene that new root objects join.</summary>
    public Scene ActiveScene { get; private set; }

    /// <summary>Objects marked to survive scene changes live here.</summary>
    public Scene PersistentScene { get; }

    /// <summary>Every loaded scene, the persistent one included.</summary>
    public IReadOnlyList<Scene> Loaded => _scenes;

    /// <summary>
    /// Replaces the active scene by a new empty one: every object of the old one is destroyed at
    /// once (the persistent scene is kept).
    /// </summary>
    public Scene LoadNewScene(string name)
    {
        Scene old = ActiveScene;
        var scene = new Scene(name, _engine);
        _scenes.Insert(0, scene);
        ActiveScene = scene;
        Unload(old);
        return scene;
    }

    /// <summary>Finds an object by name or path ("Canvas/SafeArea") in the loaded scenes.</summary>
    public SceneObject? Find(string path)
    {
        for (int i = 0; i < _scenes.Count; i++)
        {
            SceneObject? found = _scenes[i].Find(path);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on an active object in the loaded scenes.</summary>
    public T? FindComponent<T>(bool includeInactive = false) where T : class
    {
        for (int s = 0; s < _scenes.Count; s++)
        {
            IReadOnlyList<SceneObject> roots = _scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                T? found = roots[i].GetComponentInChildren<T>(includeInactive);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>Every component of type <typeparamref name="T"/> in the loaded scenes, in hierarchy order.</summary>
    public List<T> FindComponents<T>(bool includeInactive = false) where T : class
    {
        var results = new List<T>();
        for (int s = 0; s < _scenes.Count; s++)
        {
            IReadOnlyList<SceneObject> roots = _scenes[s].Roots;
            for (int i = 0; i < roots.Count; i++)
            {
                results.AddRange(roots[i].GetComponentsInChildren<T>(includeInactive));
            }
        }

        return results;
    }

    internal void UnloadAll()
    {
        for (int i = _scenes.Count - 1; i >= 0; i--)
        {
            Unload(_scenes[i]);
        }
    }

    private void Unload(Scene scene)
    {
        _scenes.Remove(scene);
        scene.IsLoaded = false;
        for (int i = scene.Roots.Count - 1; i >= 0; i--)
        {
            SceneObject.DestroyImmediate(scene.Roots[i]);
        }
    }
}
