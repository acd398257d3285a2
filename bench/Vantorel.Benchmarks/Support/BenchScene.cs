using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Benchmarks.Support;

/// <summary>What the UI and text benchmarks set up alike: the demo's Chinese font and a headless 1080×2160 canvas.</summary>
internal static class BenchScene
{
    public const string FontAsset = "Assets/GameMain/FontGlyphon/zh-CN/msyh_zh-CN_SDF_1024.asset";

    public static readonly Vector2 ScreenSize = new(1080f, 2160f);

    /// <summary>A fresh copy of the demo's Chinese font, with an empty glyph atlas.</summary>
    public static GlyphonFontAsset LoadFont()
    {
        string root = AssetRoots.RequireRepositoryAssets();
        return GlyphonFontAsset.Parse(File.ReadAllText(Path.Combine(root, FontAsset)),
            name => File.Exists(Path.Combine(root, name)) ? File.ReadAllBytes(Path.Combine(root, name)) : null, FontAsset);
    }

    /// <summary>A world with layout, a screen and a UI render system drawing to <paramref name="renderer"/>, and a canvas.</summary>
    public static (World World, SceneObject Canvas, UIRenderSystem Render) CanvasWorld(IRenderer renderer, bool scaled = true)
    {
        var world = new World(new FixedStepClock(1f / 60f));
        LayoutRebuilder.Install(world);
        UIScreen.Of(world).SetSize(ScreenSize.X, ScreenSize.Y);
        UIRenderSystem render = UIRenderSystem.Install(world, renderer, () => ScreenSize);
        SceneObject canvas = world.Scene.CreateObject("Canvas", rectTransform: true);
        canvas.AddComponent<Canvas>();
        if (scaled)
        {
            canvas.AddComponent<CanvasScaler>();
        }

        return (world, canvas, render);
    }
}
