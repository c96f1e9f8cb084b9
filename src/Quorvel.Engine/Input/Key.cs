namespace Quorvel.Engine.Input;

/// <summary>The keyboard keys the engine knows; hosts map their own codes onto these.</summary>
public enum Key
{
    None,
    Tab,
    Enter,
    Space,
    Escape,
    Backspace,
    Delete,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    F1,

    /// <summary>The character "?" (whatever keys the layout needs for it).</summary>
    QuestionMark,
    D0,
    D1,
    D2,
    D3,
    D4,
    D5,
    D6,
    D7,
    D8,
    D9,
    A,
    B,
    C,
    D,
    E,
    F,
    G,
    H,
    I,
    J,
    K,
    L,
    M,
    N,
    O,
    P,
    Q,
    R,
    S,
    T,
    U,
    V,
    W,
    X,
    Y,
    Z,
}

/// <summary>Modifier keys held with a key press.</summary>
[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
    Alt = 4,
}

/// <summary>One key press of the current frame (a held key's repeats count as presses too).</summary>
public readonly record struct KeyPress(Key Key, KeyModifiers Modifiers)
{
    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;

    /// <summary>The digit 0 to 9 of a number key, or −1.</summary>
    public int Digit => Key is >= Key.D0 and <= Key.D9 ? Key - Key.D0 : -1;
}
