using Quorvel.Engine;
using Quorvel.Engine.Scenes;

namespace Quorvel.Game.Core;

/// <summary>
/// Base of the managers that live as components on a scene object: one live instance per type,
/// found in the loaded scenes or created on first use, surviving scene changes, with
/// <see cref="Init"/> run once per instance.
/// </summary>
public abstract class QuorvelMonoSingleton<T> : Component where T : QuorvelMonoSingleton<T>
{
    private static T? _instance;
    private static readonly object _lock = new();
    private static bool _isInitialized;

    /// <summary>The live instance; created (with its own object) when there is none.</summary>
    public static T Instance
    {
        get
        {
            lock (_lock)
            {
                if (_instance == null)
                {
                    _instance = GameEngine.Current.Scenes.FindComponent<T>();
                    if (_instance == null)
                    {
                        _isInitialized = false;
                        var holder = new SceneObject(typeof(T).FullName + "(Singleton) ");
                        // Adding the component runs its creation step, which registers it and calls Init.
                        T created = (T)holder.AddComponent(typeof(T));
                        _instance = created;
                        SceneObject.MarkSurviveSceneChange(holder);
                    }

                    if (!_isInitialized)
                    {
                        _isInitialized = true;
                        _instance.Init();
                    }
                }

                return _instance;
            }
        }
    }

    /// <summary>Whether a live instance exists, without creating one.</summary>
    public static bool HasInstance => _instance != null;

    /// <summary>One-time set-up of the deriving manager.</summary>
    public virtual void Init()
    {
    }

    protected override void OnCreate()
    {
        if (_instance == null)
        {
            _instance = (T)this;
        }
        else if (!ReferenceEquals(_instance, this))
        {
            SceneObject.DestroyImmediate(this);
            return;
        }

        if (_isInitialized)
        {
            return;
        }

        SceneObject.MarkSurviveSceneChange(Transform.Root.SceneObject);
        _isInitialized = true;
        _instance.Init();
    }

    protected override void OnDestroy()
    {
        lock (_lock)
        {
            if (ReferenceEquals(_instance, this))
            {
                _instance = null;
            }
        }
    }
}
