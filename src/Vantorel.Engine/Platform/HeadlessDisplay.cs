namespace Vantorel.Engine;

/// <summary>A display without a window: frames run, nothing is shown, and there is nothing to capture.</summary>
public sealed class HeadlessDisplay(int width, int height) : IDisplay
{
    public string Name => "headless";

    public bool IsHeadless => true;

    public int Width { get; } = width;

    public int Height { get; } = height;

    public bool CloseRequested => false;

    /// <summary>Frames presented so far.</summary>
    public int FramesPresented { get; private set; }

    public void BeginFrame(Color clear)
    {
    }

    public void EndFrame() => FramesPresented++;

    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        Debug.LogWarning($"Screenshot '{path}' skipped: the headless display has no image.");
        done?.Invoke(false);
    }

    public void Dispose()
    {
    }
}
