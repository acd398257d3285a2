/*
 * Turns raylib's input into one InputState per Poll call. Poll empties raylib's key and character
 * queues, lets ReadButtons add button transitions and the back key, then samples the cursor, held
 * buttons, wheel and modifiers. The lists and the text builder are scratch space, cleared for each
 * poll and copied into the result. Call Poll once per frame with the window open: a second call in
 * the same frame finds the queues already emptied but reads the same wheel movement again.
 */
using System.Numerics;
using System.Text;
using Raylib_cs;
using Vantorel.Engine.Input;
using RayKey = Raylib_cs.KeyboardKey;

namespace Vantorel.Engine.Raylib;

/// <summary>
/// Mouse, wheel and keyboard of the raylib window, polled once per frame. Key presses come from raylib's queue and
/// button presses and releases from <see cref="GlfwButtonEvents"/>, so presses shorter than a frame are kept.
/// </summary>
public sealed class RaylibInputSource : IInputSource
{
    /// <summary>
    /// Keys missing from this table are dropped from KeysPressed, though they can still produce
    /// text. Two raylib keys may share an engine key: Enter and KpEnter both give Key.Enter.
    /// Control and Shift are absent; Poll reports them as held state instead.
    /// </summary>
    private static readonly Dictionary<RayKey, Key> s_Keys = new((KeyValuePair<RayKey, Key>[])
    [
        new(RayKey.Backspace, Key.Backspace), new(RayKey.Delete, Key.Delete), new(RayKey.Enter, Key.Enter), new(RayKey.KpEnter, Key.Enter),
        new(RayKey.Escape, Key.Escape), new(RayKey.Tab, Key.Tab), new(RayKey.Space, Key.Space), new(RayKey.Left, Key.Left),
        new(RayKey.Right, Key.Right), new(RayKey.Up, Key.Up), new(RayKey.Down, Key.Down), new(RayKey.Home, Key.Home), new(RayKey.End, Key.End),
        new(RayKey.PageUp, Key.PageUp), new(RayKey.PageDown, Key.PageDown), new(RayKey.A, Key.A), new(RayKey.C, Key.C), new(RayKey.V, Key.V),
        new(RayKey.X, Key.X), new(RayKey.Z, Key.Z), new(RayKey.F1, Key.F1), new(RayKey.Back, Key.Back),
    ]);

    private static readonly MouseButton[] s_Pointers = [MouseButton.Left, MouseButton.Right, MouseButton.Middle];

    private readonly List<Key> m_Keys = [];
    private readonly List<PointerTransition> m_Transitions = [];
    private readonly List<(int Button, bool Down, Vector2 Position)> m_ButtonEvents = [];
    private readonly StringBuilder m_Text = new();
    /// <summary>
    /// The state built most recently, handed out again by quiet polls; null until the first poll.
    /// </summary>
    private InputState? m_Last;

