using System.Runtime.InteropServices;

namespace Vantorel.Engine.Raylib.Tests;

/// <summary>A window fact that injects device events through the X test extension; skipped without it.</summary>
public sealed class XTestFactAttribute : FactAttribute
{
    public XTestFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || !RaylibDisplay.HasDisplayServer)
        {
            Skip = "no X display (run under xvfb-run)";
        }
        else if (!NativeLibrary.TryLoad("libXtst.so.6", out _))
        {
            Skip = "libXtst.so.6 is not installed";
        }
    }
}
