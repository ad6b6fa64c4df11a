namespace Wishreel.Engine;

/// <summary>The keys text editing and focus react to; letters only where a shortcut needs them.</summary>
public enum Key
{
    Left, Right, Up, Down, Home, End, PageUp, PageDown,
    Backspace, Delete, Enter, Tab,
    A, C, V, X,
}

[Flags]
public enum KeyModifiers
{
    None = 0,
    Shift = 1,
    Control = 2,
}

/// <summary>
/// One thing the keyboard did, in the order it happened: a key pressed (or repeated while held) with the
/// modifiers held at the time, or text typed (the letters the keyboard layout and input method produced).
/// </summary>
public readonly record struct KeyboardEvent(Key? Key, KeyModifiers Modifiers, string? Text)
{
    public static KeyboardEvent Press(Key key, KeyModifiers modifiers = KeyModifiers.None) => new(key, modifiers, null);
    public static KeyboardEvent Typed(string text) => new(null, KeyModifiers.None, text);

    public bool Shift => (Modifiers & KeyModifiers.Shift) != 0;
    public bool Control => (Modifiers & KeyModifiers.Control) != 0;
}
