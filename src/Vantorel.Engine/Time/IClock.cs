namespace Vantorel.Engine;

/// <summary>Source of time for the frame loop.</summary>
public interface IClock
{
    /// <summary>Monotonic seconds.</summary>
    double Now { get; }

    /// <summary>Real seconds that the next frame covers.</summary>
    float NextFrameDelta();
}
