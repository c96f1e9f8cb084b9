using Quorvel.Engine.Scenes;

namespace Quorvel.Game.Core;

/// <summary>
/// Base of the managers that live as components on a scene object: one live instance per type,
/// found in the loaded scenes or created on first use, surviving scene changes, with
/// <see cref="Init"/> run once per instance.
/// </summary>
public abstract class QuorvelMonoSingleton<T> : Component where T : QuorvelMonoSingleton<T>
{
    // The run's instance and whether its Init ran, kept in the run's session.
    private sealed class Slot
    {
        public T? Instance;
        public bool Initialized;
    }

    private static Slot RunSlot => GameSession.Current.Get<Slot>();

    /// <summary>The live instance; created (with its own object) when there is none.</summary>
    public static T Instance
    {
        get
        {
            GameSession session = GameSession.Current;
            Slot slot = session.Get<Slot>();
            lock (slot)
            {
                if (slot.Instance == null)
                {
                    slot.Instance = session.RunningEngine.Scenes.FindComponent<T>();
                    if (slot.Instance == null)
                    {
                        slot.Initialized = false;
                        var holder = new SceneObject(typeof(T).FullName + "(Singleton) ");
                        // Adding the component runs its creation step, which registers it and calls Init.
                        T created = (T)holder.AddComponent(typeof(T));
                        slot.Instance = created;
                        SceneObject.MarkSurviveSceneChange(holder);
                    }

                    if (!slot.Initialized)
                    {
                        slot.Initialized = true;
                        slot.Instance.Init();
                    }
                }

                return slot.Instance;
            }
        }
    }

    /// <summary>Whether a live instance exists, without creating one.</summary>
    public static bool HasInstance => GameSession.Current.GetIfMade<Slot>()?.Instance != null;

    /// <summary>One-time set-up of the deriving manager.</summary>
    public virtual void Init()
    {
    }

    protected override void OnCreate()
    {
        Slot slot = RunSlot;
        if (slot.Instance == null)
        {
            slot.Instance = (T)this;
        }
        else if (!ReferenceEquals(slot.Instance, this))
        {
            SceneObject.DestroyImmediate(this);
            return;
        }

        if (slot.Initialized)
        {
            return;
        }

        SceneObject.MarkSurviveSceneChange(Transform.Root.SceneObject);
        slot.Initialized = true;
        slot.Instance.Init();
    }

    protected override void OnDestroy()
    {
        Slot slot = RunSlot;
        lock (slot)
        {
            if (ReferenceEquals(slot.Instance, this))
            {
                slot.Instance = null;
            }
        }
    }
}
