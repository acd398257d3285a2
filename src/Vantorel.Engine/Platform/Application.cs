using System.Runtime.InteropServices;

namespace Vantorel.Engine;

/// <summary>Process-wide facts and requests: folders, platform, quality level, opening addresses.</summary>
public static class Application
{
    private static string s_PersistentDataPath = DefaultPersistentDataPath();

    /// <summary>The folder for files that survive restarts (settings, preferences, logs).</summary>
    public static string PersistentDataPath
    {
        get => s_PersistentDataPath;
        set => s_PersistentDataPath = Path.GetFullPath(value);
    }

    public static string ProductName { get; set; } = "Vantorel";

    public static string Version { get; set; } = "1.0.0";

    public static bool IsMobilePlatform => OperatingSystem.IsAndroid() || OperatingSystem.IsIOS();

    public static string PlatformName => OperatingSystem.IsWindows() ? "Windows" : OperatingSystem.IsMacOS() ? "MacOS" : OperatingSystem.IsLinux() ? "Linux" : RuntimeInformation.OSDescription;

    /// <summary>Quality level 0..5; the renderer reads it when it matters.</summary>
    public static int QualityLevel { get; private set; } = 5;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges = true) => QualityLevel = Math.Clamp(level, 0, 5);

    /// <summary>Receives requests to open an address in the user's browser; logged when nothing handles it.</summary>
    public static Action<string>? UrlOpener { get; set; }

    public static void OpenURL(string url)
    {
        if (UrlOpener is null)
        {
            Debug.Log($"Open URL requested: {url}");
            return;
        }

        UrlOpener(url);
    }

    private static string DefaultPersistentDataPath()
    {
        string root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(root))
        {
            root = Path.GetTempPath();
        }

        return Path.Combine(root, "Vantorel");
    }
}
