using Vantorel.Engine.Rendering;

namespace Vantorel.Framework;

/// <summary>
/// Decodes ".shader" files (GLSL programs, see <see cref="Shader"/>) and ".mat" files (see
/// <see cref="Material.Parse"/>); a material's shader and textures are loaded through the resource manager.
/// </summary>
public sealed class MaterialAssetDecoder : IAssetDecoder
{
    public object Decode(string assetName, byte[] bytes, ResourceComponent resources)
    {
        ArgumentNullException.ThrowIfNull(resources);
        string text = AssetText.Decode(bytes);
        if (assetName.EndsWith(".shader", StringComparison.OrdinalIgnoreCase))
        {
            try
            {
                return Shader.Parse(text, assetName);
            }
            catch (FormatException e)
            {
                throw new FrameworkException(e.Message);
            }
        }

        try
        {
            string owner = $"Material '{assetName}'";
            return Material.Parse(text, assetName,
                name => resources.LoadDependencyNow<Shader>(owner, "", name, "a Shader"),
                name => resources.LoadDependencyNow<Texture2D>(owner, "", name, "a Texture2D"));
        }
        catch (FormatException e)
        {
            throw new FrameworkException(e.Message);
        }
    }
}
