using System.Numerics;

namespace Vantorel.Engine.Tween;

/// <summary>The pooled state of one tween or sequence. <see cref="Version"/> changes whenever it ends, so old handles go stale.</summary>
internal sealed class GlidexTween
{
    public int Version;
    public bool Alive;
    public bool Playing;
    public bool Begun;
    public bool Unscaled;
    public bool Snapping;

    /// <summary>Index in the runner's active list; -1 inside a sequence or in the pool.</summary>
    public int Slot = -1;
    public GlidexTween? Parent;
    public string? Id;

    public float Delay;
    public float DelayLeft;
    public float Duration;
    public float Position;
    public int Loops = 1;
    public int CompletedLoops;
    public GlidexLoopType LoopType;
    public GlidexEase Ease;

    public GlidexProperty Property;
    public GlidexMotion Motion;
    public object? Target;
    public object? Setter;
    public EngineObject? Link;
    public Vector4 From;
    public Vector4 To;

    // Jump: power and count. Offsets: the strength or punch, vibrato, randomness or elasticity, fade-out.
    public Vector3 Strength;
    public int Count;
    public float Spread;
    public bool FadeOut;
    public bool Punch;
    public Vector3[] Points = [];
    public int PointCount;

    public Action? OnComplete;
    public IGlidexListener? Listener;

    public List<GlidexSequenceEntry>? Entries;
    public float LastAppendStart;
    public float SequenceTime = -1f;

    /// <summary>Delay plus every loop, as a sequence places it (endless loops count once).</summary>
    public float TotalDuration => Delay + Duration * Math.Max(1, Loops);

    public void Reset()
    {
        Alive = false;
        Playing = false;
        Begun = false;
        Unscaled = false;
        Snapping = false;
        Slot = -1;
        Parent = null;
        Id = null;
        Delay = 0f;
        DelayLeft = 0f;
        Duration = 0f;
        Position = 0f;
        Loops = 1;
        CompletedLoops = 0;
        LoopType = GlidexLoopType.Restart;
        Ease = GlidexEase.Default;
        Property = GlidexProperty.None;
        Motion = GlidexMotion.Lerp;
        Target = null;
        Setter = null;
        Link = null;
        From = default;
        To = default;
        Strength = default;
        Count = 0;
        Spread = 0f;
        FadeOut = false;
        Punch = false;
        PointCount = 0;
        OnComplete = null;
        Listener = null;
        Entries?.Clear();
        LastAppendStart = 0f;
        SequenceTime = -1f;
    }
}