    public InputState Poll()
    {
        m_Keys.Clear();
        // Each call takes one key off the queue and 0 means it is empty, so presses are collected
        // in the order they happened.
        for (int k = Raylib_cs.Raylib.GetKeyPressed(); k > 0; k = Raylib_cs.Raylib.GetKeyPressed())
        {
            if (s_Keys.TryGetValue((RayKey)k, out Key key))
            {
                m_Keys.Add(key);
            }
        }

        // Held keys repeat outside the queue.
        foreach ((RayKey ray, Key key) in s_Keys)
        {
            if (Raylib_cs.Raylib.IsKeyPressedRepeat(ray))
            {
                m_Keys.Add(key);
            }
        }

        m_Text.Clear();
        for (int c = Raylib_cs.Raylib.GetCharPressed(); c > 0; c = Raylib_cs.Raylib.GetCharPressed())
        {
            // A code point above U+FFFF becomes two chars, so U+1F600 adds a surrogate pair to the
            // text.
            m_Text.Append(char.ConvertFromUtf32(c));
        }

        // Must run after m_Keys is cleared and before the quiet-frame test, because a thumb button
        // press adds Key.Back to m_Keys.
        ReadButtons();
        Vector2 position = Raylib_cs.Raylib.GetMousePosition();
        bool present = Raylib_cs.Raylib.IsCursorOnScreen();
        // These are levels at poll time, not events: with the callback installed, a tap within one
        // frame leaves PrimaryDown false but still yields a down and an up transition.
        bool primary = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Left);
        bool secondary = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Right);
        bool middle = Raylib_cs.Raylib.IsMouseButtonDown(MouseButton.Middle);
        Vector2 wheel = Raylib_cs.Raylib.GetMouseWheelMoveV();
        bool control = Raylib_cs.Raylib.IsKeyDown(RayKey.LeftControl) || Raylib_cs.Raylib.IsKeyDown(RayKey.RightControl);
        bool shift = Raylib_cs.Raylib.IsKeyDown(RayKey.LeftShift) || Raylib_cs.Raylib.IsKeyDown(RayKey.RightShift);

        // A frame in which nothing happened and nothing changed gets the previous (immutable) state again.
        if (m_Last is { } last && m_Transitions.Count == 0 && m_Keys.Count == 0 && m_Text.Length == 0 && wheel == Vector2.Zero
            && last.PointerTransitions.Count == 0 && last.KeysPressed.Count == 0 && last.Text.Length == 0 && last.WheelDelta == Vector2.Zero
            && last.PointerPosition == position && last.PointerPresent == present && last.PrimaryDown == primary && last.SecondaryDown == secondary
            && last.MiddleDown == middle && last.ControlDown == control && last.ShiftDown == shift)
        {
            // The test also requires the previous state to be free of events. After a frame with a
            // key press, a quiet frame therefore builds a new empty state; returning the old one
            // would deliver that press twice.
            return last;
        }

        // The lists are copied here because the next poll clears them, which would otherwise
        // change a state already handed out.
        m_Last = new InputState
        {
            PointerPosition = position,
            PointerPresent = present,
            PrimaryDown = primary,
            SecondaryDown = secondary,
            MiddleDown = middle,
            PointerTransitions = [.. m_Transitions],
            WheelDelta = wheel,
            KeysPressed = [.. m_Keys],
            Text = m_Text.ToString(),
            ControlDown = control,
            ShiftDown = shift,
        };
        return m_Last;
    }

    /// <summary>Button transitions of this frame; a press of the pointer's back button is the back key.</summary>
    private void ReadButtons()
    {
        m_Transitions.Clear();
        // The first call decides and later calls return the same answer, so the source of button
        // events does not switch between frames.
        if (GlfwButtonEvents.TryInstall())
        {
            // Drain appends, so events left from the previous poll would be replayed without this.
            m_ButtonEvents.Clear();
            GlfwButtonEvents.Drain(m_ButtonEvents);
            foreach ((int button, bool down, Vector2 position) in m_ButtonEvents)
            {
                Add((MouseButton)button, down, position);
            }

            // Going on to the per-frame queries would report the same clicks a second time.
            return;
        }

        // The fallback gives at most one transition per button and frame, placed at the cursor's
        // position at poll time rather than where the button changed.
        Vector2 at = Raylib_cs.Raylib.GetMousePosition();
        foreach (MouseButton button in (ReadOnlySpan<MouseButton>)[.. s_Pointers, MouseButton.Side, MouseButton.Back])
        {
            if (Raylib_cs.Raylib.IsMouseButtonPressed(button))
            {
                Add(button, true, at);
            }
            else if (Raylib_cs.Raylib.IsMouseButtonReleased(button))
            {
                Add(button, false, at);
            }
        }
    }

    // GLFW's fourth button (raylib's "side") is the thumb button that goes back.
    private void Add(MouseButton button, bool down, Vector2 position)
    {
        switch (button)
        {
            case MouseButton.Left or MouseButton.Right or MouseButton.Middle:
                // The cast carries the number over unchanged, so PointerButton has to number left,
                // right and middle as raylib does.
                m_Transitions.Add(new PointerTransition((PointerButton)(int)button, down, position));
                break;
            // Only the press counts; the release matches no case and is ignored, so one click
            // gives one Key.Back.
            case MouseButton.Side or MouseButton.Back when down:
                m_Keys.Add(Key.Back);
                break;
        }
    }
}
