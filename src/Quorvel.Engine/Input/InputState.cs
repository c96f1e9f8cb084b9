using System.Numerics;

namespace Quorvel.Engine.Input;

/// <summary>State of a touch within the current frame.</summary>
public enum TouchPhase
{
    Began,
    Moved,
    Stationary,
}

/// <summary>One held touch. The mouse with its left button held counts as a touch with id <see cref="InputState.MousePointerId"/>.</summary>
public readonly record struct Touch(int FingerId, Vector2 Position, Vector2 DeltaPosition, TouchPhase Phase);

/// <summary>
/// Pointer, button and touch state for the current frame, fed by the host. Hosts queue what
/// happened since the last frame (<see cref="QueuePointerDown"/> and friends, from any thread); the
/// engine applies the queue in order at the start of the next frame and hands each event to the
/// event system. A press and its release queued within one frame are both kept: the press in that
/// frame, the release (and anything queued after it) in the next. Positions are screen pixels from
/// the bottom-left corner, y up.
/// </summary>
public sealed class InputState
{
    /// <summary>Pointer id of the mouse's left button (the right is −2, the middle −3).</summary>
    public const int MousePointerId = -1;

    private const int ButtonCount = 3;

    private readonly object _queueLock = new();
    private List<InputEvent> _queue = new();
    private List<InputEvent> _frame = new();
    private readonly List<TouchRecord> _touches = new();
    private readonly bool[] _held = new bool[ButtonCount];
    private readonly bool[] _down = new bool[ButtonCount];
    private readonly bool[] _up = new bool[ButtonCount];
    private readonly List<KeyPress> _keys = new();
    private int _frameIndex;
    private readonly System.Text.StringBuilder _typed = new();
    private readonly List<string> _dropped = new();

    /// <summary>Where the pointer is: the mouse, or the latest primary touch.</summary>
    public Vector2 PointerPosition { get; private set; }

    /// <summary>Whether the primary pointer (left button or first touch) went down during this frame.</summary>
    public bool PrimaryPointerDown { get; private set; }

    /// <summary>Whether the primary pointer went up during this frame.</summary>
    public bool PrimaryPointerUp { get; private set; }

    /// <summary>Wheel movement during this frame.</summary>
    public Vector2 ScrollDelta { get; private set; }

    /// <summary>
    /// What the player typed during this frame, in order: characters as typed, "\b" for each
    /// erase (Backspace), "\n" for a confirm (Enter). Empty in most frames.
    /// </summary>
    public string TypedText { get; private set; } = string.Empty;

    /// <summary>Files dropped onto the window during this frame (full paths); empty in most frames.</summary>
    public IReadOnlyList<string> DroppedFiles { get; private set; } = [];

    /// <summary>Queues files dropped onto the window for the next frame.</summary>
    public void QueueDroppedFiles(IEnumerable<string> paths)
    {
        ArgumentNullException.ThrowIfNull(paths);
        lock (_queueLock)
        {
            _dropped.AddRange(paths);
        }
    }

    /// <summary>Queues typed text for the next frame (see <see cref="TypedText"/>).</summary>
    public void QueueText(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        lock (_queueLock)
        {
            _typed.Append(text);
        }
    }

    /// <summary>Whether the player asked to go back during this frame (Escape on the desktop, the phone's back key).</summary>
    public bool BackPressed { get; private set; }

    /// <summary>Key presses of this frame, in order; keys that the focus navigation used up are not among them.</summary>
    public IReadOnlyList<KeyPress> KeysPressed => _keys;

