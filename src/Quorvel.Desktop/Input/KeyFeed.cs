using Quorvel.Engine.Input;
using Raylib_cs;

namespace Quorvel.Desktop.Input;

/// <summary>
/// Hands the window's key presses to the engine once per frame, repeats of a held key included, in
/// the order raylib queued them. Escape goes over as the engine's back request (as a phone's back
/// key would). Typed characters are the text feed's ("?" among them); the presses of Backspace
/// and Enter come back for it, as do those of F11, the window's full-screen key.
/// </summary>
internal static class KeyFeed
{
    private static readonly (KeyboardKey From, Key To)[] s_keys = BuildMap();

    /// <summary>
    /// Queues this frame's presses; returns the text feed's part of them, "\b" for each Backspace
    /// and "\n" for each Enter in the order pressed, and whether F11 was pressed.
    /// </summary>
    public static (string TextKeys, bool FullScreen) Update(InputState input)
    {
        KeyModifiers modifiers = Modifiers();
        string textKeys = string.Empty;
        bool fullScreen = false;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // From the queue, not the polled state: a press and release inside one frame leave no trace there.
            var key = (KeyboardKey)k;
            textKeys += TextKey(key);
            fullScreen |= key == KeyboardKey.F11;
            Queue(input, key, modifiers);
        }

        // Repeats of held keys are not in raylib's queue of presses.
        foreach ((KeyboardKey from, Key to) in s_keys)
        {
            if (Raylib.IsKeyPressedRepeat(from))
            {
                textKeys += from == KeyboardKey.Backspace ? "\b" : string.Empty;
                input.QueueKey(to, modifiers);
            }
        }

        return (textKeys, fullScreen);
    }

    private static string TextKey(KeyboardKey key) => key switch
    {
        KeyboardKey.Backspace => "\b",
        KeyboardKey.Enter or KeyboardKey.KpEnter => "\n",
        _ => string.Empty,
    };

    private static void Queue(InputState input, KeyboardKey key, KeyModifiers modifiers)
    {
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
