namespace Vantorel.Framework;

/// <summary>Turns the bytes of an asset file into the loaded asset object.</summary>
public interface IAssetDecoder
{
    /// <param name="assetName">Full asset name ("Assets/GameMain/...").</param>
    /// <param name="bytes">The file's bytes.</param>
    /// <param name="resources">For assets that refer to other assets.</param>
    object Decode(string assetName, byte[] bytes, ResourceComponent resources);
}
