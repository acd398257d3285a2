/*
 * Checks the form base class and the UI helpers around it: canvas sorting, stretching, localised
 * labels, opening by table id and the fade routines. Tests of a single form build it by hand
 * through BuildForm and call its protected steps by way of ProbeForm; tests that need groups,
 * tables or localisation boot a TestGame with a launch script that opens nothing. The main font is
 * static state, so the test that sets it resets it in a finally block. Fades run in a small World
 * with a clock fixed at 60 frames per second.
 */
using Vantorel.Engine;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;
using Vantorel.Framework;

namespace Vantorel.Host.Tests.UI;

public sealed class QuilloFormTests
{
    /// <summary>A launch script that only starts the framework, so no demo form is open.</summary>
    private const string QuietLaunch = "function InitLuaFramework() print('quiet launch') end";

    /// <summary>Form(canvas 5) ─ Panel(canvas 7) ─ one rich-text label per text (every second one inactive); Plain (plain label).</summary>
    private static (ProbeForm Form, Canvas Own, Canvas Nested) BuildForm(bool isItem, params string[] labels)
    {
        var root = new SceneObject("Probe", rectTransform: true);
        Canvas own = root.AddComponent<Canvas>();
        own.SortingOrder = 5;
        SceneObject panel = Child(root, "Panel");
        Canvas nested = panel.AddComponent<Canvas>();
        nested.SortingOrder = 7;
        for (int i = 0; i < labels.Length; i++)
        {
            SceneObject label = Child(panel, "Label" + i);
            label.AddComponent<GlyphonQuillo>().Text = labels[i];
            // Labels with an odd index are inactive, to check that hidden labels are handled too.
            label.SetActive(i % 2 == 0);
        }

        Child(root, "Plain").AddComponent<TextLabel>().Text = "plain";
        ProbeForm form = root.AddComponent<ProbeForm>();
        form.Init(isItem);
        return (form, own, nested);
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name, rectTransform: true);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    [Fact]
    public void Every_canvas_of_a_form_follows_its_place_in_the_group()
    {
        (ProbeForm form, Canvas own, Canvas nested) = BuildForm(isItem: false);
        Assert.True(own.OverrideSorting);
        Assert.Equal(5, form.OriginalDepth);
        Assert.NotNull(form.GetComponent<GraphicRaycaster>());

        form.MoveTo(2, 3);
        // A canvas gets 100 * group depth + 20 * depth in the group + its own first order: 200 +
        // 60 + 5 = 265, and 267 for the nested one that began at 7.
        Assert.Equal((265, 267, 265), (own.SortingOrder, nested.SortingOrder, form.Depth));
        // A second move starts from the first orders again: 200 + 80 + 5 = 285, not something
        // added to 265.
        form.MoveTo(2, 4);
        Assert.Equal((285, 287), (own.SortingOrder, nested.SortingOrder));
        form.MoveTo(0, 1);
        Assert.Equal((25, 27), (own.SortingOrder, nested.SortingOrder));
    }

    [Fact]
    public void An_item_gets_no_canvas_handling_and_ignores_depth_changes()
    {
        var root = new SceneObject("Item", rectTransform: true);
        Canvas nested = Child(root, "Inner").AddComponent<Canvas>();
        nested.SortingOrder = 7;
        ProbeForm item = root.AddComponent<ProbeForm>();
        item.Init(isItem: true);
        item.MoveTo(2, 3);
        // An item is not given a canvas of its own, and the nested one keeps its 7 after MoveTo.
        Assert.Null(root.GetComponent<Canvas>());
        Assert.Equal((0, 0, 7), (item.OriginalDepth, item.Depth, nested.SortingOrder));
    }

