using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>Decodes ".anim" clip files (UTF-8 JSON, see <see cref="AnimationClip.Parse"/>) into <see cref="AnimationClip"/>s named by their asset name.</summary>
public sealed class AnimationClipAssetDecoder : IAssetDecoder
{
    /// <exception cref="AnimationClipException">The file is not a valid clip; the message names the asset and the place.</exception>
    public object Decode(string assetName, byte[] bytes, ResourceComponent resources)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return AnimationClip.Parse(AssetText.Decode(bytes), assetName);
    }
}
