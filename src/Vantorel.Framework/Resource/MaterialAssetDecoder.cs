using System.Text;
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
        string text = Encoding.UTF8.GetString(bytes);
        if (assetName.EndsWith(".shader", StringComparison.OrdinalIgnoreCase))
        {
            return string.IsNullOrWhiteSpace(text)
                ? throw new FrameworkException($"Shader '{assetName}' is empty.")
                : new Shader(text, assetName);
        }

        try
        {
            return Material.Parse(text, assetName, name => Load<Shader>(resources, assetName, name), name => Load<Texture2D>(resources, assetName, name));
        }
        catch (FormatException e)
        {
            throw new FrameworkException(e.Message);
        }
    }

    private static T Load<T>(ResourceComponent resources, string materialName, string name) where T : class
    {
        object asset;
        try
        {
            asset = resources.LoadAssetNow(name);
        }
        catch (FrameworkException e)
        {
            throw new FrameworkException($"Material '{materialName}': '{name}' failed to load: {e.Message}");
        }

        if (asset is T typed)
        {
            return typed;
        }

        resources.UnloadAsset(asset);
        throw new FrameworkException($"Material '{materialName}': '{name}' is a {asset.GetType().Name}, not a {typeof(T).Name}.");
    }
}
