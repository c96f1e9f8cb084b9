using Quorvel.Engine.Input;
using Raylib_cs;

namespace Quorvel.Desktop.Input;

/// <summary>
/// Hands the window's key presses to the engine once per frame, repeats of a held key included, in
/// the order raylib queued them. Escape goes over as the engine's back request (as a phone's back
/// key would). Typed characters are the text feed's ("?" among them).
/// </summary>
internal static class KeyFeed
{
    private static readonly (KeyboardKey From, Key To)[] s_keys = BuildMap();

    public static void Update(InputState input)
    {
        KeyModifiers modifiers = Modifiers();
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            Queue(input, (KeyboardKey)k, modifiers);
        }

        // Repeats of held keys are not in raylib's queue of presses.
        foreach ((KeyboardKey from, Key to) in s_keys)
        {
            if (Raylib.IsKeyPressedRepeat(from))
            {
                input.QueueKey(to, modifiers);
            }
        }
    }

    private static void Queue(InputState input, KeyboardKey key, KeyModifiers modifiers)
    {
        // From the queue, not the polled state: a press and release inside one frame leave no trace there.
        if (key == KeyboardKey.Escape)
        {
            input.QueueBack();
            return;
        }

        foreach ((KeyboardKey from, Key to) in s_keys)
        {
            if (from == key)
            {
                input.QueueKey(to, modifiers);
                return;
            }
        }
    }

    private static KeyModifiers Modifiers()
    {
        KeyModifiers m = KeyModifiers.None;
        if (Raylib.IsKeyDown(KeyboardKey.LeftShift) || Raylib.IsKeyDown(KeyboardKey.RightShift))
        {
            m |= KeyModifiers.Shift;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftControl) || Raylib.IsKeyDown(KeyboardKey.RightControl))
        {
            m |= KeyModifiers.Control;
        }

        if (Raylib.IsKeyDown(KeyboardKey.LeftAlt) || Raylib.IsKeyDown(KeyboardKey.RightAlt))
        {
            m |= KeyModifiers.Alt;
        }

        return m;
    }

    private static (KeyboardKey, Key)[] BuildMap()
    {
        var map = new List<(KeyboardKey, Key)>
        {
            (KeyboardKey.Tab, Key.Tab),
            (KeyboardKey.Enter, Key.Enter),
            (KeyboardKey.KpEnter, Key.Enter),
            (KeyboardKey.Space, Key.Space),
            (KeyboardKey.Backspace, Key.Backspace),
            (KeyboardKey.Delete, Key.Delete),
            (KeyboardKey.Left, Key.Left),
            (KeyboardKey.Right, Key.Right),
            (KeyboardKey.Up, Key.Up),
            (KeyboardKey.Down, Key.Down),
            (KeyboardKey.Home, Key.Home),
            (KeyboardKey.End, Key.End),
            (KeyboardKey.F1, Key.F1),
        };
        for (int i = 0; i <= 9; i++)
        {
            map.Add((KeyboardKey.Zero + i, Key.D0 + i));
            map.Add((KeyboardKey.Kp0 + i, Key.D0 + i));
        }

        for (int i = 0; i < 26; i++)
        {
            map.Add((KeyboardKey.A + i, Key.A + i));
        }

        return map.ToArray();
    }
}
