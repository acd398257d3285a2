/*
 * Tests LuaQuilloForm, the form logic that Lua scripts drive, from opening through closing to the
 * final release. Boot starts a game whose launch script is replaced by Script and adds two small
 * templates, a form and an item. Tests then call the script's OpenProbe and CloseProbe; these note
 * each callback in a Lua list, which TakeCalls returns and empties. Helpers come from a reference
 * pool, so the tests compare its in-use count before and after to see whether they were handed
 * back. Boot must run first, because the Lua helpers go through the static GameEntry.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Framework;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class LuaQuilloFormTests
{
    private const string FormAsset = "Assets/GameMain/UI/UIForms/ScriptProbe.kiln";
    private const string ItemAsset = "Assets/GameMain/UI/UIItem/ScriptProbeItem.kiln";

    /// <summary>
    /// OpenProbe's init callback first logs its arguments and that no helper exists yet, then calls
    /// LuaSetInit, after which the helper can be used. With failInit it throws before LuaSetInit,
    /// so that form never gets a helper. The form id is the serial id times ten, so a mix-up of the
    /// two shows in the log. Close and release lines are also printed, because the game log can
    /// still be read after shutdown, when the Lua list may not be.
    /// </summary>
    private const string Script = """
        calls = {}
        local function log(s) calls[#calls + 1] = s end
        function InitLuaFramework() print("probe launch") end

        function OpenProbe(asset, group, failInit, glidex)
            return GameEntry.UI:OpenUIForm(asset, group, 0, false, function(...)
                local serialId, obj, form = ...
                log(string.format("init %d %s %s %s %d", serialId, math.type(serialId), obj.Name, tostring(form.GetLuaQuilloHelper == nil), select("#", ...)))
                if failInit then error("init boom") end
                form:LuaSetInit(serialId * 10, function(formId) log("release " .. formId); print("release " .. formId) end, glidex, nil)
                local helper = form.GetLuaQuilloHelper
                log(string.format("helper %d %d", helper.GetFormID, helper.GetUISerialId))
                helper:SettingChildObjectGlyphonTextText("Title", "hello")
            end)
        end

        function CloseProbe(serialId, failClose)
            GameEntry.UI:CloseUIForm(serialId, function()
                log("close " .. serialId)
                print("close " .. serialId)
                if failClose then error("close boom") end
            end)
        end

        function TakeCalls()
            local text = table.concat(calls, "; ")
            calls = {}
            return text
        end
        """;

    /// <summary>
    /// With two dollar signs only double braces are filled in, so the single braces of the JSON can
    /// stand as they are. The Title child is what the init callback writes "hello" to.
    /// </summary>
    private static string Template(string name, bool isItem) => $$"""
        { "kiln": 1, "root": { "name": "{{name}}", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
          "components": [ { "type": "Canvas" }, { "type": "LuaQuilloForm", "fields": { "mIsItem": {{(isItem ? "true" : "false")}} } } ],
          "children": [ { "name": "Title", "rect": { "sizeDelta": [400, 80] }, "components": [ { "type": "GlyphonQuillo" } ] } ] } }
        """;

    private static TestGame Boot()
    {
        var game = new TestGame(editAssets: root =>
        {
            // Takes the place of the game's launch script, so the probe's InitLuaFramework runs
            // and the demo's home screen does not get in the way.
            TestGame.WriteScript(root, "Base/LuaLaunch", Script);
            foreach ((string asset, bool isItem) in new[] { (FormAsset, false), (ItemAsset, true) })
            {
                string path = Path.Combine(root, asset);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                File.WriteAllText(path, Template(Path.GetFileNameWithoutExtension(asset), isItem));
            }
        });
        game.RunUntil(() => game.Log.Has("probe launch"), what: "launch");
        return game;
    }

    /// <summary>
    /// Returns all results of the chunk as an array; callers take element 0, so the chunk needs a
    /// return statement when a value is wanted.
    /// </summary>
    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk);

    /// <summary>
    /// Opens a form through the script and waits for loading to end. That does not prove it is
    /// open, since a dropped opening also stops loading; tests that care ask HasUIForm or
    /// GetUIForm.
    /// </summary>
    private static int Open(TestGame game, string asset = FormAsset, string group = "Default", bool failInit = false, bool glidex = false)
    {
        int serialId = Convert.ToInt32(Lua($"return OpenProbe('{asset}', '{group}', {(failInit ? "true" : "false")}, {(glidex ? "true" : "false")})")[0]);
        game.RunUntil(() => !GameEntry.UI!.IsLoadingUIForm(serialId), what: "form loaded");
        return serialId;
    }

    private static string TakeCalls() => (string)Lua("return TakeCalls()")[0]!;

    /// <summary>
    /// The pool is shared across the process, so compare this with an earlier reading and not with
    /// a fixed number.
    /// </summary>
    private static int HelpersInUse => ReferencePool.GetInfo(typeof(LuaQuilloHelper)).Using;

    [Fact]
    public void A_script_opens_closes_and_finally_hears_the_release_of_its_form()
    {
        using TestGame game = Boot();
        int helpers = HelpersInUse;
        int serialId = Open(game);
        UIForm uiForm = GameEntry.UI!.GetUIForm(serialId)!;
        var form = (LuaQuilloForm)uiForm.Logic!;
        // For serial id 1 the text would be "init 1 integer ScriptProbe true 3; helper 10 1": an
        // integer id, no helper before LuaSetInit, three callback arguments, then the form id and
        // serial id read back from the helper.
        Assert.Equal($"init {serialId} integer ScriptProbe true 3; helper {serialId * 10} {serialId}", TakeCalls());
        Assert.Equal((serialId * 10, helpers + 1), (form.FormID, HelpersInUse));
        Assert.Equal("hello", form.SceneObject.Find("Title")!.GetComponent<GlyphonQuillo>()!.Text);
        Assert.True(form.Visible);
        Assert.Equal(20, form.Depth);

        Lua($"CloseProbe({serialId})");
        // Only the close line is there: closing hides the form and returns its helper, but the
        // instance stays pooled and its release function has not run.
        Assert.Equal($"close {serialId}", TakeCalls());
        Assert.False(form.SceneObject.ActiveSelf);
        Assert.Null(form.GetLuaQuilloHelper);
        Assert.Equal(helpers, HelpersInUse);

        // With no room for pooled instances, the closed form is destroyed within the next frames,
        // and that is what triggers the release callback.
        GameEntry.UI.InstanceCapacity = 0;
        game.RunFrames(2);
        Assert.Equal($"release {serialId * 10}", TakeCalls());
        Assert.True(form.SceneObject.IsDestroyed);
    }

    [Fact]
    public void A_failing_script_function_is_logged_and_the_other_forms_stay_intact()
    {
        using TestGame game = Boot();
        int broken = Open(game, failInit: true);
        int healthy = Open(game, group: "Popup");
        Assert.True(game.Log.Has(LogLevel.Error, "init function failed"));
        Assert.True(game.Log.Has("init boom"));
        var healthyForm = (LuaQuilloForm)GameEntry.UI!.GetUIForm(healthy)!.Logic!;
        // The healthy form opened after the broken one and still has its helper, so the earlier
        // error did not spread.
        Assert.NotNull(healthyForm.GetLuaQuilloHelper);

        // The close callback throws, yet the form must still be removed and its helper returned.
        Lua($"CloseProbe({healthy}, true)");
        Assert.True(game.Log.Has("close boom"));
        Assert.False(GameEntry.UI.HasUIForm(healthy));
        Assert.Null(healthyForm.GetLuaQuilloHelper);
        Assert.True(GameEntry.UI.HasUIForm(broken));
        // Runs a few more frames to show that a form whose init failed also survives the regular
        // updates.
        game.RunFrames(3);
        Assert.True(GameEntry.UI.HasUIForm(broken));
    }

    [Fact]
    public void Without_an_init_function_the_form_is_not_opened_and_without_a_close_function_it_keeps_its_helper()
    {
        using TestGame game = Boot();
        // Opened without user data, so there is no init function to call. The manager still lists
        // the form, but it is neither available nor active.
        int serialId = GameEntry.UI!.OpenUIForm(FormAsset, "Default");
        game.RunUntil(() => GameEntry.UI.HasUIForm(serialId), what: "form loaded");
        var form = (LuaQuilloForm)GameEntry.UI.GetUIForm(serialId)!.Logic!;
        Assert.True(game.Log.Has(LogLevel.Error, "initFunction is invalid."));
        Assert.False(form.Available || form.SceneObject.ActiveSelf);

        int other = Open(game);
        // Read after the second form has opened, so an unchanged count below means that closing
        // without a function did not return that form's helper.
        int helpers = HelpersInUse;
        GameEntry.UI.CloseUIForm(other);
        Assert.True(game.Log.Has(LogLevel.Error, "action is invalid."));
        Assert.Equal(helpers, HelpersInUse);
    }

    [Fact]
    public void User_data_that_is_not_a_function_fails_the_opening_or_closing_and_reaches_a_caller_still_there()
    {
        using TestGame game = Boot();
        int helpers = HelpersInUse;

        // Loaded in a later frame: the caller is gone, so the opening is dropped with an error line.
        int loaded = Convert.ToInt32(Lua($"return GameEntry.UI:OpenUIForm('{FormAsset}', 'Default', 0, false, 'not a function')")[0]);
        game.RunUntil(() => !GameEntry.UI!.IsLoadingUIForm(loaded), what: "form loaded");
        Assert.False(GameEntry.UI!.HasUIForm(loaded));
        Assert.True(game.Log.Has(LogLevel.Error, "initFunction is invalid: a String is not a Lua function."));

        // A pooled instance opens at once, and the script hears the error.
        int pooled = Open(game);
        // Closing leaves the instance in the pool, so the next opening finishes inside the call
        // itself and pcall can catch the error.
        Lua($"CloseProbe({pooled})");
        game.RunFrames(1);
        object?[] open = Lua($"return pcall(GameEntry.UI.OpenUIForm, GameEntry.UI, '{FormAsset}', 'Default', 0, false, 'not a function')");
        Assert.Equal(false, open[0]);
        Assert.Contains("initFunction is invalid: a String is not a Lua function.", (string)open[1]!);
        // The failed opening must not leave a half-open form behind in the manager.
        Assert.Empty(GameEntry.UI.GetAllLoadedUIForms());

        int serialId = Open(game);
        object?[] close = Lua($"return pcall(GameEntry.UI.CloseUIForm, GameEntry.UI, {serialId}, 'not a function')");
        Assert.Equal(false, close[0]);
        Assert.Contains("action is invalid: a String is not a Lua function.", (string)close[1]!);
        // The error reaches the caller, but the form is closed all the same, and the helper count
        // is back where the test began.
        Assert.False(GameEntry.UI.HasUIForm(serialId));
        Assert.Equal(helpers, HelpersInUse);
    }

    [Fact]
    public void An_item_template_gets_no_canvas_of_its_own_and_a_tween_helper_that_goes_back_with_its_script_helper()
    {
        using TestGame game = Boot();
        int glidexHelpers = ReferencePool.GetInfo(typeof(LuaQuilloGlidexHelper)).Using;
        int plain = Open(game);
        // Without the glidex flag a form gets no tween helper, so the one counted below belongs to
        // the item.
        Assert.Null(((LuaQuilloForm)GameEntry.UI!.GetUIForm(plain)!.Logic!).GetGlidexHelper);

        int serialId = Open(game, ItemAsset, "Item", glidex: true);
        var item = (LuaQuilloForm)GameEntry.UI!.GetUIForm(serialId)!.Logic!;
        Assert.Equal((0, 0), (item.OriginalDepth, item.Depth));
        Assert.False(item.GetComponent<Canvas>()!.OverrideSorting);
        // The item template sorts with its parent: its depths stay 0, its canvas does not override
        // sorting, and it has no raycaster of its own.
        Assert.Null(item.GetComponent<GraphicRaycaster>());
        Assert.NotNull(item.GetLuaQuilloHelper);
        Assert.NotNull(item.GetGlidexHelper);
        Assert.Equal(glidexHelpers + 1, ReferencePool.GetInfo(typeof(LuaQuilloGlidexHelper)).Using);

        // The plain form is still open and keeps its helper, so the expected drop of one is the
        // item's alone.
        int helpers = HelpersInUse;
        Lua($"CloseProbe({serialId})");
        Assert.Null(item.GetGlidexHelper);
        Assert.Null(item.GetLuaQuilloHelper);
        Assert.Equal((glidexHelpers, helpers - 1), (ReferencePool.GetInfo(typeof(LuaQuilloGlidexHelper)).Using, HelpersInUse));
    }

    [Fact]
    public void A_script_runs_a_fade_with_a_behaviours_StartCoroutine()
    {
        using TestGame game = Boot();
        var obj = new SceneObject("Faded", rectTransform: true);
        game.World.Scene.Add(obj);
        CanvasGroup group = obj.AddComponent<CanvasGroup>();
        GameEntry.LuaMgr!.LuaEnv!.SetGlobal("fadeGroup", group);
        Lua("fading = fadeGroup:StartCoroutine(UIExtension.FadeToAlpha(fadeGroup, 0.25, 0.1))");
        // Read before any frame has run, so this sample already shows the step that StartCoroutine
        // takes at once.
        var seen = new List<float> { group.Alpha };
        // The limit of 20 samples turns a fade that never ends into a failed assertion instead of
        // an endless loop.
        while (!(bool)Lua("return fading.IsDone")[0]! && seen.Count < 20)
        {
            game.RunFrames(1);
            seen.Add(group.Alpha);
        }

        // 0.1 s at 60 frames a second: about six steps down from 1, none of them up, ending on the target.
        Assert.Equal(0.25f, seen[^1]);
        // The way from 1 to 0.25 in six steps is 0.125 a step, so the first sample should be near
        // 0.875.
        Assert.InRange(seen[0], 0.8f, 0.9f);
        Assert.InRange(seen.Distinct().Count(), 6, 7);
        Assert.All(seen.Zip(seen.Skip(1)), pair => Assert.True(pair.Second <= pair.First, string.Join(", ", seen)));
    }

    [Fact]
    public void At_shutdown_forms_close_without_their_close_function_and_still_tell_their_release()
    {
        // Not a using declaration, because Shutdown is called by hand and the log and pool are
        // checked before Dispose.
        TestGame game = Boot();
        int serialId = Open(game);
        int helpers = HelpersInUse;
        game.App.Shutdown();
        // Shutdown supplies no close function, so the script hears nothing of the closing, but the
        // release function stored by LuaSetInit still runs and the helper goes back to the pool.
        Assert.False(game.Log.Has($"close {serialId}"));
        Assert.True(game.Log.Has($"release {serialId * 10}"));
        Assert.Equal(helpers - 1, HelpersInUse);
        game.Dispose();
    }
}
