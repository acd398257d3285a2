namespace Vantorel.Engine.Tween;

/// <summary>One entry of a sequence: a tween placed at a time, or a callback at a time.</summary>
internal struct GlidexSequenceEntry
{
    public GlidexTween? Tween;
    public Action? Callback;
    public float Start;
}
