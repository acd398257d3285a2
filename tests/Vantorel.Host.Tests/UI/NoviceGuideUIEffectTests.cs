/*
 * Checks the guide overlay that opens a circular or rectangular hole: the material values it
 * animates, the Lua callback at the end of the growth and the touches it lets through to buttons
 * below. The constructor builds a fresh world for each test, with two buttons, the overlay read
 * from a template and one material that the tests read back. A test calls PlayGuide, advances the
 * world by fixed frames and compares the material's floats and the callback count.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class NoviceGuideUIEffectTests : IDisposable
{
    /// <summary>
    /// Seconds per frame: a growth of 0.5 s takes 4 frames, and both numbers are exact in binary,
    /// so sums of steps carry no rounding error.
    /// </summary>
    private const float Step = 0.125f;
    private const string MaterialAsset = "Assets/GameMain/Materials/NoviceGuide.mat";

    // A full-screen overlay over two buttons: "Target" centred at screen (500, 300) under the circle's touch area,
    // "Other" at (500, 800). The rectangle's touch area covers "Other".
    private const string Template = """
        {
          "kiln": 1,
          "root": {
            "name": "Overlay",
            "rect": {"anchorMin": [0, 0], "anchorMax": [1, 1], "offsetMin": [0, 0], "offsetMax": [0, 0]},
            "components": [
              {"type": "Image", "fields": {"m_Color": "#000000B3", "m_Material": {"asset": "Assets/GameMain/Materials/NoviceGuide.mat"}}},
              {"type": "NoviceGuideUIEffect", "fields": {"m_guideShape": "Circle", "m_CircleBG": {"ref": "CircleBG"}, "m_RectBG": {"ref": "RectBG"}}}
            ],
            "children": [
              {"name": "CircleBG", "rect": {"anchoredPosition": [0, 200], "sizeDelta": [200, 200]}},
              {"name": "RectBG", "rect": {"anchoredPosition": [0, -300], "sizeDelta": [300, 100]}}
            ]
          }
        }
        """;

    private readonly LuaEnv m_Lua = new();
    private readonly WidgetWorld m_World = new(Step);
    /// <summary>
    /// The resolver hands this same instance to the overlay's Image, so what the guide writes can
    /// be read here.
    /// </summary>
    private readonly Material m_Material;
    private readonly NoviceGuideUIEffect m_Guide;
    private int m_TargetClicks;
    private int m_OtherClicks;

    public NoviceGuideUIEffectTests()
    {
        // Comes before the template is read, since the reader has to find component types by names
        // such as NoviceGuideUIEffect.
        HostSetup.RegisterComponentTypes();
        // The first loader reads shaders from the demo assets; the second throws, so a material
        // that asks for anything through it fails the set-up at once.
        m_Material = Material.Parse(
            File.ReadAllText(DemoAssets.PathOf(MaterialAsset)),
            MaterialAsset,
            name => new Shader(File.ReadAllText(DemoAssets.PathOf(name)), name),
            name => throw new InvalidOperationException(name));
        // The buttons exist before the overlay is instantiated, and the overlay covers them. A y
        // of 200 is 300 on screen and -300 is 800, as screen y is 500 minus the anchored y.
        Button("Target", 200f).OnClick.AddListener(() => m_TargetClicks++);
        Button("Other", -300f).OnClick.AddListener(() => m_OtherClicks++);
        SceneObject template = new KilnReader().Read(Template, "Guide.kiln", new Assets(m_Material));
        m_Guide = SceneObject.Instantiate(template, m_World.Canvas.Transform).GetComponent<NoviceGuideUIEffect>()!;
        m_World.Frames(1);
    }

    public void Dispose() => m_Lua.Dispose();

    /// <summary>
    /// The Image gives the button a graphic that a click can hit.
    /// </summary>
    private Button Button(string name, float y)
    {
        RectTransform rect = m_World.Rect(name, new Vector2(200f, 100f));
        rect.AnchoredPosition = new Vector2(0f, y);
        rect.SceneObject.AddComponent<Image>();
        return rect.SceneObject.AddComponent<Button>();
    }

    private float Slider(string name = "_Slider") => m_Material.GetFloat(name);

    private LuaFunction Callback() => LuaCounter.Function(m_Lua, "done");

    private long Calls() => LuaCounter.Calls(m_Lua, "done");

    [Theory]
    [InlineData(1f, 2)]
    [InlineData(2f, 1)] // the growth runs on scaled time
    public void A_circle_grows_linearly_to_its_radius_and_calls_back_once(float timeScale, int framesToHalf)
    {
        // At time scale 2 a frame counts 0.25 s, so half of the 0.5 s growth takes one frame
        // instead of two.
        m_World.World.Time.TimeScale = timeScale;
        m_Lua.SetGlobal("guide", m_Guide);
        m_Lua.DoString("n = 0 guide:PlayGuide(true, 1, 10, 20, 0.5, 120, 0, 0, function() n = n + 1 end)");
        Assert.Equal((0f, new Vector4(10f, 20f, 0f, 0f)), (Slider(), m_Material.GetVector("_Center")));

        m_World.Frames(framesToHalf);
        Assert.Equal(60f, Slider(), 3);
        Assert.Equal(0L, Convert.ToInt64(m_Lua.DoString("return n")[0]));

        m_World.Frames(framesToHalf);
        Assert.Equal(120f, Slider(), 3);
        // Four frames past the end show that the radius stays at 120 and the callback is not
        // called again.
        m_World.Frames(4);
        Assert.Equal(1L, Convert.ToInt64(m_Lua.DoString("return n")[0]));
        Assert.Equal(120f, Slider(), 3);
    }

    [Theory]
    [InlineData(false, 0.5f, 1L, 1L)] // shown at once
    [InlineData(true, 0f, 0L, 1L)] // no duration: grown on the first frame
    [InlineData(true, -1f, 0L, 1L)]
    public void A_hole_without_growth_time_is_shown_at_once_or_on_the_next_frame(bool isAnimation, float frequency, long callsAtOnce, long callsAfter)
    {
        m_Guide.PlayGuide(isAnimation, 1, 0f, 0f, frequency, 90f, 0f, 0f, Callback());
        // Without animation the callback runs inside PlayGuide; with a zero or negative duration
        // it waits for a frame.
        Assert.Equal(callsAtOnce, Calls());
        m_World.Frames(3);
        Assert.Equal((callsAfter, 90f), (Calls(), Slider()));
    }

    [Theory]
    [InlineData(true, 1L)]
    [InlineData(false, 0L)]
    public void An_unknown_shape_warns_stores_the_callback_and_leaves_the_material(bool isAnimation, long calls)
    {
        // Gives the guide a known centre, radius and duration first; the log capture starts after
        // it, so the warning must come from the second call.
        m_Guide.PlayGuide(false, 1, 5f, 6f, 0.5f, 50f, 0f, 0f, null);
        using var log = new LogCapture();

        m_Guide.PlayGuide(isAnimation, 3, 99f, 99f, 2f, 999f, 999f, 999f, Callback());
        Assert.True(log.Has(LogLevel.Warning, "NoviceGuideUIEffect: guideShape没有包含当前的枚举值： 3"), log.Dump());
        Assert.Equal((new Vector4(5f, 6f, 0f, 0f), 50f), (m_Material.GetVector("_Center"), Slider()));

        // With animation the growth runs on the values of the earlier call: 0 to 50 over 0.5 s.
        m_World.Frames(2);
        // After 0.25 s of the earlier 0.5 s the radius is half of 50; the 2 s and 999 passed with
        // the unknown shape were not taken.
        Assert.Equal(isAnimation ? 25f : 50f, Slider(), 3);
        m_World.Frames(4);
        Assert.Equal(calls, Calls());
    }

    [Fact]
    public void A_rectangle_on_a_circle_guide_rests_its_size_and_grows_the_last_radius()
    {
        m_Guide.PlayGuide(false, 1, 0f, 0f, 0.5f, 80f, 0f, 0f, null);
        // Values other than 0, so that the reset by the rectangle call shows.
        m_Material.SetFloat("_SliderX", 7f);
        m_Material.SetFloat("_SliderY", 7f);

        m_Guide.PlayGuide(true, 2, 30f, 40f, 0.5f, 0f, 300f, 100f, Callback());
        Assert.Equal((0f, 0f, new Vector4(30f, 40f, 0f, 0f)), (Slider("_SliderX"), Slider("_SliderY"), m_Material.GetVector("_Center")));

        m_World.Frames(2);
        // The growth follows the guide's own shape, still Circle: _Slider goes 0, 40, 80 towards
        // the last radius, while the rectangle's sizes stay at 0.
        Assert.Equal((40f, 0f, 0f), (Slider(), Slider("_SliderX"), Slider("_SliderY")));
        m_World.Frames(2);
        Assert.Equal((80f, 1L), (Slider(), Calls()));
    }

    [Fact]
    public void A_touch_inside_the_hole_reaches_the_element_below_only_while_the_guide_allows_it()
    {
        m_Guide.PlayGuide(false, 1, 0f, 200f, 0.5f, 100f, 0f, 0f, null);
        m_World.Click(500f, 300f);
        // The click lies inside the hole, but the overlay takes it until SetIsOver(true).
        Assert.Equal("Overlay", m_World.Events.CurrentRaycast.SceneObject?.Name);
        Assert.Equal(0, m_TargetClicks);

        m_Guide.SetIsOver(true);
        m_World.Click(500f, 300f);
        m_World.Click(500f, 800f); // outside the hole
        Assert.Equal((1, 0), (m_TargetClicks, m_OtherClicks));

        // Reset also withdraws the permission, so the same click is blocked again.
        m_Guide.ResetPanelData();
        Assert.False(m_Guide.m_IsOver);
        m_World.Click(500f, 300f);
        Assert.Equal(1, m_TargetClicks);

        // The rectangle's touch area takes over once a rectangle is played.
        m_Guide.PlayGuide(false, 2, 0f, -300f, 0.5f, 0f, 300f, 100f, null);
        m_Guide.m_IsOver = true;
        // Inside the old circle but outside the rectangle: Target must no longer receive it.
        m_World.Click(500f, 300f);
        m_World.Click(500f, 800f);
        Assert.Equal((1, 1), (m_TargetClicks, m_OtherClicks));
    }

    [Fact]
    public void Reset_drops_the_callback_and_rests_the_hole_while_the_growth_goes_on()
    {
        m_Guide.PlayGuide(true, 1, 0f, 0f, 0.5f, 120f, 0f, 0f, Callback());
        m_World.Frames(2);

        // Called halfway through the growth: the radius drops to 0 at once, but the next frame
        // writes the running value again, so it still ends at 120, with no callback left to call.
        m_Guide.ResetPanelData();
        Assert.Equal(0f, Slider());
        m_World.Frames(4);
        Assert.Equal((120f, 0L), (Slider(), Calls()));
    }

    private sealed class Assets(Material material) : IKilnAssetResolver
    {
        public object? Resolve(string assetName, Type fieldType) => assetName == MaterialAsset ? material : null;
    }
}
