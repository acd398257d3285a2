namespace Vantorel.Engine.Input;

/// <summary>Keys reported in <see cref="InputState.KeysPressed"/>: editing and navigation keys; printable text arrives as typed text.</summary>
public enum Key
{
    None,
    Backspace,
    Delete,
    Enter,
    Escape,
    Tab,
    Space,
    Left,
    Right,
    Up,
    Down,
    Home,
    End,
    PageUp,
    PageDown,
    A,
    C,
    V,
    X,
    Z,
    F1,

    /// <summary>The device's back key: a pointer's back button; scripts treat it as <see cref="Escape"/>.</summary>
    Back,
}
