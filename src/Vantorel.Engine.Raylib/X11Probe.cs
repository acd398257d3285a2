using System.Runtime.InteropServices;
using System.Text;

namespace Vantorel.Engine.Raylib;

/// <summary>
/// Checks that an X server with GLX is reachable before raylib is asked for a window. The bundled raylib only speaks
/// X11, and when its platform layer fails it carries on into GL set-up and crashes the process instead of reporting.
/// </summary>
internal static unsafe class X11Probe
{
    /// <summary>Returns why no X11 window can be opened, or null when one should open.</summary>
    /// <param name="displayName">The X display to try; null means the one libX11 picks from DISPLAY.</param>
    public static string? FindProblem(string? displayName)
    {
        string? problem = FindProblem(displayName, out IDisposable? held);
        held?.Dispose();
        return problem;
    }

    /// <summary>
    /// As <see cref="FindProblem(string?)"/>, keeping the probe's connection open when there is no problem. Close it only
    /// once the window is open: an X server that loses its last client resets and refuses connections for a moment
    /// (Xvfb without -noreset does), which would fail the window the probe has just cleared.
    /// </summary>
    public static string? FindProblem(string? displayName, out IDisposable? held)
    {
        held = null;
        string? shown = displayName ?? Environment.GetEnvironmentVariable("DISPLAY");
        if (string.IsNullOrEmpty(shown))
        {
            return "DISPLAY is not set (this build draws through X11: use an X session, XWayland or xvfb-run)";
        }

        // Kept loaded: GLFW loads the same libraries again when the window opens.
        if (!NativeLibrary.TryLoad("libX11.so.6", out IntPtr x11))
        {
            return "libX11.so.6 is not installed";
        }

        if (!NativeLibrary.TryGetExport(x11, "XOpenDisplay", out IntPtr openPtr)
            || !NativeLibrary.TryGetExport(x11, "XCloseDisplay", out IntPtr closePtr)
            || !NativeLibrary.TryGetExport(x11, "XQueryExtension", out IntPtr queryPtr))
        {
            return "libX11.so.6 lacks the expected functions";
        }

        var open = (delegate* unmanaged[Cdecl]<byte*, IntPtr>)openPtr;
        var close = (delegate* unmanaged[Cdecl]<IntPtr, int>)closePtr;
        var query = (delegate* unmanaged[Cdecl]<IntPtr, byte*, int*, int*, int*, int>)queryPtr;

        IntPtr connection;
        if (displayName is null)
        {
            connection = open(null);
        }
        else
        {
            fixed (byte* name = Encoding.UTF8.GetBytes(displayName + "\0"))
            {
                connection = open(name);
            }
        }

        if (connection == IntPtr.Zero)
        {
            return $"cannot connect to the X server at '{shown}'";
        }

        int glx;
        int opcode, firstEvent, firstError;
        fixed (byte* extension = "GLX\0"u8)
        {
            glx = query(connection, extension, &opcode, &firstEvent, &firstError);
        }

        var connectionHolder = new Connection(connection, close);
        if (glx == 0)
        {
            connectionHolder.Dispose();
            return $"the X server at '{shown}' has no GLX extension";
        }

        if (!NativeLibrary.TryLoad("libGLX.so.0", out _) && !NativeLibrary.TryLoad("libGL.so.1", out _))
        {
            connectionHolder.Dispose();
            return "no OpenGL library (libGL.so.1) is installed";
        }

        held = connectionHolder;
        return null;
    }

    private sealed class Connection(IntPtr display, delegate* unmanaged[Cdecl]<IntPtr, int> close) : IDisposable
    {
        private IntPtr m_Display = display;

        public void Dispose()
        {
            if (m_Display != IntPtr.Zero)
            {
                _ = close(m_Display);
                m_Display = IntPtr.Zero;
            }
        }
    }
}
