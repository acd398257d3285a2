namespace Vantorel.SDK;

/// <summary>A device shell that does its work in the frames of the game; the bridge advances it in its update.</summary>
public interface IFrameDrivenShell
{
    /// <summary>Advances the shell by <paramref name="unscaledDeltaSeconds"/> of real time.</summary>
    void Update(float unscaledDeltaSeconds);
}
