using System.Numerics;
using Quorvel.Engine.Scenes;
using Quorvel.Engine.UI;

namespace Quorvel.Engine.Input;

/// <summary>
/// What a pointer handler learns about the pointer. One object per pointer is reused for every
/// event of that pointer; copy what you want to keep. Positions are screen pixels, y up.
/// </summary>
public sealed class PointerEventData
{
    internal PointerEventData(int pointerId) => PointerId = pointerId;

    /// <summary><see cref="InputState.MousePointerId"/> for the mouse, the finger id for a touch.</summary>
    public int PointerId { get; }

    /// <summary>Where the pointer is now.</summary>
    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>Where the current press started.</summary>
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of a scroll event (positive y: away from the user).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The object that took the press (its down handler, or else its click handler), or null.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object that was hit when the press started, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that receives the drag events of this press, or null.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The topmost hit at the press.</summary>
    public RaycastResult? PointerPressRaycast { get; internal set; }

    /// <summary>The topmost hit of the current event (press, release or scroll).</summary>
    public RaycastResult? PointerCurrentRaycast { get; internal set; }

    /// <summary>Whether the pointer is held.</summary>
    public bool IsPressed { get; internal set; }

    /// <summary>Whether a drag has begun (the pointer moved past the drag threshold while held).</summary>
    public bool Dragging { get; internal set; }

    /// <summary>Whether releasing now would click; a begun drag cancels the click.</summary>
    public bool EligibleForClick { get; internal set; }

    internal void BeginPress(Vector2 position)
    {
        Delta = position - Position;
        Position = position;
        PressPosition = position;
        ScrollDelta = Vector2.Zero;
        PointerPress = null;
        RawPointerPress = null;
        PointerDrag = null;
        PointerPressRaycast = null;
        PointerCurrentRaycast = null;
        IsPressed = true;
        Dragging = false;
        EligibleForClick = true;
    }

    internal void EndPress()
    {
        PointerPress = null;
        PointerDrag = null;
        IsPressed = false;
        Dragging = false;
        EligibleForClick = false;
    }
}
