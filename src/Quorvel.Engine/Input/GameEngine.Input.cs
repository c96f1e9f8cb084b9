using Quorvel.Engine.Input;

namespace Quorvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>Pointer, button and touch state of the current frame; hosts queue their events here.</summary>
    public InputState Input { get; private set; } = null!;

    /// <summary>Delivers pointer events to components.</summary>
    public EventSystem EventSystem { get; private set; } = null!;

    // Pointers that went down during this frame's events (reused, so frames do not allocate).
    private readonly List<int> _pressedThisFrame = new();

    private void CreateInput()
    {
        Input = new InputState();
        EventSystem = new EventSystem(this);
    }

    partial void BeginFrameInput()
    {
        UI.BeginFrame();
        Input.BeginFrame();
        List<InputEvent> events = Input.FrameEvents;
        _pressedThisFrame.Clear();
        for (int i = 0; i < events.Count; i++)
        {
            InputEvent e = events[i];
            if (e.Kind == InputEventKind.Up && _pressedThisFrame.Contains(e.PointerId))
            {
                // A press and its release queued in one frame: the release and what follows it wait
                // for the next frame, so the game sees a frame with the pointer down (as it would
                // for a slower tap) and a click never lands in the frame that reported the press.
                Input.Defer(events, i);
                break;
            }

            if (Input.Apply(e))
            {
                if (e.Kind == InputEventKind.Down)
                {
                    _pressedThisFrame.Add(e.PointerId);
                }

                EventSystem.Process(e);
            }
        }
    }
}
