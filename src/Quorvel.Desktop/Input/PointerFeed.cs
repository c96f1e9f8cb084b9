using System.Numerics;
using Quorvel.Engine.Input;

namespace Quorvel.Desktop.Input;

/// <summary>
/// Hands the window's mouse to the engine's input state once per frame. Button events go over in
/// the order they happened, each at the position where it happened, so a press and release inside
/// one frame arrive as a whole click; the engine counts the mouse with its left button held as the
/// first touch and applies its multi-touch switch. Window pixels (top-left origin) become screen
/// pixels from the bottom-left corner.
/// </summary>
internal sealed class PointerFeed
{
    /// <summary>Left, right and middle: the buttons the engine knows.</summary>
    public const int ButtonCount = 3;

    private readonly bool[] _down = new bool[ButtonCount];
    private Vector2 _last = new(float.NaN);

    /// <summary>
    /// Queues one frame: the button events since the last frame (oldest first), then whatever the
    /// polled state says that the events did not (a platform without events, or a lost one), the
    /// pointer's move to where it is now, and the wheel.
    /// </summary>
    public void Update(InputState input, IReadOnlyList<ButtonEvent> events, Vector2 mouse, ReadOnlySpan<bool> buttonsHeld, Vector2 wheel, int screenHeight)
    {
        foreach (ButtonEvent e in events)
        {
            if ((uint)e.Button < ButtonCount && e.Down != _down[e.Button])
            {
                Button(input, e.Button, e.Down, Flip(e.Position, screenHeight));
            }
        }

        Vector2 now = Flip(mouse, screenHeight);
        for (int b = 0; b < ButtonCount && b < buttonsHeld.Length; b++)
        {
            if (buttonsHeld[b] != _down[b])
            {
                Button(input, b, buttonsHeld[b], now);
            }
        }

        MoveTo(input, now);
        if (wheel != Vector2.Zero)
        {
            input.QueueScroll(wheel);
        }
    }

    private static Vector2 Flip(Vector2 windowPoint, int screenHeight) => new(windowPoint.X, screenHeight - windowPoint.Y);

    private void Button(InputState input, int button, bool down, Vector2 at)
    {
        MoveTo(input, at);
        _down[button] = down;
        if (down)
        {
            input.QueuePointerDown(at, button);
        }
        else
        {
            input.QueuePointerUp(at, button);
        }
    }

    private void MoveTo(InputState input, Vector2 at)
    {
        if (at != _last)
        {
            _last = at;
            input.QueuePointerMove(at);
        }
    }
}
