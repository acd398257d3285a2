namespace Vantorel.Framework;

/// <summary>Maps asset names to files under a root folder without ever leaving it.</summary>
public static class AssetPath
{
    /// <summary>
    /// The file of an asset name under <paramref name="root"/>, or null when the name is empty, rooted,
    /// has a '..' or empty segment, or otherwise resolves outside the root.
    /// </summary>
    public static string? Resolve(string root, string? assetName)
    {
        if (string.IsNullOrEmpty(assetName) || assetName.IndexOf('\0') >= 0)
        {
            return null;
        }

        string name = assetName.Replace('\\', '/');
        if (name.StartsWith('/') || Path.IsPathRooted(name) || name.Contains(':'))
        {
            return null;
        }

        foreach (string segment in name.Split('/'))
        {
            if (segment is "" or "." or "..")
            {
                return null;
            }
        }

        string fullRoot = Path.GetFullPath(root);
        string full = Path.GetFullPath(Path.Combine(fullRoot, name));
        string prefix = fullRoot.EndsWith(Path.DirectorySeparatorChar) ? fullRoot : fullRoot + Path.DirectorySeparatorChar;
        return full.StartsWith(prefix, StringComparison.Ordinal) ? full : null;
    }
}
