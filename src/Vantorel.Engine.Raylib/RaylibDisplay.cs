using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using static Raylib_cs.Raylib;
using RlColor = Raylib_cs.Color;

namespace Vantorel.Engine.Raylib;

/// <summary>
/// A desktop window drawn with raylib. Raylib allows one window per process, so only one instance may be open at a time,
/// and every call must come from the thread that opened it.
/// </summary>
/// <remarks>
/// Under Xvfb there is no hardware GL: callers should set <c>LIBGL_ALWAYS_SOFTWARE=1</c> so Mesa uses its software
/// rasteriser. When the environment looks like a bare X server (DISPLAY set, no WAYLAND_DISPLAY, no XDG_SESSION_TYPE)
/// and the variable is unset, the display sets it itself before opening the window.
/// On Linux the X server is checked first, because the bundled raylib crashes rather than reports when it has none.
/// </remarks>
public sealed class RaylibDisplay : IDisplay
{
    private const int TargetFps = 60;

    private static readonly object s_Lock = new();
    private static bool s_WindowOpen;
    private static bool s_LogHooked;
    private static List<string>? s_OpenWarnings;

    private readonly List<(string Path, Action<bool>? Done)> m_Screenshots = [];
    private bool m_InFrame;
    private bool m_Disposed;
    private bool m_PacesFrames = true;
    private int m_LastWidth;
    private int m_LastHeight;

    /// <summary>Opens a resizable window with vsync and without multisampling.</summary>
    /// <exception cref="InvalidOperationException">The window could not be opened, or another one is already open.</exception>
    public RaylibDisplay(int width, int height, string title)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        ArgumentNullException.ThrowIfNull(title);

        lock (s_Lock)
        {
            if (s_WindowOpen)
            {
                throw new InvalidOperationException("Could not open a window: a raylib window is already open in this process.");
            }

            HookTraceLog();
            PreferSoftwareGlUnderXvfb();
            SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);

            // The probe's connection stays open until raylib has its own (see X11Probe).
            IDisposable? probe = null;
            if (OperatingSystem.IsLinux() && X11Probe.FindProblem(null, out probe) is { } problem)
            {
                throw new InvalidOperationException($"Could not open a window: {problem}. Run with --headless instead.");
            }

            // Warnings raised while opening are kept so a refusal can say why.
            List<string> warnings = s_OpenWarnings = [];
            try
            {
                InitWindow(width, height, title);
            }
            finally
            {
                s_OpenWarnings = null;
                probe?.Dispose();
            }

            if (!IsWindowReady())
            {
                // Raylib has already released what it set up; CloseWindow here would touch a missing context.
                string said = warnings.Count == 0 ? "" : " Raylib said: " + string.Join(" | ", warnings);
                throw new InvalidOperationException(
                    "Could not open a window: the graphics driver or window system refused (see the raylib warnings). Run with --headless instead."
                    + said);
            }

