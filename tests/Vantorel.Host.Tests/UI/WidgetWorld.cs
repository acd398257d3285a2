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

    private readonly HeadlessHost m_Host;

    public WidgetWorld(float step) => m_Host = new HeadlessHost(frameSeconds: step);

    public WidgetWorld(IClock clock) => m_Host = new HeadlessHost(clock);

    public World World => m_Host.World;

    public Canvas Canvas => m_Host.Canvas;

    public ScriptedInputSource Input => m_Host.Input;

    public EventSystem Events => m_Host.Events;

    /// <summary>A rectangle centred in its parent (the canvas by default).</summary>
    public RectTransform Rect(string name, Vector2 size, Transform? parent = null) => m_Host.Rect(name, size, parent);

    public void Frames(int count) => m_Host.Step(count);

    /// <summary>A press and release at a screen point (pixels, y down), one frame each.</summary>
    public void Click(float x, float y) => m_Host.Tap(x, y);

    public static GlyphonFontAsset LoadFont() => GlyphonFontAsset.Parse(
        File.ReadAllText(DemoAssets.PathOf(FontAssetName)),
        name => File.ReadAllBytes(DemoAssets.PathOf(name)),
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
