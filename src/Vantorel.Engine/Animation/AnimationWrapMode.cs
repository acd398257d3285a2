namespace Vantorel.Engine;

/// <summary>What an <see cref="AnimationClip"/> does past its length.</summary>
public enum AnimationWrapMode
{
    /// <summary>Plays once and stops at the end pose.</summary>
    Once,

    /// <summary>Starts again from the beginning.</summary>
    Loop,

    /// <summary>Plays forwards, then backwards, and so on.</summary>
    PingPong,

    /// <summary>Holds the end pose and keeps playing.</summary>
    ClampForever,
}
