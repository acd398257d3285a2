namespace Vantorel.Framework;

/// <summary>Chooses the asset source of a resource mode.</summary>
public static class AssetSources
{
    /// <summary>
    /// The source the resource manager reads in <paramref name="mode"/>: the folder at <paramref name="assetRoot"/>
    /// in every mode (a package or an updatable set is read from its unpacked folder).
    /// </summary>
    public static IAssetSource ForMode(ResourceMode mode, string assetRoot) => mode switch
    {
        ResourceMode.Unspecified or ResourceMode.Editor => new FolderAssetSource(assetRoot),
        ResourceMode.Package or ResourceMode.Updatable => new FolderAssetSource(assetRoot),
        _ => throw new FrameworkException($"Resource mode '{mode}' is invalid."),
    };
}
