namespace Vantorel.Engine;

/// <summary>Finds the repository's "assets" folder: the nearest one, walking upwards, that holds Assets/GameMain.</summary>
public static class AssetRoots
{
    /// <summary>The nearest "assets" folder holding Assets/GameMain, from the working folder or the executable upwards; null when there is none.</summary>
    public static string? FindRepositoryAssets() =>
        FindAbove(Directory.GetCurrentDirectory()) ?? FindAbove(AppContext.BaseDirectory);

    /// <summary>The nearest "assets" folder holding Assets/GameMain in <paramref name="start"/> or a folder above it; null when there is none.</summary>
    public static string? FindAbove(string start)
    {
        ArgumentNullException.ThrowIfNull(start);
        for (DirectoryInfo? dir = new(start); dir is not null; dir = dir.Parent)
        {
            string candidate = Path.Combine(dir.FullName, "assets");
            if (HoldsGameAssets(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    /// <summary>Whether <paramref name="folder"/> holds the game's "Assets/GameMain" tree.</summary>
    public static bool HoldsGameAssets(string folder) => Directory.Exists(Path.Combine(folder, "Assets", "GameMain"));

    /// <summary>The nearest "assets" folder holding Assets/GameMain above the executable; throws when there is none.</summary>
    /// <exception cref="DirectoryNotFoundException">No folder above the executable holds assets/Assets/GameMain.</exception>
    public static string RequireRepositoryAssets() =>
        FindAbove(AppContext.BaseDirectory)
        ?? throw new DirectoryNotFoundException(
            "The repository's assets folder (holding Assets/GameMain) was not found above '" + AppContext.BaseDirectory + "'.");
}
