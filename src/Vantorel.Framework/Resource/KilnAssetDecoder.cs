using System.Text;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>Decodes ".kiln" object templates; assets they name are loaded through the resource manager.</summary>
public sealed class KilnAssetDecoder : IAssetDecoder
{
    public object Decode(string assetName, byte[] bytes, ResourceComponent resources)
    {
        string text = Encoding.UTF8.GetString(bytes);
        return new KilnReader().Read(text, assetName, new Resolver(resources));
    }

    private sealed class Resolver(ResourceComponent resources) : IKilnAssetResolver
    {
        public object? Resolve(string assetName, Type fieldType)
        {
            object asset = resources.LoadAssetNow(assetName);
            return fieldType.IsInstanceOfType(asset) ? asset : null;
        }
    }
}
