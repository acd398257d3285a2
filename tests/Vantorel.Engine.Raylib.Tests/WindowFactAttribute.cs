namespace Vantorel.Engine.Raylib.Tests;

/// <summary>A fact that is reported as skipped when no display server is available.</summary>
public sealed class WindowFactAttribute : FactAttribute
{
    public WindowFactAttribute()
    {
        if (!RaylibDisplay.HasDisplayServer)
        {
            Skip = "no display server (run under xvfb-run)";
        }
    }
}

/// <summary>A fact that only runs on Linux without a display server.</summary>
public sealed class NoDisplayFactAttribute : FactAttribute
{
    public NoDisplayFactAttribute()
    {
        if (!OperatingSystem.IsLinux() || RaylibDisplay.HasDisplayServer)
        {
            Skip = "needs Linux without a display server";
        }
    }
}

/// <summary>A fact that only runs on Linux.</summary>
public sealed class LinuxFactAttribute : FactAttribute
{
    public LinuxFactAttribute()
    {
        if (!OperatingSystem.IsLinux())
        {
            Skip = "Linux only";
        }
    }
}

/// <summary>Raylib allows a single window per process, so window tests never run in parallel.</summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection
{
    public const string Name = "raylib window";
}
