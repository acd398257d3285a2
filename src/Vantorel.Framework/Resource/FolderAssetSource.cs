/*
 * Reads assets from files below Root. The methods that take a name pass it through PathOf, which
 * throws a FrameworkException for a name that is malformed or leads out of the root. A missing
 * file is no error: it gives false, -1 or null.
 */
namespace Vantorel.Framework;

/// <summary>Assets as files under a root folder (the editor resource mode): "Assets/GameMain/x.png" is root/Assets/GameMain/x.png.</summary>
public sealed class FolderAssetSource : IAssetSource
{
    public FolderAssetSource(string root)
    {
        ArgumentException.ThrowIfNullOrEmpty(root);
        // Made absolute once, so a later change of the working directory does not move the root.
        Root = Path.GetFullPath(root);
    }

    /// <summary>The full path of the folder holding the "Assets/..." tree.</summary>
    public string Root { get; }

    public string Location => Root;

    public bool IsAvailable => Directory.Exists(Root);

    public string Locate(string assetName) => PathOf(assetName);

    public bool Exists(string assetName) => File.Exists(PathOf(assetName));

    public long GetLength(string assetName)
    {
        var info = new FileInfo(PathOf(assetName));
        // -1 tells a missing file from an empty one, which gives 0.
        return info.Exists ? info.Length : -1;
    }

    public byte[]? ReadAllBytes(string assetName)
    {
        string path = PathOf(assetName);
        return File.Exists(path) ? File.ReadAllBytes(path) : null;
    }

    public Stream? OpenRead(string assetName)
    {
        string path = PathOf(assetName);
        // Other readers may open the file meanwhile, but not writers; the caller disposes the
        // stream.
        return File.Exists(path) ? new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read) : null;
    }

    public async Task<byte[]?> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken = default)
    {
        // In an async method an invalid name faults the returned task instead of throwing at the
        // call.
        string path = PathOf(assetName);
        return File.Exists(path) ? await File.ReadAllBytesAsync(path, cancellationToken).ConfigureAwait(false) : null;
    }

    private string PathOf(string assetName) =>
        AssetPath.Resolve(Root, assetName) ?? throw AssetPath.InvalidName(assetName);
}