            s_WindowOpen = true;
        }

        Clipboard.Current = new RaylibClipboard();

        SetExitKey(KeyboardKey.Null);
        SetTargetFPS(TargetFps);
        m_LastWidth = width;
        m_LastHeight = height;
        Debug.Log($"Window opened: {Width}x{Height}.");
    }

    /// <summary>True when a window can plausibly be opened: on Linux, DISPLAY or WAYLAND_DISPLAY is set; elsewhere always.</summary>
    public static bool HasDisplayServer =>
        !OperatingSystem.IsLinux()
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
        || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"));

    public string Name => "raylib";

    public bool IsHeadless => false;

    public int Width
    {
        get
        {
            if (m_Disposed)
            {
                return m_LastWidth;
            }

            int w = GetRenderWidth();
            m_LastWidth = w > 0 ? w : GetScreenWidth();
            return m_LastWidth;
        }
    }

    public int Height
    {
        get
        {
            if (m_Disposed)
            {
                return m_LastHeight;
            }

            int h = GetRenderHeight();
            m_LastHeight = h > 0 ? h : GetScreenHeight();
            return m_LastHeight;
        }
    }

    public bool CloseRequested => m_Disposed || WindowShouldClose();

    /// <summary>
    /// Whether a frame waits out the budget of 60 frames a second (on by default). Off, frames follow one another as
    /// soon as they are drawn, except where the driver holds them to vertical sync.
    /// </summary>
    public bool PacesFrames
    {
        get => m_PacesFrames;
        set
        {
            if (value == m_PacesFrames || m_Disposed)
            {
                return;
            }

            m_PacesFrames = value;
            SetTargetFPS(value ? TargetFps : 0);
        }
    }

    /// <summary>Opens a window like the constructor, reporting failure instead of throwing.</summary>
    public static bool TryCreate(int width, int height, string title, [NotNullWhen(true)] out RaylibDisplay? display, out string error)
    {
        try
        {
            display = new RaylibDisplay(width, height, title);
            error = string.Empty;
            return true;
        }
        catch (Exception e)
        {
            display = null;
            error = e.Message;
            return false;
        }
    }

    public void BeginFrame(Color clear)
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (!m_InFrame)
        {
            BeginDrawing();
            m_InFrame = true;
        }

        ClearBackground(new RlColor(clear.R8, clear.G8, clear.B8, clear.A8));
    }

    public void EndFrame()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        if (!m_InFrame)
        {
            BeginDrawing();
        }

        if (m_Screenshots.Count > 0)
        {
            CaptureScreenshots();
        }

        // Presents the back buffer, waits for the frame budget and polls input.
        EndDrawing();
        m_InFrame = false;
    }

    public void RequestScreenshot(string path, Action<bool>? done = null)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (m_Disposed)
        {
            Debug.LogWarning($"Screenshot '{path}' skipped: the window is closed.");
            done?.Invoke(false);
            return;
        }

        m_Screenshots.Add((path, done));
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        m_Disposed = true;
        foreach ((string path, Action<bool>? done) in m_Screenshots)
        {
            Debug.LogWarning($"Screenshot '{path}' skipped: the window closed first.");
            Report(done, false);
        }

        m_Screenshots.Clear();
        if (m_InFrame)
        {
            EndDrawing();
            m_InFrame = false;
        }

        if (Clipboard.Current is RaylibClipboard)
        {
            Clipboard.Current = Clipboard.InProcess;
        }

        CloseWindow();
        lock (s_Lock)
        {
            s_WindowOpen = false;
        }
    }

    /// <summary>Reads the back buffer before it is presented, so the image is the frame just drawn.</summary>
    private unsafe void CaptureScreenshots()
    {
        (string Path, Action<bool>? Done)[] pending = [.. m_Screenshots];
        m_Screenshots.Clear();

        // Batched shapes and textures only reach the framebuffer when the batch is flushed.
        Rlgl.DrawRenderBatchActive();
        Image image = LoadImageFromScreen();
        byte[]? rgba = null;
        int width = image.Width, height = image.Height;
        try
        {
            // The screen image is RGBA8, top row first, with opaque alpha.
            if (image.Data != null && width > 0 && height > 0 && image.Format == PixelFormat.UncompressedR8G8B8A8)
            {
                rgba = new ReadOnlySpan<byte>(image.Data, width * height * 4).ToArray();
            }
        }
        finally
        {
            UnloadImage(image);
        }

        foreach ((string path, Action<bool>? done) in pending)
        {
            Report(done, rgba is not null && TryWrite(path, rgba, width, height));
        }
    }

    private static bool TryWrite(string path, byte[] rgba, int width, int height)
    {
        try
        {
            string full = Path.GetFullPath(path);
            byte[] encoded = ScreenshotEncoder.Encode(full, rgba, width, height);
            string? directory = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(directory))
            {
                Directory.CreateDirectory(directory);
            }

            File.WriteAllBytes(full, encoded);
            Debug.Log($"Screenshot saved to '{full}'.");
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Debug.LogError($"Screenshot '{path}' could not be written: {e.Message}");
            return false;
        }
    }

    private static void Report(Action<bool>? done, bool ok)
    {
        if (done is null)
        {
            return;
        }

        try
        {
            done(ok);
        }
        catch (Exception e)
        {
            Debug.LogException(e, "Screenshot callback failed");
        }
    }

    private static unsafe void HookTraceLog()
    {
        SetTraceLogLevel(TraceLogLevel.Warning);
        if (s_LogHooked)
        {
            return;
        }

        SetTraceLogCallback(&OnTraceLog);
        s_LogHooked = true;
    }

    [UnmanagedCallersOnly(CallConvs = [typeof(CallConvCdecl)])]
    private static unsafe void OnTraceLog(int level, sbyte* format, sbyte* args)
    {
        // An exception escaping into native code would end the process.
        try
        {
            string message;
            try
            {
                message = Logging.GetLogMessage((IntPtr)format, (IntPtr)args);
            }
            catch (Exception)
            {
                message = Marshal.PtrToStringUTF8((IntPtr)format) ?? string.Empty;
            }

            LogLevel mapped = (TraceLogLevel)level switch
            {
                TraceLogLevel.Warning => LogLevel.Warning,
                TraceLogLevel.Error => LogLevel.Error,
                TraceLogLevel.Fatal => LogLevel.Fatal,
                _ => LogLevel.Debug,
            };
            if (mapped >= LogLevel.Warning)
            {
                Debug.Write(mapped, "raylib: " + message);
                s_OpenWarnings?.Add(message);
            }
        }
        catch (Exception)
        {
        }
    }

    private static void PreferSoftwareGlUnderXvfb()
    {
        if (!OperatingSystem.IsLinux()
            || string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("XDG_SESSION_TYPE"))
            || !string.IsNullOrEmpty(Environment.GetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE")))
        {
            return;
        }

        // The managed environment is a copy; Mesa reads the native one, so set both.
        Environment.SetEnvironmentVariable("LIBGL_ALWAYS_SOFTWARE", "1");
        try
        {
            _ = NativeSetEnv("LIBGL_ALWAYS_SOFTWARE", "1", 0);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
        }
    }

    [DllImport("libc", EntryPoint = "setenv", CharSet = CharSet.Ansi, BestFitMapping = false)]
    private static extern int NativeSetEnv(string name, string value, int overwrite);
}
