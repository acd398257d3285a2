namespace Vantorel.Engine;

/// <summary>The surface the frame is presented on: a desktop window or a headless stand-in.</summary>
public interface IDisplay : IDisposable
{
    /// <summary>Short name of the backend for logs.</summary>
    string Name { get; }

    bool IsHeadless { get; }

    /// <summary>Size of the drawable area in pixels.</summary>
    int Width { get; }

    int Height { get; }

    /// <summary>True once the user asked to close the window.</summary>
    bool CloseRequested { get; }

    /// <summary>Starts the frame's drawing and clears the surface.</summary>
    void BeginFrame(Color clear);

    /// <summary>Finishes the frame: fulfils a pending screenshot request, presents, and polls input for the next frame.</summary>
    void EndFrame();

    /// <summary>Asks for a PNG of the next presented frame; <paramref name="done"/> reports whether it was written.</summary>
    void RequestScreenshot(string path, Action<bool>? done = null);
}
