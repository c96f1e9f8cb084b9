using Quorvel.Engine.Input;
using Quorvel.Engine.UI;

namespace Quorvel.Engine;

public sealed partial class GameEngine
{
    /// <summary>Pointer, button and touch state of the current frame; hosts queue their events here.</summary>
    public InputState Input { get; private set; } = null!;

    /// <summary>Delivers pointer events to components.</summary>
    public EventSystem EventSystem { get; private set; } = null!;

    /// <summary>Where files dropped onto the window go, by extension; the game registers its kinds here.</summary>
    public DroppedFileRouter FileDrops { get; } = new();

    /// <summary>Keyboard focus over the user interface (Tab, arrows, Enter, Space; scopes of open panels).</summary>
    public FocusNavigator Focus { get; private set; } = null!;

    private readonly List<KeyPress> _frameKeys = new();

    /// <summary>Whether the game asked to end (a Quit button); the host closes as it does for its window's close button.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to end the program after this frame, saving as a window close does.</summary>
    public void RequestQuit() => QuitRequested = true;

    // Pointers that went down during this frame's events (reused, so frames do not allocate).
    private readonly List<int> _pressedThisFrame = new();

    private void CreateInput()
    {
        Input = new InputState();
        Focus = new FocusNavigator(UI, Input);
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

        HandleKeys();
        EventSystem.UpdateHover();
        FileDrops.RouteAll(Input.DroppedFiles);
    }

    // Focus navigation takes its keys first; what it leaves is the game's. The back key cancels the
    // top-most open panel or dialog before any screen sees it.
    private void HandleKeys()
    {
        if (Input.KeysPressed.Count > 0 && !Input.TextEntryActive)
        {
            _frameKeys.Clear();
            _frameKeys.AddRange(Input.KeysPressed);
            foreach (KeyPress key in _frameKeys)
            {
                if (key.Modifiers is KeyModifiers.None or KeyModifiers.Shift && Focus.HandleKey(key))
                {
                    Input.UseKey(key);
                }
            }
        }

        if (Input.BackPressed && Focus.TopScope is { OnCancel.ListenerCount: > 0 } scope)
        {
            Input.UseBack();
            scope.Cancel();
        }
    }
}
