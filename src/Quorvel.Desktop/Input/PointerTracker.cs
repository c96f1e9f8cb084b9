using System.Numerics;

namespace Quorvel.Desktop.Input;

/// <summary>What happened to a touch in a frame.</summary>
internal enum PointerPhase
{
    Began,
    Moved,
    Ended,
}

/// <summary>One touch change, in window pixels from the top-left corner.</summary>
internal readonly record struct PointerEvent(int Id, PointerPhase Phase, Vector2 Position);

/// <summary>
/// Turns the window's mouse and touch reports into touches for the engine. The mouse with its left
/// button held is touch 0, so whatever follows the first finger on a phone follows the mouse; other
/// touch points (where the platform reports them) get ids from 1, and only while multi-touch is on.
/// Button events are taken in the order they happened, so a press and release that fall inside one
/// frame still make a whole tap.
/// </summary>
internal sealed class PointerTracker
{
    private const int LeftButton = 0;

    private readonly Dictionary<int, Vector2> _touches = new();
    private readonly List<PointerEvent> _events = new();
    private readonly List<int> _gone = new();
    private bool _mouseDown;
    private Vector2 _mousePosition;

    /// <summary>Whether touches other than the first are delivered.</summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>This frame's events, oldest first.</summary>
    public IReadOnlyList<PointerEvent> Events => _events;

    /// <summary>Touches down at the end of this frame, by id.</summary>
    public IReadOnlyDictionary<int, Vector2> Touches => _touches;

    /// <summary>The mouse position at the end of this frame.</summary>
    public Vector2 MousePosition => _mousePosition;

    /// <summary>
    /// Takes one frame of reports: the button events since the last frame (or none when only the
    /// state is known), the mouse position and left-button state now, and the other touch points now.
    /// </summary>
    public void Update(IReadOnlyList<ButtonEvent> buttonEvents, Vector2 mouse, bool leftDown, IReadOnlyList<(int Id, Vector2 Position)> otherTouches)
    {
        _events.Clear();
        foreach (ButtonEvent e in buttonEvents)
        {
            if (e.Button != LeftButton || e.Down == _mouseDown)
            {
                continue;
            }

            _mouseDown = e.Down;
            if (e.Down)
            {
                _touches[0] = e.Position;
                _events.Add(new PointerEvent(0, PointerPhase.Began, e.Position));
            }
            else
            {
                // Movement since the last frame ends where the button came up.
                Move(0, e.Position);
                _touches.Remove(0);
                _events.Add(new PointerEvent(0, PointerPhase.Ended, e.Position));
            }
        }

        // The state is the truth: it covers a lost event or a platform that reports no events.
        if (leftDown != _mouseDown)
        {
            _mouseDown = leftDown;
            if (leftDown)
            {
                _touches[0] = mouse;
                _events.Add(new PointerEvent(0, PointerPhase.Began, mouse));
            }
            else
            {
                Move(0, mouse);
                _touches.Remove(0);
                _events.Add(new PointerEvent(0, PointerPhase.Ended, mouse));
            }
        }

        if (_mouseDown)
        {
            Move(0, mouse);
        }

        _mousePosition = mouse;
        UpdateOtherTouches(MultiTouchEnabled ? otherTouches : Array.Empty<(int, Vector2)>());
    }

    private void Move(int id, Vector2 to)
    {
        if (_touches.TryGetValue(id, out Vector2 at) && at != to)
        {
            _touches[id] = to;
            _events.Add(new PointerEvent(id, PointerPhase.Moved, to));
        }
    }

    private void UpdateOtherTouches(IReadOnlyList<(int Id, Vector2 Position)> now)
    {
        _gone.Clear();
        foreach (int id in _touches.Keys)
        {
            if (id != 0 && !Contains(now, id))
            {
                _gone.Add(id);
            }
        }

        foreach (int id in _gone)
        {
            _events.Add(new PointerEvent(id, PointerPhase.Ended, _touches[id]));
            _touches.Remove(id);
        }

        foreach ((int id, Vector2 position) in now)
        {
            if (id == 0)
            {
                continue;
            }

            if (_touches.ContainsKey(id))
            {
                Move(id, position);
            }
            else
            {
                _touches[id] = position;
                _events.Add(new PointerEvent(id, PointerPhase.Began, position));
            }
        }
    }

    private static bool Contains(IReadOnlyList<(int Id, Vector2 Position)> list, int id)
    {
        foreach ((int i, _) in list)
        {
            if (i == id)
            {
                return true;
            }
        }

        return false;
    }
}
