/*
 * Checks LuaQuilloHelper, through which host code and Lua scripts read and change the child
 * widgets of a form by path. The constructor builds a new form and takes a helper from the pool
 * with form id 7 and serial id 42; Dispose gives it back. Tests call the helper directly or from a
 * Lua environment that has it as the global helper, then read the widgets mostly from the form
 * itself. The log is captured because several failures show only as a message and leave the form
 * unchanged. No test runs a frame, so effects have to reach their end through calls.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;
using Vantorel.Framework;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class LuaQuilloHelperTests : IDisposable
{
    private const string FontAssetName = "Assets/GameMain/FontGlyphon/English/msyh_English_SDF_256.asset";

    private readonly LogCapture m_Log = new();
    private readonly SceneObject m_Form;
    private readonly LuaQuilloHelper m_Helper;

    public LuaQuilloHelperTests()
    {
        m_Form = BuildForm();
        m_Helper = LuaQuilloHelper.Create(m_Form, 7, 42);
    }

    public void Dispose()
    {
        // A test that releases the helper itself has to take it out again through Create, or this
        // would return the same instance twice.
        ReferencePool.Release(m_Helper);
        m_Log.Dispose();
    }

    /// <summary>Form ─ Panel(Image) ─ Icon(Image); Photo(RawImage); Title(GlyphonQuillo); Input; Choice; Switch; Pulse; Plain (no rectangle); Typer (TypewriterEffect); Guide (NoviceGuideUIEffect); in a world.</summary>
    private static SceneObject BuildForm()
    {
        var form = new SceneObject("Form", rectTransform: true);
        SceneObject panel = Child(form, "Panel");
        panel.AddComponent<Image>().Color = new Color(1f, 0f, 0f, 1f);
        Child(panel, "Icon").AddComponent<Image>();
        Child(form, "Photo").AddComponent<RawImage>();
        Child(form, "Title").AddComponent<GlyphonQuillo>();
        Child(form, "Input").AddComponent<GlyphonInputField>();
        Child(form, "Choice").AddComponent<GlyphonDropdown>();
        Child(form, "Switch").AddComponent<Toggle>();
        ClipAnimation pulse = Child(form, "Pulse").AddComponent<ClipAnimation>();
        // Automatic play is off so that the "play default clip" case sees the clip running only
        // because the setter started it.
        pulse.PlayAutomatically = false;
        pulse.Clip = new AnimationClip("Pulse", 1f, AnimationWrapMode.Once, [new AnimationCurve("", "anchoredPosition.x", [new(0f, 0f), new(1f, 10f)])]);
        // Plain has an ordinary Transform and no RectTransform, so the setter cases can show that
        // position and rotation work without a rectangle and that a size request is then ignored.
        new SceneObject("Plain").Transform.SetParent(form.Transform, worldPositionStays: false);
        SceneObject typer = Child(form, "Typer");
        typer.AddComponent<GlyphonQuillo>();
        typer.AddComponent<TypewriterEffect>();
        SceneObject guide = Child(form, "Guide");
        // The guide test reads the effect's results from this material's float and vector values,
        // so the image needs one.
        guide.AddComponent<Image>().Material = new Material(new Shader("void main() {}", "Guide.shader"));
        guide.AddComponent<NoviceGuideUIEffect>();
        new World(new FixedStepClock(1f / 60f)).Scene.Add(form);
        return form;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var obj = new SceneObject(name, rectTransform: true);
        obj.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return obj;
    }

    /// <summary>
    /// Bypasses the helper and its cache. A path that does not exist throws here, while a missing
    /// component comes back as null, since the "!" operator does nothing at run time.
    /// </summary>
    private T Widget<T>(string path) where T : class => m_Form.Find(path)!.GetComponent<T>()!;

    [Fact]
    public void Create_fills_the_ids_and_rejects_a_missing_form()
    {
        Assert.Equal((7, 42), (m_Helper.GetFormID, m_Helper.GetUISerialId));
        Assert.Same(m_Form.Transform, m_Helper.GetTransform);
        var e = Assert.Throws<FrameworkException>(() => LuaQuilloHelper.Create(null, 1, 2));
        Assert.Equal("quilloForm is invalid.", e.Message);
    }

    [Fact]
    public void A_path_is_resolved_once_and_then_served_from_the_cache()
    {
        SceneObject icon = m_Helper.GetChildObjectSceneObject("Panel/Icon")!;
        // After the rename a fresh search for Panel/Icon would fail, so getting the same object
        // back proves that the path came from the cache. The typed getter uses the same entry,
        // hence a count of one.
        icon.Name = "Renamed";
        Assert.Same(icon, m_Helper.GetChildObjectSceneObject("Panel/Icon"));
        Assert.Same(icon.GetComponent<Image>(), m_Helper.GetChildObject<Image>("Panel/Icon"));
        Assert.Equal(1, m_Helper.CachedPathCount);
        // The child exists but has no RawImage: the result is null, and the warning about an
        // unfound path must not appear.
        Assert.Null(m_Helper.GetChildObject<RawImage>("Panel/Icon"));
        Assert.False(m_Log.Has("Find ChildObject is Null"));
    }

    [Fact]
    public void A_missing_path_warns_on_every_call_and_getters_give_zeros()
    {
        m_Helper.SettingChildObjectImageAlpha("Panel/Nope", 0f);
        m_Helper.GetChildObjectPosition("Panel/Nope", out float x, out float y, out float z);

        Assert.Equal((0f, 0f, 0f), (x, y, z));
        Assert.Equal(0, m_Helper.GetGlyphonCharacterCount("Panel/Nope"));
        // One warning each comes from the alpha setter, the position getter and the character
        // count. The failed lookup is not cached, so it is repeated and reported every time.
        Assert.Equal(3, m_Log.Count("The Path: Panel/Nope Find ChildObject is Null"));
        Assert.True(m_Log.Has(LogLevel.Warning, "The Path: Panel/Nope Find ChildObject is Null"));
        Assert.Equal(0, m_Helper.CachedPathCount);
        Assert.Equal(new Color(1f, 0f, 0f, 1f), Widget<Image>("Panel").Color);
    }

    /// <summary>
    /// Each row holds a label, the call on the helper, a way to read the result from the form and
    /// the expected value. Expected values include the parts a call must leave alone: alpha 0.5 on
    /// Panel keeps the red from BuildForm, giving (1, 0, 0, 0.5).
    /// </summary>
    public static TheoryData<string, Action<LuaQuilloHelper>, Func<SceneObject, object>, object> Setters => new()
    {
        { "image alpha keeps rgb", h => h.SettingChildObjectImageAlpha("Panel", 0.5f), f => f.Find("Panel")!.GetComponent<Image>()!.Color, new Color(1f, 0f, 0f, 0.5f) },
        { "image colour", h => h.SettingChildObjectImageColor("Panel/Icon", 0f, 1f, 0f, 0.25f), f => f.Find("Panel/Icon")!.GetComponent<Image>()!.Color, new Color(0f, 1f, 0f, 0.25f) },
        { "raw image colour", h => h.SettingChildObjectRawImageColor("Photo", 0.1f, 0.2f, 0.3f, 0.4f), f => f.Find("Photo")!.GetComponent<RawImage>()!.Color, new Color(0.1f, 0.2f, 0.3f, 0.4f) },
        { "label text", h => h.SettingChildObjectGlyphonTextText("Title", "<b>Hi</b>"), f => f.Find("Title")!.GetComponent<GlyphonQuillo>()!.Text, "<b>Hi</b>" },
        { "label alpha", h => h.SettingChildObjectGlyphonTextAlpha("Title", 0.2f), f => f.Find("Title")!.GetComponent<GlyphonQuillo>()!.Color.A, 0.2f },
        { "input text", h => h.SettingChildObjectGlyphonInputText("Input", "abc"), f => f.Find("Input")!.GetComponent<GlyphonInputField>()!.Text, "abc" },
        { "toggle", h => h.SettingChildObjectToggleIsOn("Switch", false), f => f.Find("Switch")!.GetComponent<Toggle>()!.IsOn, false },
        { "local position", h => h.SettingChildObjectLocalPosition("Plain", 1f, 2f, 3f), f => f.Find("Plain")!.Transform.LocalPosition, new Vector3(1f, 2f, 3f) },
        { "euler angles", h => h.SettingChildObjectLocalEulerAngles("Plain", 0f, 0f, 90f), f => MathF.Round(f.Find("Plain")!.Transform.LocalEulerAngles.Z), 90f },
        { "size to y", h => h.SettingChildObjectRectTransformSizeToY("Panel", 30f), f => f.Find("Panel")!.RectTransform!.SizeDelta, new Vector2(100f, 30f) },
        { "size", h => h.SettingChildObjectRectTransformSize("Panel", 8f, 9f), f => f.Find("Panel")!.RectTransform!.SizeDelta, new Vector2(8f, 9f) },
        { "anchored x", h => h.SettingChildObjectAnchoredPositionX("Panel", 5f), f => f.Find("Panel")!.RectTransform!.AnchoredPosition, new Vector2(5f, 20f) },
        { "anchored y", h => h.SettingChildObjectAnchoredPositionY("Panel", 6f), f => f.Find("Panel")!.RectTransform!.AnchoredPosition, new Vector2(10f, 6f) },
        { "hide", h => h.ShowOrHiddenChildObject("Panel/Icon", false), f => f.Find("Panel/Icon")!.ActiveSelf, false },
        { "play default clip", h => h.SettingChildObjectAnimationPlay("Pulse"), f => f.Find("Pulse")!.GetComponent<ClipAnimation>()!.IsPlaying, true },
        { "no rectangle: nothing", h => h.SettingChildObjectRectTransformSize("Plain", 8f, 9f), f => f.Find("Plain")!.RectTransform is null, true },
    };

    [Theory]
    [MemberData(nameof(Setters))]
    public void Setters_change_their_widget(string what, Action<LuaQuilloHelper> set, Func<SceneObject, object> read, object expected)
    {
        // These values must be in place before the call, since partial setters are judged by what
        // they keep: setting anchored x to 5 gives (5, 20), and setting the height to 30 gives
        // (100, 30).
        Widget<RectTransform>("Panel").SizeDelta = new Vector2(100f, 50f);
        Widget<RectTransform>("Panel").AnchoredPosition = new Vector2(10f, 20f);
        set(m_Helper);
        Assert.Equal(expected, read(m_Form));
        Assert.False(m_Log.Has("Find ChildObject is Null"), m_Log.Dump());
    }

    [Fact]
    public void Root_operations_move_and_centre_the_form()
    {
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(100f, 0f, 0f);
        m_Form.Transform.Position = new Vector3(5f, 6f, 0f);
        m_Form.RectTransform!.AnchorMin = Vector2.Zero;
        m_Form.RectTransform.SizeDelta = new Vector2(3f, 4f);

        // Reparenting keeps the world position: under a parent at x 100 the form stays at (5, 6,
        // 0), so its local x becomes -95. Centring then sets both anchors to 0.5 and the size
        // delta to zero without moving it.
        m_Helper.SettingTransParent(parent.Transform);
        m_Helper.SettingRectMiddleCenter();

        Assert.Same(parent.Transform, m_Form.Transform.Parent);
        Assert.Equal(new Vector3(5f, 6f, 0f), m_Form.Transform.Position);
        Assert.Equal((new Vector2(0.5f), new Vector2(0.5f), Vector2.Zero), (m_Form.RectTransform.AnchorMin, m_Form.RectTransform.AnchorMax, m_Form.RectTransform.SizeDelta));
        m_Helper.SettingLocalPosition(1f, 2f, 3f);
        Assert.Equal(new Vector3(101f, 2f, 3f), m_Form.Transform.Position);
    }

    [Fact]
    public void Getters_return_several_values_to_lua()
    {
        m_Form.Find("Panel")!.Transform.LocalPosition = new Vector3(1.5f, 2f, 3f);
        Widget<RectTransform>("Panel").SizeDelta = new Vector2(40f, 60f);
        using var lua = new LuaEnv();
        lua.SetGlobal("helper", m_Helper);

        // Out parameters reach Lua as several return values. The missing path still yields three
        // zeros rather than nil, and select('#') must count exactly two values for the size, so a
        // method without a result of its own adds no extra one.
        object?[] r = lua.DoString("""
            local x, y, z = helper:GetChildObjectLocalPosition('Panel')
            local w, h = helper:GetChildObjectRectTransformSize('Panel')
            local mx, my, mz = helper:GetChildObjectPosition('Missing')
            local n = select('#', helper:GetChildObjectRectTransformSize('Panel'))
            return x, y, z, w, h, mx, my, mz, n
            """);

        Assert.Equal([1.5, 2.0, 3.0, 40.0, 60.0, 0.0, 0.0, 0.0, 2.0], r.Select(Convert.ToDouble));
    }

    /// <summary>The script surface as script authors meet it; "error: ..." expects a Lua error containing the text.</summary>
    [Theory]
    [InlineData("helper:SettingChildObjectLocalPositionV3('Panel', Vector3(1, 2, 3)) return tostring(helper:GetChildObjectTransform('Panel').LocalPosition)", "Vector3(1, 2, 3)")]
    [InlineData("helper:SettingLocalPosition(Vector3(4, 5, 6)) return tostring(helper.GetTransform.LocalPosition)", "Vector3(4, 5, 6)")]
    [InlineData("helper:SettingLocalPosition(7, 8, 9) return helper.GetTransform.LocalPosition.Z", "9.0")]
    [InlineData("helper:SettingGlyphonDropDownOptions('Choice', 1, 2) return helper:GetChildObjectSceneObject('Choice').Name", "Choice")]
    [InlineData("helper:SettingChildObjectAnchoredPosition('Panel', 'x', 1)", "error: LuaQuilloHelper.SettingChildObjectAnchoredPosition: bad argument #3 'sX' (number expected, got string)")]
    [InlineData("helper.GetUISerialId = 1", "error: LuaQuilloHelper.GetUISerialId is read-only")]
    [InlineData("GameEntry.LuaMgr = nil", "error: GameEntry.LuaMgr is read-only")]
    [InlineData("return helper.GetType", "nil")]
    [InlineData("return helper:GetChildObjectSceneObject('Panel').GetType", "nil")]
    [InlineData("local o = helper:GetChildObjectSceneObject('Panel') return o.ActiveSelf", "true")]
    public void Script_snippets_on_a_form(string chunk, string expected)
    {
        using var lua = ScriptBindings.CreateEnvironment();
        lua.SetGlobal("helper", m_Helper);

        string result;
        try
        {
            // The chunk becomes the body of a function whose result goes through tostring, so a
            // float 9 reads "9.0" and an unexposed member reads "nil". A chunk without a return
            // belongs to an error case and has to raise before tostring is reached.
            result = (string)lua.DoString("return tostring((function() " + chunk + " end)())")[0]!;
        }
        catch (LuaScriptException e)
        {
            result = "error: " + e.LuaMessage;
        }

        if (expected.StartsWith("error: ", StringComparison.Ordinal))
        {
            // Only containment is checked, so the Lua message may carry more text around the
            // expected part. Argument numbers count the helper as #1 and the path as #2, which
            // makes the bad value for sX #3.
            Assert.Contains(expected["error: ".Length..], result);
        }
        else
        {
            Assert.Equal(expected, result);
        }
    }

    [Fact]
    public void Model_and_scene_rows_stay_host_only()
    {
        using var lua = ScriptBindings.CreateEnvironment();
        lua.SetGlobal("model", new DRModel());
        lua.SetGlobal("music", new DRMusic());

        // The model's members read as nil although the script holds the object, so its data stays
        // out of reach. DRMusic does expose Id, whose unset value arrives as the integer 0.
        Assert.Equal(new object?[] { null, null, 0L }, lua.DoString("return model.Id, model.AssetName, music.Id"));
    }

    [Fact]
    public void A_destroyed_scene_object_used_from_a_script_is_a_clear_error()
    {
        using var lua = ScriptBindings.CreateEnvironment();
        lua.SetGlobal("helper", m_Helper);
        lua.DoString("panel = helper:GetChildObjectSceneObject('Panel')");

        // The script still holds the object in panel when it is destroyed. The error names it as
        // argument #1 because the colon call passes it first, and the environment must still run
        // another chunk afterwards.
        EngineObject.DestroyImmediate(m_Form.Find("Panel"));
        var error = Assert.Throws<LuaScriptException>(() => lua.DoString("panel:SetActive(false)"));

        Assert.Contains("SceneObject.SetActive: the SceneObject at argument #1 has been destroyed", error.Message);
        Assert.Equal(new object?[] { "ok" }, lua.DoString("return 'ok'"));
    }

    [Fact]
    public void Scripts_reach_operations_with_trailing_arguments_and_defaults()
    {
        using var lua = new LuaEnv();
        lua.SetGlobal("helper", m_Helper);

        // A call without options and one with a nil array must add nothing and raise nothing, so
        // the list ends as a, b, c, d in call order.
        lua.DoString("""
            helper:SettingGlyphonDropDownOptions('Choice', 'a', 'b')
            helper:SettingGlyphonDropDownOptions('Choice')
            helper:SettingGlyphonDropDownOptionsByArray('Choice', { 'c', 'd' })
            helper:SettingGlyphonDropDownOptionsByArray('Choice', nil)
            helper:SettingChildObjectGlyphonTextText('Title', 'from lua')
            """);

        Assert.Equal(["a", "b", "c", "d"], Widget<GlyphonDropdown>("Choice").Options);
        Assert.Equal("from lua", Widget<GlyphonQuillo>("Title").Text);
        Assert.Equal(42.0, Convert.ToDouble(lua.DoString("return helper.GetUISerialId")[0]));
    }

    [Fact]
    public void Typewriter_operations_reach_the_child_effect_from_lua()
    {
        using var lua = new LuaEnv();
        lua.SetGlobal("helper", m_Helper);
        GlyphonQuillo label = Widget<GlyphonQuillo>("Typer");

        // OnClickRandomCharAnima ends the running effect at once: the full text stands and the
        // callback has run one time, with no frame in between.
        lua.DoString("""
            done = 0
            helper:TypewriterWordByWord('Typer', 'slow text', 50, 0, function() done = done + 1 end)
            helper:OnClickRandomCharAnima('Typer')
            """);
        Assert.Equal("slow text", label.Text);
        Assert.Equal(1L, lua.DoString("return done")[0]);

        // This run passes no callback, so done must remain 1 to the end; a callback kept from the
        // first run would raise it.
        lua.DoString("helper:TypewriterWordByWordToTime('Typer', 'timed') helper:OnClickRandomCharAnima('Typer')");
        Assert.Equal("timed", label.Text);
        lua.DoString("helper:TypewriterShowByWord('Typer', 'at once')");
        Assert.Equal("at once", label.Text);
        // Plain has no typewriter effect, and the call on it must pass without a Lua error.
        lua.DoString("helper:TypewriteClearContent('Typer') helper:TypewriterWordByWord('Plain', 'no effect here')");
        Assert.Equal("", label.Text);
        Assert.Equal(1L, lua.DoString("return done")[0]);
    }

    [Fact]
    public void Guide_operations_reach_the_child_effect_from_lua()
    {
        using var lua = new LuaEnv();
        lua.SetGlobal("helper", m_Helper);
        NoviceGuideUIEffect guide = Widget<NoviceGuideUIEffect>("Guide");
        Material material = Widget<Image>("Guide").Material!;

        // The centre (10, 20) and the slider value 120 have to end up in the material's _Center
        // and _Slider, and the callback must have run one time by the end of the chunk.
        lua.DoString("""
            shown = 0
            helper:NoviceGuideUIEffectPlayGuide('Guide', false, 1, 10, 20, 0.5, 120, 0, 0, function() shown = shown + 1 end)
            helper:NoviceGuideUIEffectSetIsOver('Guide', true)
            """);
        Assert.Equal(1L, lua.DoString("return shown")[0]);
        Assert.Equal((120f, new Vector4(10f, 20f, 0f, 0f)), (material.Floats["_Slider"], material.Vectors["_Center"]));
        Assert.True(guide.m_IsOver);

        // The reset has to bring the three slider values to zero and leave m_IsOver false,
        // although the previous chunk set it to true.
        lua.DoString("helper:NoviceGuideUIEffectPlayGuide('Guide', false, 2, 1, 2, 0) helper:NoviceGuideUIEffectResetPanelData('Guide')");
        Assert.Equal((0f, 0f, 0f), (material.Floats["_SliderX"], material.Floats["_SliderY"], material.Floats["_Slider"]));
        Assert.False(guide.m_IsOver);
    }

    [Fact]
    public void Drop_down_options_append_in_order_and_clear()
    {
        GlyphonDropdown choice = Widget<GlyphonDropdown>("Choice");
        // An option added directly to the widget comes first, which shows that both helper calls
        // append to the list instead of replacing it. The cast below gives the collection
        // expression a type, as it has none of its own.
        choice.AddOptions(["first"]);
        m_Helper.SettingGlyphonDropDownOptions("Choice", "x", "y");
        m_Helper.SettingGlyphonDropDownOptionsByArray("Choice", (IReadOnlyList<string>)["z"]);
        Assert.Equal(["first", "x", "y", "z"], choice.Options);

        m_Helper.ClearGlyphonDropDownOptions("Choice");
        Assert.Empty(choice.Options);
    }

    [Theory]
    [InlineData("RawImage", "Photo", true)]
    [InlineData("Image", "Panel", true)]
    [InlineData("TilePainter", "Panel", false)]
    public void Material_goes_to_the_named_widget(string component, string path, bool set)
    {
        var material = new Material(new Shader("void main() {}", "Test.shader"));
        m_Helper.SettingChildObjectMaterial(path, component, material);

        // An unknown component name must leave the material null and write an Info message; for a
        // known name that message must be absent. Asking for Graphic finds both Image and
        // RawImage.
        Assert.Equal(set ? material : null, Widget<Graphic>(path).Material);
        Assert.Equal(!set, m_Log.Has(LogLevel.Info, $"SettingChildObjectMaterial 函数，找不到 {component} 该类型组件！！"));
    }

    /// <summary>
    /// A kind is found by its full name only: the bare CanvasGroup gives null, and so does the same
    /// last part under another namespace. Matching on the ending of the name would break these
    /// rows.
    /// </summary>
    [Theory]
    [InlineData("Vantorel.Engine.UI.CanvasGroup", typeof(CanvasGroup))]
    [InlineData("Vantorel.Engine.UI.GlyphonQuillo", typeof(GlyphonQuillo))]
    [InlineData("Vantorel.Engine.UI.ClipAnimation", typeof(ClipAnimation))]
    [InlineData("Vantorel.Engine.RectTransform", typeof(RectTransform))]
    [InlineData("Vantorel.Engine.Transform", typeof(Transform))]
    [InlineData("CanvasGroup", null)]
    [InlineData("Brindle.Widgets.CanvasGroup", null)]
    public void Component_kinds_are_known_by_full_name(string name, Type? expected) =>
        Assert.Equal(expected, LuaQuilloHelper.FindComponentKind(name));

    [Fact]
    public void Adding_a_component_twice_adds_one_and_reports_the_repeat()
    {
        // Four calls have four outcomes: the first adds the component, the second finds it there
        // and reports the repeat, the third names an unknown kind and the fourth a missing child.
        // None of them throws, so the Info log is where a failure shows.
        m_Helper.AddChildObjectComponent("Panel", "Vantorel.Engine.UI.CanvasGroup");
        m_Helper.AddChildObjectComponent("Panel", "Vantorel.Engine.UI.CanvasGroup");
        m_Helper.AddChildObjectComponent("Panel", "No.Such.Kind");
        m_Helper.AddChildObjectComponent("Nowhere", "Vantorel.Engine.UI.CanvasGroup");

        Assert.Single(m_Form.Find("Panel")!.GetComponents<CanvasGroup>());
        Assert.Equal(1, m_Log.Count("AddChildObjectComponent 函数，component： Vantorel.Engine.UI.CanvasGroup 重复添加！！"));
        Assert.True(m_Log.Has(LogLevel.Info, "AddChildObjectComponent 函数，找不到 No.Such.Kind 该类型组件！！"));
        Assert.True(m_Log.Has(LogLevel.Info, "AddChildObjectComponent 函数，找不到 Nowhere 该子物体！！"));
    }

    [Fact]
    public void Enabling_a_component_by_name_sets_its_flag()
    {
        // The two failing calls ask for true, so if either of them reached the Toggle, the check
        // for false below would fail.
        m_Helper.ActiveChildObjectComponent("Switch", "Vantorel.Engine.UI.Toggle", false);
        m_Helper.ActiveChildObjectComponent("Switch", "Vantorel.Engine.UI.Nothing", true);
        m_Helper.ActiveChildObjectComponent("Gone", "Vantorel.Engine.UI.Toggle", true);

        Assert.False(Widget<Toggle>("Switch").Enabled);
        Assert.True(m_Log.Has(LogLevel.Info, "ActiveChildObjectComponent 函数，找不到 Vantorel.Engine.UI.Nothing 该类型组件！！"));
        Assert.True(m_Log.Has(LogLevel.Info, "ActiveChildObjectComponent 函数，找不到 Gone 该子物体！！"));
    }

    [Fact]
    public void A_derived_copy_is_cached_under_its_parent_path()
    {
        // Copies Panel, places the copy under Photo and names it Row1, so it answers to
        // Photo/Row1. Children are copied too: Photo/Row1/Icon leads to the copy's own Icon. An
        // unknown parent path gives null.
        SceneObject copy = m_Helper.GetChildObjectDerive("Panel", "Photo", "Row1")!;

        Assert.Same(m_Form.Find("Photo")!.Transform, copy.Transform.Parent);
        Assert.Equal("Row1", copy.Name);
        Assert.Same(copy, m_Helper.GetChildObjectSceneObject("Photo/Row1"));
        Assert.Same(copy.Find("Icon"), m_Helper.GetChildObjectSceneObject("Photo/Row1/Icon"));
        Assert.Null(m_Helper.GetChildObjectDerive("Panel", "Nowhere", "Row2"));
    }

    [Fact]
    public void The_character_count_excludes_markup()
    {
        using GlyphonFontAsset font = GlyphonFontAsset.Parse(
            File.ReadAllText(DemoAssets.PathOf(FontAssetName)),
            name => File.ReadAllBytes(DemoAssets.PathOf(name)),
            FontAssetName);
        GlyphonQuillo title = Widget<GlyphonQuillo>("Title");
        title.RectTransform.SizeDelta = new Vector2(600f, 100f);
        title.Font = font;
        m_Helper.SettingChildObjectGlyphonTextText("Title", "<color=#FF0000>Ada</color> Lee");

        // "Ada", the space and "Lee" make 3 + 1 + 3 = 7: the space counts, the colour tags do not.
        Assert.Equal(7, m_Helper.GetGlyphonCharacterCount("Title"));
    }

    [Fact]
    public void A_helper_back_from_the_pool_remembers_nothing()
    {
        m_Helper.GetChildObjectSceneObject("Panel");
        ReferencePool.Release(m_Helper);
        Assert.Equal((0, 0, null, 0), (m_Helper.GetFormID, m_Helper.GetUISerialId, m_Helper.GetTransform, m_Helper.CachedPathCount));

        var other = new SceneObject("Other", rectTransform: true);
        LuaQuilloHelper again = LuaQuilloHelper.Create(other, 8, 43);
        // The pool hands out the same instance again, so a leftover cache entry for Panel would
        // return a child of the old form, although Other has no children. This second Create also
        // balances the release in Dispose.
        Assert.Same(m_Helper, again);
        Assert.Null(again.GetChildObjectSceneObject("Panel"));
        Assert.Equal(0, again.CachedPathCount);
    }
}
