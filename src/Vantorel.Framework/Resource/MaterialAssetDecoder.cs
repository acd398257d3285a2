using Vantorel.Engine.Rendering;

namespace Vantorel.Framework;

/// <summary>
/// Decodes ".shader" files (GLSL fragment programs, see <see cref="Shader"/>) and ".mat" files (see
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
            return string.IsNullOrWhiteSpace(text)
                ? throw new FrameworkException($"Shader '{assetName}' is empty.")
                : new Shader(text, assetName);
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
