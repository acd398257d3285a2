namespace Vantorel.Framework;

/// <summary>
/// Where the resource manager's bytes come from, by asset name ("Assets/GameMain/..."). Every method rejects an
/// unsafe name (see <see cref="AssetPath.Problem"/>) with a <see cref="FrameworkException"/>; a missing asset is
/// false, -1 or null, never an exception. Implementations are safe to call from background threads.
/// </summary>
public interface IAssetSource
{
    /// <summary>Where the assets are (a folder, a package file), for messages.</summary>
    string Location { get; }

    /// <summary>Whether the source is there at all.</summary>
    bool IsAvailable { get; }

    /// <summary>Where the asset is looked for (its file, for a folder), for messages.</summary>
    string Locate(string assetName);

    bool Exists(string assetName);

    /// <summary>Length in bytes, or -1 when the asset does not exist.</summary>
    long GetLength(string assetName);

    /// <summary>The asset's bytes, or null when it does not exist.</summary>
    byte[]? ReadAllBytes(string assetName);

    /// <summary>A read-only stream over the asset (the caller disposes it), or null when it does not exist.</summary>
    Stream? OpenRead(string assetName);

    /// <summary>The asset's bytes, or null when it does not exist.</summary>
    Task<byte[]?> ReadAllBytesAsync(string assetName, CancellationToken cancellationToken = default);
}
