using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;

namespace Vantorel.Framework;

/// <summary>
/// Decodes ".asset" files by name: "*_scriptable.asset" is a <see cref="SpriteAtlas"/> (its image is loaded through the
/// resource manager), "Assets/GameMain/FontGlyphon/*.asset" is a <see cref="GlyphonFontAsset"/>.
/// </summary>
public sealed class AssetFileDecoder : IAssetDecoder
{
    public const string AtlasSuffix = "_scriptable.asset";
    public const string FontPrefix = "Assets/GameMain/FontGlyphon/";

    public object Decode(string assetName, byte[] bytes, ResourceComponent resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = AssetText.Decode(bytes);
        if (assetName.EndsWith(AtlasSuffix, StringComparison.OrdinalIgnoreCase))
        {
            return SpriteAtlas.Parse(text, image => resources.LoadDependencyNow<Texture2D>($"Sprite atlas '{assetName}'", "image ", image, "an image"));
        }

        if (assetName.StartsWith(FontPrefix, StringComparison.OrdinalIgnoreCase))
        {
            return GlyphonFontAsset.Parse(text, resources.LoadBinaryFromFileSystem, assetName);
        }

        throw new FrameworkException(
            $"Asset '{assetName}' has no decoder: an .asset file is a sprite atlas ('*{AtlasSuffix}') or a font under '{FontPrefix}'.");
    }
}
