using System.Numerics;

namespace Vantorel.Engine.Input;

/// <summary>Pointer buttons.</summary>
public enum PointerButton
{
    Left,
    Right,
    Middle,
}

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

/// <summary>A pointer button going down or up, with the pointer position at that moment.</summary>
public readonly record struct PointerTransition(PointerButton Button, bool Down, Vector2 Position);

/// <summary>
/// One frame of input. The pointer position is in screen pixels, y down from the window's top-left.
/// Buttons are held state; transitions, wheel, keys and text are what happened since the previous poll.
/// </summary>
public sealed record InputState
{
    public static readonly InputState Empty = new();

    public Vector2 PointerPosition { get; init; }

    /// <summary>False when the pointer is outside the window or no pointer exists.</summary>
    public bool PointerPresent { get; init; } = true;

    public bool PrimaryDown { get; init; }

    public bool SecondaryDown { get; init; }

    public bool MiddleDown { get; init; }

    /// <summary>
    /// Button presses and releases since the previous poll, in order. A press and its release between two polls
    /// appear here although the held state shows neither; the held state is the state after the last of them.
    /// </summary>
    public IReadOnlyList<PointerTransition> PointerTransitions { get; init; } = [];

    /// <summary>Wheel movement this frame; positive y scrolls up (content moves down).</summary>
    public Vector2 WheelDelta { get; init; }

    public IReadOnlyList<Key> KeysPressed { get; init; } = [];

    public string Text { get; init; } = "";

    public bool ControlDown { get; init; }

    public bool ShiftDown { get; init; }

    public bool IsDown(PointerButton button) => button switch
    {
        PointerButton.Left => PrimaryDown,
        PointerButton.Right => SecondaryDown,
        _ => MiddleDown,
    };
}

/// <summary>Where input comes from; polled once per frame.</summary>
public interface IInputSource
{
    InputState Poll();
}
