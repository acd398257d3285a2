namespace Vantorel.Framework;

/// <summary>Asset names ("Assets/GameMain/...") and the files they map to under a root folder, never leaving it.</summary>
public static class AssetPath
{
    /// <summary>
    /// Why <paramref name="assetName"/> can not name an asset (it is empty, rooted, or has a ':', or an empty,
    /// '.' or '..' segment), or null when it can. Both '/' and '\' separate segments.
    /// </summary>
    public static string? Problem(string? assetName)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            return "it is empty";
        }

        if (assetName.IndexOf('\0') >= 0)
        {
            return "it holds a NUL character";
        }

        string name = Normalize(assetName);
        if (name.StartsWith('/') || Path.IsPathRooted(name))
        {
            return "it is rooted";
        }

        if (name.Contains(':'))
        {
            return "it has a ':'";
        }

        foreach (string segment in name.Split('/'))
        {
            switch (segment)
            {
                case "":
                    return "it has an empty segment";
                case ".":
                    return "it has a '.' segment";
                case "..":
                    return "it has a '..' segment";
            }
        }

        return null;
    }

    /// <summary>The name with '/' as its only separator, so two spellings of one asset compare equal.</summary>
    public static string Normalize(string assetName)
    {
        ArgumentNullException.ThrowIfNull(assetName);
        return assetName.Replace('\\', '/');
    }

    /// <summary>The error for an unsafe name: "Asset name 'x' is invalid: it has a '..' segment.".</summary>
    public static FrameworkException InvalidName(string? assetName) =>
        new($"Asset name '{assetName}' is invalid: {Problem(assetName) ?? "it leads out of the asset folder"}.");

    /// <summary>
    /// The file of an asset name under <paramref name="root"/>, or null when the name is unsafe (see
    /// <see cref="Problem"/>) or otherwise resolves outside the root.
    /// </summary>
    public static string? Resolve(string root, string? assetName)
    {
        if (Problem(assetName) is not null)
        {
            return null;
        }

        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, Normalize(assetName!)));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
