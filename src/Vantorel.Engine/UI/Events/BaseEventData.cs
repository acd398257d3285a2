using Vantorel.Engine.Input;

namespace Vantorel.Engine.UI;

/// <summary>Data of selection and keyboard events: the event system and the input polled this frame.</summary>
public sealed class BaseEventData
{
    internal BaseEventData(EventSystem eventSystem) => EventSystem = eventSystem;

    public EventSystem EventSystem { get; }

    /// <summary>The frame's input: keys pressed, typed text, modifiers.</summary>
    public InputState Input => EventSystem.LastInput;

    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;
}
