using Quorvel.Engine;
using Quorvel.Engine.Input;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Game.Screens;

/// <summary>
/// Calls back when the player presses outside every area marked with a blocker: a press on an
/// object that carries a blocker (or sits under one) is inside; other blockers listed in
/// <see cref="blockers"/> are asked first and can veto.
/// </summary>
public sealed class Blocker : Component
{
    private readonly List<RaycastResult> _hits = new();

    /// <summary>The canvas hit tester; the nearest parent canvas's when the template leaves it empty.</summary>
    public CanvasRaycaster? RaycastInCanvas;

    public List<Blocker>? blockers;

    public EventSystem? eventSystem;

    public Action? callback;

    public void RegisterEvent(Action? onOutside) => callback = onOutside;

    protected override void OnStart()
    {
        eventSystem = EventSystem.Current;
        RaycastInCanvas ??= SceneObject.GetComponentInParent<Canvas>()?.RootCanvas.Raycaster;
    }

    protected override void OnUpdate()
    {
        if (Engine.Input.PrimaryPointerDown)
        {
            CheckGuiRaycastObjects();
        }
    }

    /// <summary>The tap test: true when the press was outside every blocking area (the callback ran).</summary>
    public bool CheckGuiRaycastObjects()
    {
        _hits.Clear();
        RaycastInCanvas?.Raycast(Engine.Input.PointerPosition, _hits);
        for (int i = 0; i < _hits.Count; i++)
        {
            if (_hits[i].SceneObject.GetComponentInParent<Blocker>() != null)
            {
                return false;
            }
        }

        if (blockers is { Count: > 0 })
        {
            foreach (Blocker other in blockers)
            {
                if (other == null || !other.IsAlive || !other.SceneObject.ActiveInHierarchy)
                {
                    continue;
                }

                if (!other.CheckGuiRaycastObjects())
                {
                    return false;
                }
            }
        }

        callback?.Invoke();
        return true;
    }
}