    /// <summary>Whether <paramref name="key"/> was pressed this frame (and not used up by the focus navigation).</summary>
    public bool GetKeyDown(Key key)
    {
        for (int i = 0; i < _keys.Count; i++)
        {
            if (_keys[i].Key == key)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether a text field is taking the typing: the focus navigation then leaves the keys alone,
    /// and games skip their key shortcuts. Set by the field.
    /// </summary>
    public bool TextEntryActive { get; set; }

    /// <summary>Whether the keyboard was used since the pointer last pressed (the focus ring shows only then).</summary>
    public bool KeyboardActive { get; private set; }

    /// <summary>
    /// When off, only the first touch counts: further fingers put down while one is held are
    /// ignored entirely (no state, no pointer events).
    /// </summary>
    public bool MultiTouchEnabled { get; set; } = true;

    /// <summary>Held touches, the mouse's left button included.</summary>
    public int TouchCount => _touches.Count;

    /// <summary>The held touch at <paramref name="index"/>, in the order they went down.</summary>
    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
        {
            throw new ArgumentOutOfRangeException(nameof(index), index, $"Only {_touches.Count} touches are held.");
        }

        TouchRecord r = _touches[index];
        TouchPhase phase = r.BeganFrame == _frameIndex ? TouchPhase.Began : r.MovedFrame == _frameIndex ? TouchPhase.Moved : TouchPhase.Stationary;
        return new Touch(r.Id, r.Position, r.Delta, phase);
    }

    /// <summary>Whether mouse button 0 (left), 1 (right) or 2 (middle) is held.</summary>
    public bool GetButton(int button) => (uint)button < ButtonCount && _held[button];

    /// <summary>Whether the button went down during this frame.</summary>
    public bool GetButtonDown(int button) => (uint)button < ButtonCount && _down[button];

    /// <summary>Whether the button went up during this frame.</summary>
    public bool GetButtonUp(int button) => (uint)button < ButtonCount && _up[button];

    /// <summary>The mouse button went down at <paramref name="position"/>.</summary>
    public void QueuePointerDown(Vector2 position, int button = 0) => Enqueue(new InputEvent(InputEventKind.Down, ButtonId(button), position));

    /// <summary>The mouse moved to <paramref name="position"/>.</summary>
    public void QueuePointerMove(Vector2 position) => Enqueue(new InputEvent(InputEventKind.Move, MousePointerId, position));

    /// <summary>The mouse button went up at <paramref name="position"/>.</summary>
    public void QueuePointerUp(Vector2 position, int button = 0) => Enqueue(new InputEvent(InputEventKind.Up, ButtonId(button), position));

    /// <summary>The wheel turned by <paramref name="delta"/> with the mouse at its current position.</summary>
    public void QueueScroll(Vector2 delta) => Enqueue(new InputEvent(InputEventKind.Scroll, MousePointerId, delta));

    /// <summary>Queues a request to go back; <see cref="BackPressed"/> is true for the frame that takes it.</summary>
    public void QueueBack() => Enqueue(new InputEvent(InputEventKind.Back, MousePointerId, Vector2.Zero));

    /// <summary>A key was pressed (or repeated while held).</summary>
    public void QueueKey(Key key, KeyModifiers modifiers = KeyModifiers.None)
    {
        if (key != Key.None)
        {
            Enqueue(new InputEvent(InputEventKind.Key, (int)key, new Vector2((int)modifiers, 0)));
        }
    }

    /// <summary>A finger touched down. Finger ids are 0 or more.</summary>
    public void QueueTouchDown(int fingerId, Vector2 position) => Enqueue(new InputEvent(InputEventKind.Down, CheckFinger(fingerId), position));

    public void QueueTouchMove(int fingerId, Vector2 position) => Enqueue(new InputEvent(InputEventKind.Move, CheckFinger(fingerId), position));

    public void QueueTouchUp(int fingerId, Vector2 position) => Enqueue(new InputEvent(InputEventKind.Up, CheckFinger(fingerId), position));

    /// <summary>Starts a frame: clears this-frame flags and takes the queued events.</summary>
    internal void BeginFrame()
    {
        _frameIndex++;
        PrimaryPointerDown = false;
        PrimaryPointerUp = false;
        ScrollDelta = Vector2.Zero;
        BackPressed = false;
        _keys.Clear();
        Array.Clear(_down);
        Array.Clear(_up);
        lock (_queueLock)
        {
            (_queue, _frame) = (_frame, _queue);
            _queue.Clear();
            TypedText = _typed.Length == 0 ? string.Empty : _typed.ToString();
            _typed.Clear();
            DroppedFiles = _dropped.Count == 0 ? [] : _dropped.ToArray();
            _dropped.Clear();
        }
    }

    /// <summary>Puts the frame's events from <paramref name="from"/> on back in front of the queue, for the next frame.</summary>
    internal void Defer(List<InputEvent> events, int from)
    {
        lock (_queueLock)
        {
            _queue.InsertRange(0, events.GetRange(from, events.Count - from));
        }
    }

    /// <summary>The events taken by <see cref="BeginFrame"/>, in order.</summary>
    internal List<InputEvent> FrameEvents => _frame;

    /// <summary>Applies one event to the state; false when it is to be ignored (a second finger with multi-touch off).</summary>
    internal bool Apply(in InputEvent e)
    {
        switch (e.Kind)
        {
            case InputEventKind.Down:
                return ApplyDown(e);
            case InputEventKind.Move:
                return ApplyMove(e);
            case InputEventKind.Up:
                return ApplyUp(e);
            case InputEventKind.Scroll:
                ScrollDelta += e.Position;
                return true;
            case InputEventKind.Back:
                // Not a pointer event: nothing for the event system to deliver.
                BackPressed = true;
                return false;
            case InputEventKind.Key:
                KeyboardActive = true;
                _keys.Add(new KeyPress((Key)e.PointerId, (KeyModifiers)(int)e.Position.X));
                return false;
            default:
                return false;
        }
    }

    /// <summary>Whether the pointer is the mouse's left button or a finger (the ones that press the interface).</summary>
    internal static bool IsPrimaryKind(int pointerId) => pointerId >= MousePointerId;

    /// <summary>Takes a key press out of this frame's list (the focus navigation used it).</summary>
    internal void UseKey(KeyPress key) => _keys.Remove(key);

    /// <summary>Marks this frame's back request as handled, so screens do not act on it again.</summary>
    internal void UseBack() => BackPressed = false;

    private bool ApplyDown(in InputEvent e)
    {
        if (IsPrimaryKind(e.PointerId))
        {
            KeyboardActive = false;
        }

        if (e.PointerId < MousePointerId)
        {
            int b = -e.PointerId - 1;
            _held[b] = true;
            _down[b] = true;
            return true;
        }

        if (IndexOfTouch(e.PointerId) >= 0)
        {
            // A down without an up (a host that lost the release): treat as a move.
            return ApplyMove(e);
        }

        if (!MultiTouchEnabled && _touches.Count > 0)
        {
            return false;
        }

        if (e.PointerId == MousePointerId)
        {
            _held[0] = true;
            _down[0] = true;
        }

        bool primary = _touches.Count == 0;
        _touches.Add(new TouchRecord { Id = e.PointerId, Position = e.Position, BeganFrame = _frameIndex });
        if (primary || e.PointerId == MousePointerId)
        {
            PrimaryPointerDown |= primary;
            PointerPosition = e.Position;
        }

        return true;
    }

    private bool ApplyMove(in InputEvent e)
    {
        int i = IndexOfTouch(e.PointerId);
        if (i >= 0)
        {
            TouchRecord r = _touches[i];
            r.Delta = e.Position - r.Position;
            r.Position = e.Position;
            r.MovedFrame = _frameIndex;
            _touches[i] = r;
        }
        else if (e.PointerId != MousePointerId)
        {
            // A finger that was ignored or never went down.
            return false;
        }

        if (e.PointerId == MousePointerId || i == 0)
        {
            PointerPosition = e.Position;
        }

        return true;
    }

    private bool ApplyUp(in InputEvent e)
    {
        if (e.PointerId < MousePointerId)
        {
            int b = -e.PointerId - 1;
            _held[b] = false;
            _up[b] = true;
            return true;
        }

        int i = IndexOfTouch(e.PointerId);
        if (i < 0)
        {
            return false;
        }

        if (e.PointerId == MousePointerId)
        {
            _held[0] = false;
            _up[0] = true;
        }

        if (i == 0)
        {
            PrimaryPointerUp = true;
            PointerPosition = e.Position;
        }

        _touches.RemoveAt(i);
        return true;
    }

    private int IndexOfTouch(int id)
    {
        for (int i = 0; i < _touches.Count; i++)
        {
            if (_touches[i].Id == id)
            {
                return i;
            }
        }

        return -1;
    }

    private void Enqueue(InputEvent e)
    {
        lock (_queueLock)
        {
            _queue.Add(e);
        }
    }

    private static int ButtonId(int button) => button is >= 0 and < ButtonCount
        ? MousePointerId - button
        : throw new ArgumentOutOfRangeException(nameof(button), button, "Mouse buttons are 0 (left), 1 (right) and 2 (middle).");

    private static int CheckFinger(int fingerId) => fingerId >= 0
        ? fingerId
        : throw new ArgumentOutOfRangeException(nameof(fingerId), fingerId, "Finger ids are 0 or more; negative ids belong to the mouse.");

    private struct TouchRecord
    {
        public int Id;
        public Vector2 Position;
        public Vector2 Delta;
        public int BeganFrame;
        public int MovedFrame;
    }
}

internal enum InputEventKind
{
    Down,
    Move,
    Up,
    Scroll,
    Back,

    /// <summary>A key press: <see cref="InputEvent.PointerId"/> holds the <see cref="Key"/>, the position's x its modifiers.</summary>
    Key,
}

/// <summary>One queued host event; for a scroll, <see cref="Position"/> carries the wheel delta.</summary>
internal readonly record struct InputEvent(InputEventKind Kind, int PointerId, Vector2 Position);
