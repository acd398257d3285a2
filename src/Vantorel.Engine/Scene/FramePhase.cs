namespace Vantorel.Engine;

/// <summary>Points of the frame where engine systems run, in frame order.</summary>
public enum FramePhase
{
    /// <summary>Input is polled and pointer events are sent, before any behaviour step.</summary>
    Input,

    /// <summary>After updates and the coroutines that wait a frame.</summary>
    Tweens,

    /// <summary>After late updates: dirty layout rectangles are rebuilt.</summary>
    Layout,

    /// <summary>Canvases are drawn.</summary>
    Render,
}
