using System.Numerics;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Tests.UI;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Rendering;

internal static class RenderTest
{
    /// <summary>A world with layout, a root canvas and the UI render step recording into a renderer.</summary>
    public static (World World, Canvas Canvas, RecordingRenderer Renderer) Setup(float width = 200f, float height = 400f, bool scaler = false)
    {
        (World world, Canvas canvas) = UITest.CanvasWorld(width, height, scaler);
        var renderer = new RecordingRenderer();
        UIRenderSystem.Install(world, renderer, () => new Vector2(width, height));
        return (world, canvas, renderer);
    }

    /// <summary>A graphic on a new rectangle anchored at the parent's lower-left corner (pivot there too).</summary>
    public static T Add<T>(World world, Transform parent, string name, Vector2 position, Vector2 size) where T : Graphic, new()
    {
        SceneObject obj = world.Scene.CreateObject(name, parent, rectTransform: true);
        RectTransform rt = obj.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = Vector2.Zero;
        rt.AnchoredPosition = position;
        rt.SizeDelta = size;
        return obj.AddComponent<T>();
    }

    public static Texture2D Texture(int w, int h, string name = "tex") => new(w, h, name);

    /// <summary>Red channel bytes of the recorded colours, used as draw tags.</summary>
    public static List<int> Tags(RecordingRenderer r) => r.Draws.Select(d => (int)d.Color.R8).ToList();
}