    [Fact]
    public void The_form_fills_its_group()
    {
        (ProbeForm form, _, _) = BuildForm(isItem: false);
        RectTransform rect = form.SceneObject.RectTransform!;
        // Anchors from (0, 0) to (1, 1) with no offset and no extra size make the form as large as
        // its parent.
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero, System.Numerics.Vector2.Zero),
            (rect.AnchorMin, rect.AnchorMax, rect.AnchoredPosition, rect.SizeDelta));
    }

    [Fact]
    public void Labels_are_localized_with_line_breaks_and_get_the_main_font()
    {
        using var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", QuietLaunch));
        try
        {
            game.RunUntil(() => game.Log.Has("quiet launch"), what: "launch");
            LocalizationComponent localization = GameEntry.Localization!;
            // In the verbatim string \n is two characters, a backslash and an n, which the form
            // has to turn into a line break; the next string holds a real one and must come
            // through unchanged.
            localization.AddRawString("9001", @"first\nsecond");
            localization.AddRawString("9002", "one\ntwo");
            var font = (GlyphonFontAsset)GameEntry.Resource!.LoadAssetNow("Assets/GameMain/FontGlyphon/English/msyh_English_SDF_256.asset");
            // Set before the form is built, since Init gives the font to the labels.
            QuilloForm.SetMainGlyphonFont(font);

            (ProbeForm form, _, _) = BuildForm(false, "9001", "9002", "");
            // TextLabel is a kind of GlyphonQuillo, so plain labels have to be filtered out here;
            // the last check shows that their text is not looked up.
            GlyphonQuillo[] labels = [.. form.SceneObject.GetComponentsInChildren<GlyphonQuillo>(includeInactive: true).Where(l => l is not TextLabel)];
            Assert.Equal(["first\nsecond", "one\ntwo", ""], labels.Select(l => l.Text));
            Assert.All(labels, l => Assert.Same(font, l.Font));

            Assert.Equal("plain", form.SceneObject.Find("Plain")!.GetComponent<TextLabel>()!.Text);
        }
        finally
        {
            // The font is static and would otherwise carry over into later tests, even when this
            // one fails.
            QuilloForm.ResetForNewRun();
        }
    }

    [Fact]
    public void Setting_no_main_font_is_an_error_and_keeps_the_labels_fonts()
    {
        using var log = new LogCapture();
        // Compared with whatever is set now, so the test does not depend on the font being null at
        // the start.
        var before = QuilloForm.MainGlyphonFont;
        QuilloForm.SetMainGlyphonFont(null);
        Assert.True(log.Has(LogLevel.Error, "mainFontAsset is invalid."));
        Assert.Same(before, QuilloForm.MainGlyphonFont);
    }

    [Fact]
    public void The_start_scene_gives_each_group_of_the_form_table_a_canvas_at_100_times_its_depth()
    {
        using var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", QuietLaunch));
        game.RunFrames(2);
        UIComponent ui = GameEntry.UI!;
        var orders = new[] { "Default", "Popup", "Guide", "Item" }
            .Select(name => ui.GetUIGroup(name)!.Helper.GetComponent<Canvas>()!)
            .Select(c => (c.SortingOrder, c.OverrideSorting, c.GetComponent<GraphicRaycaster>() is not null));
        // The groups have depths 0 to 3, hence orders 0, 100, 200 and 300, which leaves room for
        // the 20 per form inside a group.
        Assert.Equal([(0, true, true), (100, true, true), (200, true, true), (300, true, true)], orders);
        Assert.Same(ui.GetUIGroup("Item")!.Helper.Transform, ui.GetUIGroupTransform("Item"));
        Assert.Null(ui.GetUIGroupTransform("Nope"));
    }

    [Fact]
    public void Forms_open_by_table_id_once_unless_the_row_allows_several_and_items_come_from_the_item_folder()
    {
        using var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", QuietLaunch));
        game.RunUntil(() => game.Log.Has("quiet launch"), what: "launch");
        UIComponent ui = GameEntry.UI!;

        // Called as static methods: the manager's own HasUIForm(int) and GetUIForm(int) take serial ids.
        int? settings = UIExtension.OpenUIForm(ui, 9);
        Assert.NotNull(settings);
        // Refused while the first one is still loading, and again below once it is open: both
        // states count as open for a row that allows one form.
        Assert.Null(UIExtension.OpenUIForm(ui, 9));
        game.RunUntil(() => ui.HasUIForm(settings!.Value), what: "settings open");
        Assert.Null(UIExtension.OpenUIForm(ui, 9));
        Assert.True(UIExtension.HasUIForm(ui, 9) && UIExtension.HasUIForm(ui, 9, "Popup"));
        Assert.False(UIExtension.HasUIForm(ui, 9, "Default") || UIExtension.HasUIForm(ui, 9, "Nope"));
        QuilloForm form = UIExtension.GetUIForm(ui, 9)!;
        Assert.Same(ui.GetUIForm(settings!.Value)!.Logic, form);
        // 120 is 100 for the Popup group plus 20 for place 1 in it; the form's own canvas began at
        // 0.
        Assert.Equal((0, 120), (form.OriginalDepth, form.Depth));

        // Row 14 allows several, so both calls return a serial id, and the second is the larger.
        int? first = UIExtension.OpenUIForm(ui, 14);
        int? second = UIExtension.OpenUIForm(ui, 14);
        Assert.True(first is not null && second is not null && second > first);
        Assert.True(ui.IsLoadingUIForm("Assets/GameMain/UI/UIItem/ChatMessageItem.kiln"));

        Assert.Null(UIExtension.OpenUIForm(ui, 999));
        Assert.True(game.Log.Has(LogLevel.Warning, "Can not load UI form '999' from data table."));
        Assert.Null(UIExtension.GetUIForm(ui, 999));

        UIExtension.CloseUIForm(ui, form);
        // No frame runs in between: a closed form stops counting as open at once.
        Assert.False(UIExtension.HasUIForm(ui, 9));
    }

    /// <summary>
    /// The expected values begin with the one read straight after StartCoroutine, before another
    /// frame. At 60 frames per second 0.05 s is 3 frames, so the value falls by a third per step:
    /// 1, 0.6667, 0.3333, 0.
    /// </summary>
    public static TheoryData<string, float, float[]> Fades => new()
    {
        { "alpha, no duration", 0f, [0f] },
        { "alpha over 3 frames", 0.05f, [0.6667f, 0.3333f, 0f] },
        { "slider over 3 frames", 0.05f, [0.6667f, 0.3333f, 0f] },
    };

    [Theory]
    [MemberData(nameof(Fades))]
    public void Fades_move_to_the_target_one_frame_at_a_time(string what, float duration, float[] expected)
    {
        var world = new World(new FixedStepClock(1f / 60f));
        var obj = new SceneObject("Fading", rectTransform: true);
        world.Scene.Add(obj);
        world.RunFrame();
        Func<float> read;
        System.Collections.IEnumerator routine;
        if (what.StartsWith("slider", StringComparison.Ordinal))
        {
            Slider slider = obj.AddComponent<Slider>();
            slider.Value = 1f;
            read = () => slider.Value;
            routine = slider.SmoothValue(0f, duration);
        }
        else
        {
            // The alpha is not set here: the expected values rely on a new group starting at 1.
            CanvasGroup group = obj.AddComponent<CanvasGroup>();
            read = () => group.Alpha;
            routine = group.FadeToAlpha(0f, duration);
        }

        // The slider or canvas group just added is itself the behaviour that runs the routine.
        Coroutine coroutine = obj.GetComponent<Behaviour>()!.StartCoroutine(routine);
        var seen = new List<float> { read() };
        // The limit of 10 values ends the loop for a routine that never finishes; the check of
        // IsDone then fails instead of the test hanging.
        while (!coroutine.IsDone && seen.Count < 10)
        {
            world.RunFrame();
            seen.Add(read());
        }

        // One step per frame; the routine may need one more frame to see that it has arrived.
        float[] rounded = [.. seen.Select(v => MathF.Round(v, 4))];
        Assert.True(coroutine.IsDone);
        Assert.InRange(rounded.Length, expected.Length, expected.Length + 1);
        Assert.Equal(expected, rounded[..expected.Length]);
        Assert.All(rounded[expected.Length..], v => Assert.Equal(expected[^1], v));
    }

    [Theory]
    [InlineData("alpha")]
    [InlineData("slider")]
    public void A_fade_of_a_target_in_no_world_ends_at_once_on_the_target_and_its_waiter_goes_on(string what)
    {
        using var log = new LogCapture();
        var world = new World(new FixedStepClock(1f / 60f));
        var runner = new SceneObject("Runner", rectTransform: true);
        Behaviour behaviour = runner.AddComponent<CanvasGroup>();
        // Only the runner joins the scene. The faded object stays outside any world, so its fade
        // has no frame time to go by.
        world.Scene.Add(runner);
        var detached = new SceneObject("Detached", rectTransform: true);
        Func<float> read;
        System.Collections.IEnumerator fade;
        if (what == "slider")
        {
            Slider slider = detached.AddComponent<Slider>();
            slider.Value = 1f;
            (read, fade) = (() => slider.Value, slider.SmoothValue(0f, 0.3f));
        }
        else
        {
            CanvasGroup group = detached.AddComponent<CanvasGroup>();
            (read, fade) = (() => group.Alpha, group.FadeToAlpha(0f, 0.3f));
        }

        bool calledBack = false;
        System.Collections.IEnumerator Waiter()
        {
            // The fade is nested in this routine, so calledBack turns true only if the fade really
            // ends and hands control back.
            yield return fade;
            calledBack = true;
        }

        Coroutine coroutine = behaviour.StartCoroutine(Waiter());
        // 0.3 s would be 18 frames at this rate; a limit of 3 shows that the fade jumped to its
        // target instead of running its length.
        world.RunUntil(() => coroutine.IsDone, "the waiter has finished", 3);

        Assert.True(calledBack);
        Assert.Equal(0f, read());
        Assert.True(log.Has(LogLevel.Warning, "'Detached' is in no world"));
    }
}

/// <summary>The form base with its steps reachable from the tests.</summary>
public sealed class ProbeForm : QuilloForm
{
    /// <summary>
    /// Passes no user data, so the tests exercise only what the base class does by itself.
    /// </summary>
    public void Init(bool isItem) => OnInit(null, isItem);

    public void MoveTo(int uiGroupDepth, int depthInUIGroup) => OnDepthChanged(uiGroupDepth, depthInUIGroup);
}
