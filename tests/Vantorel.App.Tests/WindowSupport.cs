using Vantorel.Engine;
using Vantorel.Engine.Raylib;

namespace Vantorel.App.Tests;

/// <summary>
/// Raylib allows a single window per process and the game's registries are static: window tests run one at a time,
/// and share one window opened on first use, each booting its own game into it.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class WindowCollection : ICollectionFixture<SharedWindow>
{
    public const string Name = "game window";
}

public sealed class SharedWindow : IDisposable
{
    private RaylibDisplay? m_Display;

    public RaylibDisplay Display => m_Display ??= WindowSupport.OpenDisplay("Vantorel window tests");

    public void Dispose() => m_Display?.Dispose();
}

internal static class WindowSupport
{
    /// <summary>Opens the test window, trying again for a while: a virtual display under load can refuse a GL context.</summary>
    public static RaylibDisplay OpenDisplay(string title)
    {
        string error = "";
        for (int attempt = 0; attempt < 8; attempt++)
        {
            if (RaylibDisplay.TryCreate(450, 900, title, out RaylibDisplay? display, out error))
            {
                return display!;
            }

            Thread.Sleep(500 * (attempt + 1));
        }

        throw new Xunit.Sdk.XunitException($"The window could not be opened: {error}");
    }

    /// <summary>The first active object of that name, searched depth-first.</summary>
    public static SceneObject? FindActive(IEnumerable<SceneObject> objects, string name)
    {
        foreach (SceneObject obj in objects)
        {
            if (obj.Name == name && obj.ActiveInHierarchy)
            {
                return obj;
            }

            if (FindActive(obj.Transform.Children.Select(c => c.SceneObject), name) is { } found)
            {
                return found;
            }
        }

        return null;
    }
}
