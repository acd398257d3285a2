using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests.UI;

/// <summary>A world on a fixed clock with layout, a 1000x1000 screen, a root canvas at scale 1, an event system and scripted input.</summary>
internal sealed class WidgetWorld
{
    public const string FontAssetName = "Assets/GameMain/FontGlyphon/English/msyh_English_SDF_256.asset";

    public WidgetWorld(float step)
        : this(new FixedStepClock(step))
    {
    }

    public WidgetWorld(IClock clock)
    {
        World = new World(clock);
        LayoutRebuilder.Install(World);
        UIScreen.Of(World).SetSize(1000f, 1000f);
        var canvas = new SceneObject("Canvas", rectTransform: true);
        Canvas = canvas.AddComponent<Canvas>();
        World.Scene.Add(canvas);
        Input = new ScriptedInputSource();
        Events = EventSystem.Install(World, Input);
    }

    public World World { get; }

    public Canvas Canvas { get; }

    public ScriptedInputSource Input { get; }

    public EventSystem Events { get; }

    /// <summary>A rectangle centred in its parent (the canvas by default).</summary>
    public RectTransform Rect(string name, Vector2 size, Transform? parent = null)
    {
        SceneObject obj = World.Scene.CreateObject(name, parent ?? Canvas.Transform, rectTransform: true);
        RectTransform rt = obj.RectTransform!;
        rt.SizeDelta = size;
        return rt;
    }

    public void Frames(int count)
    {
        for (int i = 0; i < count; i++)
        {
            World.RunFrame();
        }
    }

    /// <summary>A press and release at a screen point (pixels, y down), one frame each.</summary>
    public void Click(float x, float y)
    {
        Input.MoveTo(x, y).Press();
        World.RunFrame();
        Input.Release();
        World.RunFrame();
    }

    public static GlyphonFontAsset LoadFont() => GlyphonFontAsset.Parse(
        File.ReadAllText(Path.Combine(TestGame.DemoAssets, FontAssetName)),
        name => File.ReadAllBytes(Path.Combine(TestGame.DemoAssets, name)),
        FontAssetName);
}

/// <summary>Script functions that count their calls in globals.</summary>
internal static class LuaCounter
{
    /// <summary>Defines a global function <paramref name="name"/> that counts calls in the global "n_" + name.</summary>
    public static LuaFunction Function(LuaEnv lua, string name)
    {
        lua.DoString($"n_{name} = 0 function {name}() n_{name} = n_{name} + 1 end", "=counter");
        return lua.Global.GetFunction(name)!;
    }

    public static long Calls(LuaEnv lua, string name) => Convert.ToInt64(lua.DoString($"return n_{name}", "=count")[0]);
}
