namespace Vantorel.Engine.Tween;

/// <summary>What a tween does at the end of a loop that is not its last.</summary>
public enum GlidexLoopType
{
    /// <summary>Starts over from the start values.</summary>
    Restart = 0,

    /// <summary>Plays back to the start values, then forward again.</summary>
    Yoyo = 1,
}
