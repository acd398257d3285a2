using Vantorel.Engine.Text;

namespace Vantorel.Engine.Tests.Fonts;

/// <summary>The repository's vendored fonts; every test loads its own faces (they are single-threaded).</summary>
internal static class FontTestAssets
{
    public const string Latin = "Assets/GameMain/Fonts/Roboto-Regular.ttf";
    public const string Cjk = "Assets/GameMain/Fonts/DroidSansFallbackFull.ttf";
    public const string Sample = "侦探栖木書店ABCxyz0123，。";

    private static readonly Lazy<string> s_Root = new(() => DemoAssets.Root);
    private static readonly Dictionary<string, byte[]> s_Bytes = [];

    public static string AssetRoot => s_Root.Value;

    /// <summary>An asset's bytes by its name, or null when there is no such file.</summary>
    public static byte[]? Read(string assetName)
    {
        lock (s_Bytes)
        {
            if (!s_Bytes.TryGetValue(assetName, out byte[]? bytes))
            {
                string path = Path.Combine(AssetRoot, assetName);
                if (!File.Exists(path))
                {
                    return null;
                }

                s_Bytes[assetName] = bytes = File.ReadAllBytes(path);
            }

            return bytes;
        }
    }

    public static FontCollection LoadCollection() => new(FontFace.Load(Read(Latin)!, Latin), FontFace.Load(Read(Cjk)!, Cjk));
}
