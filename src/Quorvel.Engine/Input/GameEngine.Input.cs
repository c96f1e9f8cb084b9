using Quorvel.Engine.Input;

namespace Quorvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>Pointer, button and touch state of the current frame; hosts queue their events here.</summary>
    public InputState Input { get; private set; } = null!;

    /// <summary>Delivers pointer events to components.</summary>
    public EventSystem EventSystem { get; private set; } = null!;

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
        for (int i = 0; i < events.Count; i++)
        {
            InputEvent e = events[i];
            if (Input.Apply(e))
            {
                EventSystem.Process(e);
            }
        }
    }
}
