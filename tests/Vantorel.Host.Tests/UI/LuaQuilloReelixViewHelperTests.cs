/*
 * Runs a form with a recycling list from Lua, the way a game script would, and checks both sides:
 * the entries the view shows and the calls the script received. Boot writes the launch script and
 * the form asset before the game starts; Open then loads the form and runs a Lua setup body that
 * first registers segments and then sets up the helper with the segment ids to lay out. The script
 * keeps the form and its serial id in the globals theForm and theSerial, so later chunks can call
 * the same form again. TakeCalls returns and clears the shared Lua log, which separates one step's
 * calls from the next.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Framework;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

/// <summary>A script-driven form with a recycling list, driven through Lua: segments, item scripts, sticky head, refreshes.</summary>
public sealed class LuaQuilloReelixViewHelperTests
{
    private const string FormAsset = "Assets/GameMain/UI/UIForms/ListProbe.kiln";

    /// <summary>
    /// ItemInit raises nextId before using it, so the first entry of a game gets id 101, and a new
    /// id in the log means a newly initialised entry. The data callback logs before it checks
    /// failIndex, so a failing call is still recorded but its label is not written. The label text
    /// is script path and index, such as "a.lua:2", which shows which data an entry holds last.
    /// </summary>
    private const string Script = """
        calls = {}
        local function log(s) calls[#calls + 1] = s end
        function InitLuaFramework() print("list probe launch") end

        nextId = 100
        function ItemInit(formId, serialId, scriptPath, obj, listItem)
            nextId = nextId + 1
            local id = nextId
            log(string.format("init %s %d %d %s", scriptPath, formId, id, obj.Name))
            if scriptPath == "silent.lua" then return end
            listItem:LuaSetInit(id, function(f, s, itemId, dataModel, index)
                log(string.format("data %s %d %d %d", scriptPath, itemId, dataModel, index))
                if failIndex == index then error("data boom") end
                listItem:SettingChildObjectGlyphonTextText("Label", scriptPath .. ":" .. index)
            end, function(f, s, itemId) log("hide " .. itemId) end)
        end

        function OpenList(setup)
            return GameEntry.UI:OpenUIForm("Assets/GameMain/UI/UIForms/ListProbe.kiln", "Default", 0, false, function(serialId, obj, form)
                theForm = form
                theSerial = serialId
                form:LuaSetInit(7, nil, false, nil)
                setup(form, serialId)
            end)
        end

        function TakeCalls()
            local text = table.concat(calls, "; ")
            calls = {}
            return text
        end
        """;

    /// <summary>
    /// The list is 400 high and each template 50, so eight entries fill it, and scroll positions
    /// convert to indices by dividing by 50. A and C carry a LuaQuilloListItem; B and Bare do not,
    /// which suits B as a segment without a script and makes Bare fail as one with a script. The
    /// templates are inactive, so only their copies show.
    /// </summary>
    private const string Template = """
        { "kiln": 1, "root": { "name": "ListProbe", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] },
          "components": [ { "type": "Canvas" }, { "type": "LuaQuilloForm" } ],
          "children": [
            { "name": "Head", "rect": { "sizeDelta": [400, 40] } },
            { "name": "List", "rect": { "sizeDelta": [400, 400] }, "components": [
                { "type": "ScrollRect", "fields": { "m_Content": { "ref": "List/Viewport/Content" }, "m_Viewport": { "ref": "List/Viewport" } } },
                { "type": "ReelixView", "fields": { "m_ItemTemplates": [ { "ref": "List/Templates/A" }, { "ref": "List/Templates/B" },
                    { "ref": "List/Templates/C" }, { "ref": "List/Templates/Bare" } ] } } ],
              "children": [
                { "name": "Viewport", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1] }, "children": [ { "name": "Content", "rect": {} } ] },
                { "name": "Templates", "rect": {}, "children": [
                  { "name": "A", "active": false, "rect": { "sizeDelta": [400, 50] },
                    "components": [ { "type": "LuaQuilloListItem", "fields": { "m_ChildRects": [ { "ref": "List/Templates/A/Label" } ] } } ],
                    "children": [ { "name": "Label", "rect": {}, "components": [ { "type": "GlyphonQuillo" } ] } ] },
                  { "name": "B", "active": false, "rect": { "sizeDelta": [400, 50] } },
                  { "name": "C", "active": false, "rect": { "sizeDelta": [400, 50] }, "components": [ { "type": "LuaQuilloListItem" } ],
                    "children": [ { "name": "Label", "rect": {}, "components": [ { "type": "GlyphonQuillo" } ] } ] },
                  { "name": "Bare", "active": false, "rect": { "sizeDelta": [400, 50] } } ] } ] } ] } }
        """;

    private static TestGame Boot()
    {
        // The assets are edited before the game starts, so the launch script and the form are in
        // place by the time they are loaded.
        var game = new TestGame(editAssets: root =>
        {
            TestGame.WriteScript(root, "Base/LuaLaunch", Script);
            string path = Path.Combine(root, FormAsset);
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, Template);
        });
        game.RunUntil(() => game.Log.Has("list probe launch"), what: "launch");
        return game;
    }

    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk);

    private static string TakeCalls() => (string)Lua("return TakeCalls()")[0]!;

    /// <summary>Opens the probe form; <paramref name="setup"/> is the body of a Lua function (form, serialId).</summary>
    private static LuaQuilloForm Open(TestGame game, string setup)
    {
        int serialId = Convert.ToInt32(Lua($"return OpenList(function(form, serialId) {setup} end)")[0]);
        // The form loads over several frames and setup runs in its open callback; the extra frame
        // afterwards gives the list a chance to update before a test looks at it.
        game.RunUntil(() => !GameEntry.UI!.IsLoadingUIForm(serialId), what: "form loaded");
        game.RunFrames(1);
        return (LuaQuilloForm)GameEntry.UI!.GetUIForm(serialId)!.Logic!;
    }

    private static ReelixView ListOf(LuaQuilloForm form) => form.SceneObject.Find("List")!.GetComponent<ReelixView>()!;

    /// <summary>
    /// OfType also drops indices for which the view returns null, so the result holds real entries
    /// only, in shown order.
    /// </summary>
    private static List<ReelixItem> Shown(ReelixView view) =>
        Enumerable.Range(0, view.ShownItemCount).Select(view.GetShownItemByIndex).OfType<ReelixItem>().ToList();

    /// <summary>
    /// Three segments: 3 entries of A at indices 0 to 2, one B at index 3 and 2 of C at indices 4
    /// and 5. B is registered without a script, which makes the list's index and the script's index
    /// differ from there on.
    /// </summary>
    private const string Abc = """
        form:SetLuaQuilloReelixViewDatas(1, 3, "A", true, "a.lua")
        form:SetLuaQuilloReelixViewDatas(2, 1, "B", false, "")
        form:SetLuaQuilloReelixViewDatas(3, 2, "C", true, "c.lua")
        form:SetLuaQuilloReelixViewHelper(7, serialId, "List", true, 5, ItemInit, false, "", 0, 1, 2, 3)
        """;

    [Fact]
    public void Segments_are_laid_end_to_end_and_the_script_numbers_its_entries_across_the_script_segments()
    {
        using TestGame game = Boot();
        LuaQuilloForm form = Open(game, Abc);
        ReelixView view = ListOf(form);
        LuaQuilloReelixViewHelper helper = form.GetQuilloReelixViewHelper!;

        Assert.Equal((6, 6), (helper.TotalItemCount, view.ItemCount));
        Assert.Equal(["A", "A", "A", "B", "C", "C"], Shown(view).Select(e => e.TemplateName));
        Assert.All(Shown(view), e => Assert.True(e.IsInitHandlerCalled));
        // The script index skips B: list indices 0, 1, 2, 4, 5 arrive as 0, 1, 2, 3, 4. The number
        // before it is the data model, 5, as passed in the setup.
        string calls = TakeCalls();
        Assert.Equal(
            "init a.lua 7 101 A; data a.lua 101 5 0; init a.lua 7 102 A; data a.lua 102 5 1; init a.lua 7 103 A; data a.lua 103 5 2; "
            + "init c.lua 7 104 C; data c.lua 104 5 3; init c.lua 7 105 C; data c.lua 105 5 4",
            calls);
        // List index 5 is script index 4, because the one B entry before it is not counted.
        Assert.Equal("c.lua:4", view.GetShownItemByItemIndex(5)!.SceneObject.Find("Label")!.GetComponent<GlyphonQuillo>()!.Text);
        SceneObject first = view.GetShownItemByItemIndex(0)!.SceneObject;
        Assert.Same(first.Find("Label")!.RectTransform, first.GetComponent<LuaQuilloListItem>()!.ChildRects![0]); // re-pointed into the copy
        // The six entries have indices 0 to 5, so 6 lies just past the end and finds no segment.
        Assert.Null(helper.FindSegment(6, out _));
        Assert.Equal("B", helper.FindSegment(3, out _)!.ItemName);
        Assert.True(view.ScrollRect!.Enabled);
    }

    [Fact]
    public void An_entry_reused_for_another_index_is_not_initialised_again_and_hides_each_time_it_is_taken_back()
    {
        using TestGame game = Boot();
        LuaQuilloForm form = Open(game, """
            form:SetLuaQuilloReelixViewDatas(1, 200, "A", true, "a.lua")
            form:SetLuaQuilloReelixViewHelper(7, serialId, "List", true, 0, ItemInit, false, "", 0, 1)
            """);
        ReelixView view = ListOf(form);
        // 60 steps of 90 move the list by 5400 of its 10000 units, so entries leave at the top and
        // are reused below many times.
        for (int frame = 0; frame < 60; frame++)
        {
            view.ScrollPosition += 90f;
            game.RunFrames(1);
        }

        string[] calls = TakeCalls().Split("; ");
        int entries = view.SceneObject.Find("Viewport/Content")!.Transform.ChildCount;
        // One init call per object under Content: reuse for another index must not run ItemInit
        // again.
        Assert.Equal(entries, calls.Count(c => c.StartsWith("init ", StringComparison.Ordinal)));
        // Eight entries fill the view; the upper bound of 14 shows that objects are recycled and
        // not made for each of the 200 indices.
        Assert.InRange(entries, 9, 14);
        // Entry 100 starts at 100 * 50 = 5000, which the scroll passed, so a call with data model
        // 0 and index 100 must be in the log.
        Assert.Contains(calls, c => c.EndsWith(" 0 100", StringComparison.Ordinal));
        // Each time an entry is given data it is either still shown or has been taken back with
        // one hide call, so hides plus shown entries equal data calls.
        Assert.Equal(calls.Count(c => c.StartsWith("hide ", StringComparison.Ordinal)) + view.ShownItemCount,
            calls.Count(c => c.StartsWith("data ", StringComparison.Ordinal)));

        // A jump to the last entry must also be served from the existing objects: the child count
        // stays the same and no init call appears.
        Lua("theForm.GetQuilloReelixViewHelper:MovePanelToItemIndex(199)");
        Assert.NotNull(view.GetShownItemByItemIndex(199));
        Assert.Equal(entries, view.SceneObject.Find("Viewport/Content")!.Transform.ChildCount);
        Assert.DoesNotContain("init", TakeCalls(), StringComparison.Ordinal);
    }

    [Fact]
    public void Refreshing_with_the_same_total_keeps_the_position_a_new_total_resets_it_and_no_ids_only_redraws()
    {
        using TestGame game = Boot();
        LuaQuilloForm form = Open(game, """
            form:SetLuaQuilloReelixViewDatas(1, 60, "A", true, "a.lua")
            form:SetLuaQuilloReelixViewHelper(7, serialId, "List", true, 0, ItemInit, false, "", 0, 1)
            """);
        ReelixView view = ListOf(form);
        LuaQuilloReelixViewHelper helper = form.GetQuilloReelixViewHelper!;
        // The pool's count of helpers in use is noted so that the refresh below can be shown to
        // reuse the helper and not take a second one.
        int helpers = ReferencePool.GetInfo(typeof(LuaQuilloReelixViewHelper)).Using;
        view.ScrollPosition = 500f;
        game.RunFrames(1);
        // Clears the calls of the first layout and the scroll, so the next check sees only the
        // refresh.
        TakeCalls();

        // The same total from another list path: the first list redraws where it is, with the new data model.
        Lua("theForm:SetLuaQuilloReelixViewHelper(7, theSerial, 'Elsewhere', true, 3, ItemInit, false, '', 0, 1)");
        Assert.Same(helper, form.GetQuilloReelixViewHelper);
        Assert.Equal(helpers, ReferencePool.GetInfo(typeof(LuaQuilloReelixViewHelper)).Using);
        Assert.Equal(500f, view.ScrollPosition);
        Assert.Contains(" 3 10", TakeCalls(), StringComparison.Ordinal); // entry 10 is at the top: dataModel 3, index 10

        // A second registration of the same id only changes the count (the template stays A), and a new total resets.
        Lua("theForm:SetLuaQuilloReelixViewDatas(1, 80, 'B', false, ''); theForm:SetLuaQuilloReelixViewHelper(7, theSerial, 'List', false, 0, ItemInit, false, '', 0, 1)");
        // The total went from 60 to 80, so the list is back at 0; with the same total it had
        // stayed at 500.
        Assert.Equal((80, 0f), (view.ItemCount, view.ScrollPosition));
        Assert.All(Shown(view), e => Assert.Equal("A", e.TemplateName));
        // The fourth argument of the set-up call, false here, switches scrolling off.
        Assert.False(view.ScrollRect!.Enabled);
        TakeCalls();

        // Without ids: a redraw with the segments as they were.
        Lua("theForm:SetLuaQuilloReelixViewDatas(1, 90, 'A', true, 'a.lua'); theForm:SetLuaQuilloReelixViewHelper(7, theSerial, 'List', true, 0, ItemInit)");
        // Segment 1 was just registered with 90, yet the list keeps 80: a new count takes effect
        // only when the call names ids.
        Assert.Equal(80, view.ItemCount);
        Assert.Contains("data a.lua", TakeCalls(), StringComparison.Ordinal);
    }

    [Fact]
    public void The_sticky_head_shows_once_the_list_is_scrolled_past_its_threshold_until_it_is_turned_off()
    {
        using TestGame game = Boot();
        LuaQuilloForm form = Open(game, """
            form:SetLuaQuilloReelixViewDatas(1, 100, "A", true, "a.lua")
            form:SetLuaQuilloReelixViewHelper(7, serialId, "List", true, 0, ItemInit, true, "Head", 0, 1)
            """);
        ReelixView view = ListOf(form);
        SceneObject head = form.SceneObject.Find("Head")!;
        // The head is active in the template, so being inactive here is the work of the set-up at
        // scroll position 0.
        Assert.False(head.ActiveSelf);

        var states = new List<(int First, bool Head)>();
        // The jumps go back and forth to check that the head follows the current position in both
        // directions, not just the first crossing.
        foreach (float y in new[] { 10f, 120f, 400f, 0f, 300f })
        {
            view.ScrollPosition = y;
            game.RunFrames(1);
            states.Add((view.FirstShownIndex, head.ActiveSelf));
        }

        // With entries 50 high, 120 lies in entry 2 (100 to 150). At 400 the first shown entry is
        // 7 (350 to 400), not 8, because an entry whose lower edge just touches the top still
        // counts; 300 gives 5 in the same way. The head is hidden only where the first index is 0.
        Assert.Equal([(0, false), (2, true), (7, true), (0, false), (5, true)], states);

        // A move by the script is a scroll too: the head follows it at once, not only after the player scrolls.
        Lua("theForm.GetQuilloReelixViewHelper:MovePanelToItemIndex(0)");
        // Checked without running a frame, so the head has to be updated inside
        // MovePanelToItemIndex itself.
        Assert.False(head.ActiveSelf);
        Lua("theForm.GetQuilloReelixViewHelper:MovePanelToItemIndex(99)");
        Assert.True(head.ActiveSelf);

        // This call names no ids, so the segments stay as they are, but it still turns the sticky
        // head off.
        Lua("theForm:SetLuaQuilloReelixViewHelper(7, theSerial, 'List', true, 0, ItemInit, false, '', 0)");
        view.ScrollPosition = 0f;
        game.RunFrames(1);
        Assert.True(head.ActiveSelf); // no longer updated: keeps its last state
    }

    [Fact]
    public void Set_up_mistakes_are_reported_and_the_list_keeps_working()
    {
        using TestGame game = Boot();
        int helpers = ReferencePool.GetInfo(typeof(LuaQuilloReelixViewHelper)).Using;
        // Three mistakes in a row: setting up before any segment is registered, a sticky head path
        // that does not exist, and a list path that does not exist. Only the last raises a Lua
        // error, so it runs in pcall; otherwise it would end the setup body before lastError is
        // stored.
        LuaQuilloForm form = Open(game, """
            form:SetLuaQuilloReelixViewHelper(7, serialId, "List", true, 0, ItemInit, false, "", 0, 1)
            form:SetLuaQuilloReelixViewDatas(1, 3, "A", true, "a.lua")
            form:SetLuaQuilloReelixViewDatas(2, 2, "Bare", true, "bare.lua")
            form:SetLuaQuilloReelixViewHelper(7, serialId, "List", true, 0, ItemInit, true, "Nope", 0, 1)
            local ok, message = pcall(form.SetLuaQuilloReelixViewHelper, form, 7, serialId, "Missing", true, 0, ItemInit, false, "", 0, 1)
            lastError = message
            """);
        Assert.True(game.Log.Has(LogLevel.Warning,
            "LuaQuilloReelixViewHelper 的 m_LuaQuilloReelixViewDatas 视图层数据还没填充, 请先执行 SetLuaQuilloReelixViewDatas 函数填充视图层数据。"));
        Assert.True(game.Log.Has(LogLevel.Error, "stickyHead is Null!. 请检查 stickyHeadPath： Nope"));
        Assert.Contains("loopListView is invalid.", (string)Lua("return lastError")[0]!);
        // The failed set-ups leave no helper on the form and none in use in the pool. This is also
        // why the wrong list path was looked up at all: with a helper in place, a call only
        // refreshes the first list.
        Assert.Null(form.GetQuilloReelixViewHelper);
        Assert.Equal(helpers, ReferencePool.GetInfo(typeof(LuaQuilloReelixViewHelper)).Using);

        // A script segment whose template lacks the list item, and a data callback that fails: both logged, the rest shown.
        Lua("failIndex = 1; theForm:SetLuaQuilloReelixViewHelper(7, theSerial, 'List', true, 0, ItemInit, false, '', 0, 1, 2)");
        ReelixView view = ListOf(form);
        Assert.Equal(["A", "A", "A", "Bare", "Bare"], Shown(view).Select(e => e.TemplateName));
        // The Bare entries stay in the layout although ItemInit cannot run for them; the mistake
        // is logged and not thrown.
        Assert.True(game.Log.Has(LogLevel.Error, "the item template 'Bare' of view model 2 has no LuaQuilloListItem"));
        Assert.True(game.Log.Has("data boom"));
        // Index 1 raised its error, and index 2 after it still received its data and wrote its
        // label.
        Assert.Equal("a.lua:2", view.GetShownItemByItemIndex(2)!.SceneObject.Find("Label")!.GetComponent<GlyphonQuillo>()!.Text);

        // An id no segment has is an error raised to the script.
        object?[] missing = Lua("return pcall(theForm.SetLuaQuilloReelixViewHelper, theForm, 7, theSerial, 'List', true, 0, ItemInit, false, '', 0, 1, 9)");
        Assert.Equal(false, missing[0]);
        Assert.Contains("view model 9", (string)missing[1]!);
    }

    [Fact]
    public void Ids_given_as_an_array_set_up_the_list_and_destroying_the_form_gives_the_helper_and_segments_back()
    {
        using TestGame game = Boot();
        // Counts are compared with the values before the form opens, as the pool is shared and may
        // hold references from elsewhere.
        int helpers = ReferencePool.GetInfo(typeof(LuaQuilloReelixViewHelper)).Using;
        int segments = ReferencePool.GetInfo(typeof(ReelixItemViewData)).Using;
        LuaQuilloForm form = Open(game, """
            form:SetLuaQuilloReelixViewDatas(1, 2, "A", true, "a.lua")
            form:SetLuaQuilloReelixViewDatas(2, 1, "B", false, "")
            form:SetLuaQuilloReelixViewHelperByArray(7, serialId, "List", true, 0, ItemInit, false, "", 0, { 2, 1, 2 })
            """);
        // The array order { 2, 1, 2 } decides the layout, and an id may appear twice: one B, two
        // A, then B again.
        Assert.Equal(["B", "A", "A", "B"], Shown(ListOf(form)).Select(e => e.TemplateName));
        // Three ids are laid out but only two segments were registered, so the pool counts two:
        // the repeated id shares its segment.
        Assert.Equal((helpers + 1, segments + 2),
            (ReferencePool.GetInfo(typeof(LuaQuilloReelixViewHelper)).Using, ReferencePool.GetInfo(typeof(ReelixItemViewData)).Using));

        Lua("GameEntry.UI:CloseUIForm(theSerial, function() end)");
        // Closing alone could leave the form's object kept for reuse; a capacity of 0 makes the UI
        // release it, so the form is destroyed within the next frames.
        GameEntry.UI!.InstanceCapacity = 0;
        game.RunFrames(2);
        Assert.True(form.SceneObject.IsDestroyed);
        Assert.Equal((helpers, segments),
            (ReferencePool.GetInfo(typeof(LuaQuilloReelixViewHelper)).Using, ReferencePool.GetInfo(typeof(ReelixItemViewData)).Using));
    }
}
