using System.Numerics;

namespace Vantorel.Engine.Input;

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
