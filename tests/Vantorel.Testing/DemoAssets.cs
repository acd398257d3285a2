using Vantorel.Engine;

namespace Vantorel.Testing;

/// <summary>The repository's demo assets, read in place or copied where a test may change them.</summary>
public static class DemoAssets
{
    /// <summary>The repository's "assets" folder (holding Assets/GameMain), found above the test binaries.</summary>
    public static string Root => AssetRoots.RequireRepositoryAssets();

    /// <summary>The repository folder holding the assets (and docs).</summary>
    public static string RepositoryRoot => Path.GetDirectoryName(Root)!;

    /// <summary>A file of the demo assets by its asset name, e.g. "Assets/GameMain/Shaders/X.shader".</summary>
    public static string PathOf(string assetName) => Path.Combine(Root, assetName);

    /// <summary>A copy of the demo assets in a new temporary folder; the caller deletes it.</summary>
    public static string CopyToTemp() => CopyTo(TempFolder.Create("assets"));

    /// <summary>Copies every demo asset file into <paramref name="target"/>, which is created when missing.</summary>
    public static string CopyTo(string target)
    {
        string source = Root;
        Directory.CreateDirectory(target);
        foreach (string file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            string destination = Path.Combine(target, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(destination)!);
            File.Copy(file, destination);
        }

        return target;
    }
}

/// <summary>Scratch folders under the system's temporary folder.</summary>
public static class TempFolder
{
    /// <summary>A new empty folder named after <paramref name="label"/> and a random suffix.</summary>
    public static string Create(string label)
    {
        string path = Path.Combine(Path.GetTempPath(), "vantorel-tests", label + "-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(path);
        return path;
    }

    /// <summary>Deletes the folder and its contents; a folder still in use is left behind.</summary>
    public static void TryDelete(string path)
    {
        try
        {
            Directory.Delete(path, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
