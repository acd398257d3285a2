using System.Numerics;
using Vantorel.Engine.Input;

namespace Vantorel.Engine.UI;

/// <summary>The state of one pointer button, passed to every handler. Screen positions are pixels, y down.</summary>
public sealed class PointerEventData
{
    internal PointerEventData(EventSystem eventSystem, PointerButton button)
    {
        EventSystem = eventSystem;
        Button = button;
    }

    public EventSystem EventSystem { get; }

    public PointerButton Button { get; }

    public Vector2 Position { get; internal set; }

    /// <summary>Movement since the previous frame.</summary>
    public Vector2 Delta { get; internal set; }

    public Vector2 PressPosition { get; internal set; }

    /// <summary>Wheel movement of this frame (scroll events only).</summary>
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>The topmost hit under the pointer this frame.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }

    /// <summary>The hit when the button went down; a handler passing an event on to other objects may set it.</summary>
    public RaycastResult PointerPressRaycast { get; set; }

    /// <summary>The object the pointer is over (the current hit object).</summary>
    public SceneObject? PointerEnter => PointerCurrentRaycast.SceneObject;

    /// <summary>The object hit when the button went down, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The handler object that got the down event (or, without one, the click handler); receives up.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The click handler object found at press time.</summary>
    public SceneObject? PointerClick { get; internal set; }

    /// <summary>The drag handler object found at press time.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    public bool IsPressed { get; internal set; }

    public bool Dragging { get; internal set; }

    /// <summary>True from press until a drag begins; a release on the click object then clicks.</summary>
    public bool EligibleForClick { get; internal set; }

    /// <summary>Consecutive clicks on the same object, each within <see cref="EventSystem.MultiClickSeconds"/>.</summary>
    public int ClickCount { get; internal set; }

    /// <summary>Unscaled game time of the last click.</summary>
    public float ClickTime { get; internal set; }

    /// <summary>Set by a handler that consumed the event; cleared before each event is sent.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    internal void Reset() => Used = false;

    public override string ToString() =>
        $"{Button} at {Position} (press {PressPosition}, delta {Delta}) over '{PointerEnter?.Name}', press '{PointerPress?.Name}', drag '{PointerDrag?.Name}'{(Dragging ? " dragging" : "")}";
}
