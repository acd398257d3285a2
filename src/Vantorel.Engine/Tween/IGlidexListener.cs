namespace Vantorel.Engine.Tween;

/// <summary>
/// Hears how a tween ends: completed (after its last loop, or completed on request) or killed (by request, or because
/// its target was destroyed). Exactly one of the two is called, once. A pooled object can give itself back in either.
/// </summary>
public interface IGlidexListener
{
    void OnGlidexCompleted();

    void OnGlidexKilled();
}
