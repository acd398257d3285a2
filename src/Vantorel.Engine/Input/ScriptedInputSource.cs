using System.Numerics;

namespace Vantorel.Engine.Input;

/// <summary>
/// Input driven by code or a replay: calls change the state the next <see cref="Poll"/> returns. Position and
/// buttons persist; wheel, keys and text are cleared after each poll. Actions scheduled for a poll index run just
/// before that poll (index 0 is the first poll). A press and release before the same poll still reach the
/// next poll as two transitions.
/// </summary>
public sealed class ScriptedInputSource : IInputSource
{
    private readonly SortedDictionary<int, List<Action<ScriptedInputSource>>> m_Scheduled = [];
    private readonly List<Key> m_Keys = [];
    private readonly List<PointerTransition> m_Transitions = [];
    private readonly System.Text.StringBuilder m_Text = new();
    private Vector2 m_Position;
    private Vector2 m_Wheel;
    private bool m_Primary, m_Secondary, m_Middle, m_Present = true;
    private InputState? m_Last;

    /// <summary>How many times the source has been polled.</summary>
    public int PollCount { get; private set; }

    /// <summary>Actions scheduled and not yet run.</summary>
    public int PendingActionCount => m_Scheduled.Values.Sum(list => list.Count);

    public bool ControlDown { get; set; }

    public bool ShiftDown { get; set; }

    public ScriptedInputSource MoveTo(Vector2 position)
    {
        m_Position = position;
        m_Present = true;
        return this;
    }

    public ScriptedInputSource MoveTo(float x, float y) => MoveTo(new Vector2(x, y));

    /// <summary>The pointer leaves the window.</summary>
    public ScriptedInputSource Leave()
    {
        m_Present = false;
        return this;
    }

    public ScriptedInputSource Press(PointerButton button = PointerButton.Left) => SetButton(button, true);

    public ScriptedInputSource Release(PointerButton button = PointerButton.Left) => SetButton(button, false);

    public ScriptedInputSource Scroll(Vector2 delta)
    {
        m_Wheel += delta;
        return this;
    }

    public ScriptedInputSource Scroll(float dy) => Scroll(new Vector2(0f, dy));

    public ScriptedInputSource PressKey(Key key)
    {
        m_Keys.Add(key);
        return this;
    }

    public ScriptedInputSource Type(string text)
    {
        m_Text.Append(text);
        return this;
    }

    /// <summary>Runs <paramref name="action"/> before poll number <paramref name="pollIndex"/>.</summary>
    public ScriptedInputSource At(int pollIndex, Action<ScriptedInputSource> action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (!m_Scheduled.TryGetValue(pollIndex, out List<Action<ScriptedInputSource>>? list))
        {
            m_Scheduled[pollIndex] = list = [];
        }

        list.Add(action);
        return this;
    }

    public InputState Poll()
    {
        if (m_Scheduled.Remove(PollCount, out List<Action<ScriptedInputSource>>? actions))
        {
            foreach (Action<ScriptedInputSource> a in actions)
            {
                a(this);
            }
        }

        PollCount++;
        if (m_Last is { } last && IsQuietRepeatOf(last))
        {
            // Nothing happened since a quiet poll: the same (immutable) state serves again without allocating.
            return last;
        }

        var state = new InputState
        {
            PointerPosition = m_Position,
            PointerPresent = m_Present,
            PrimaryDown = m_Primary,
            SecondaryDown = m_Secondary,
            MiddleDown = m_Middle,
            PointerTransitions = [.. m_Transitions],
            WheelDelta = m_Wheel,
            KeysPressed = [.. m_Keys],
            Text = m_Text.ToString(),
            ControlDown = ControlDown,
            ShiftDown = ShiftDown,
        };
        m_Wheel = Vector2.Zero;
        m_Keys.Clear();
        m_Transitions.Clear();
        m_Text.Clear();
        m_Last = state;
        return state;
    }

    private bool IsQuietRepeatOf(InputState last) =>
        m_Transitions.Count == 0 && m_Keys.Count == 0 && m_Text.Length == 0 && m_Wheel == Vector2.Zero
        && last.PointerTransitions.Count == 0 && last.KeysPressed.Count == 0 && last.Text.Length == 0 && last.WheelDelta == Vector2.Zero
        && last.PointerPosition == m_Position && last.PointerPresent == m_Present && last.PrimaryDown == m_Primary
        && last.SecondaryDown == m_Secondary && last.MiddleDown == m_Middle && last.ControlDown == ControlDown && last.ShiftDown == ShiftDown;

    private ScriptedInputSource SetButton(PointerButton button, bool down)
    {
        bool held = button switch
        {
            PointerButton.Left => m_Primary,
            PointerButton.Right => m_Secondary,
            _ => m_Middle,
        };
        if (held != down)
        {
            m_Transitions.Add(new PointerTransition(button, down, m_Position));
        }

        switch (button)
        {
            case PointerButton.Left: m_Primary = down; break;
            case PointerButton.Right: m_Secondary = down; break;
            default: m_Middle = down; break;
        }

        return this;
    }
}
