/*
 * Checks how a scripted list item and a form item drive their scene object: the Lua callbacks they
 * pass on, the height they take from their parts and the child operations they reach by path. A
 * booted game loads a small launch script whose functions append to one Lua table, calls, and the
 * tests run chunks in that same environment and compare what TakeCalls returns. Boot has to come
 * first, because the Lua helper goes through GameEntry, and an item goes through Init before its
 * other calls.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class LuaQuilloListItemTests
{
    /// <summary>
    /// ItemInit only logs and keeps the item in the global theItem; the data and hide callbacks are
    /// bound later, when a test calls Register. The split lets a test use an item that is
    /// initialised but has no callbacks yet. TakeCalls empties the table, so a result covers only
    /// the calls since the previous one.
    /// </summary>
    private const string Script = """
        calls = {}
        function InitLuaFramework() print("item probe launch") end
        function Log(s) calls[#calls + 1] = s end
        function ItemInit(formId, serialId, scriptPath, obj, item)
            Log(string.format("init %d %d %s %s", formId, serialId, scriptPath, obj.Name))
            theItem = item
        end
        function Register(id)
            theItem:LuaSetInit(id,
                function(f, s, itemId, dataModel, index) Log(string.format("data %d %d %d %d %d", f, s, itemId, dataModel, index)) end,
                function(f, s, itemId) Log(string.format("hide %d %d %d", f, s, itemId)) end)
        end
        function TakeCalls()
            local text = table.concat(calls, "; ")
            calls = {}
            return text
        end
        """;

    private static TestGame Boot()
    {
        var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", Script));
        // The message is printed by InitLuaFramework, so once it is logged the script's globals
        // exist and later chunks can use them.
        game.RunUntil(() => game.Log.Has("item probe launch"), what: "launch");
        return game;
    }

    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk);

    /// <summary>
    /// Builds an entry 300 wide and 10 high with one text child, Label, and leaves the item
    /// uninitialised so that the caller picks the Init arguments.
    /// </summary>
    private static (SceneObject Entry, LuaQuilloListItem Item) Entry(World world)
    {
        var entry = new SceneObject("Bubble", rectTransform: true);
        world.Scene.Add(entry);
        entry.RectTransform!.SizeDelta = new Vector2(300f, 10f);
        var label = new SceneObject("Label", rectTransform: true);
        label.Transform.SetParent(entry.Transform, worldPositionStays: false);
        label.AddComponent<GlyphonQuillo>();
        return (entry, entry.AddComponent<LuaQuilloListItem>());
    }

    [Fact]
    public void The_item_script_registers_after_init_and_hears_every_shown_index_and_every_hiding()
    {
        using TestGame game = Boot();
        (SceneObject entry, LuaQuilloListItem item) = Entry(game.World);
        var init = (LuaFunction)Lua("return ItemInit")[0]!;

        item.Init(4, 9, "bubble.lua", init);
        item.SetItemData(4, 9, 2, 0); // before the script registered: stored, nobody told
        entry.SetActive(false);
        entry.SetActive(true);
        // Without LuaSetInit the id is still -1, and neither the stored data nor the hiding
        // reached the script: the log holds the init call alone.
        Assert.Equal(-1, item.ItemId);
        Assert.Equal("init 4 9 bubble.lua Bubble", (string)Lua("return TakeCalls()")[0]!);

        Lua("Register(31)");
        item.SetItemData(4, 9, 2, 3);
        item.SetItemData(4, 9, 2, 7);
        // Off, on, off makes two hidings; switching the entry on again logs nothing by itself.
        entry.SetActive(false);
        entry.SetActive(true);
        entry.SetActive(false);
        Assert.Equal(31, item.ItemId);
        Assert.Equal("data 4 9 31 2 3; data 4 9 31 2 7; hide 4 9 31; hide 4 9 31", (string)Lua("return TakeCalls()")[0]!);

        // The entry is inactive already, so destroying it must not report a third hiding.
        EngineObject.DestroyImmediate(entry);
        Assert.Equal(string.Empty, (string)Lua("return TakeCalls()")[0]!);
    }

    [Fact]
    public void The_entry_height_is_the_sum_of_its_active_parts()
    {
        using TestGame game = Boot();
        (SceneObject entry, LuaQuilloListItem item) = Entry(game.World);
        RectTransform Part(string name, float height, bool active)
        {
            var part = new SceneObject(name, rectTransform: true);
            part.Transform.SetParent(entry.Transform, worldPositionStays: false);
            part.RectTransform!.SizeDelta = new Vector2(100f, height);
            part.SetActive(active);
            return part.RectTransform;
        }

        // A null init function is accepted, which lets the layout be checked without any script.
        item.Init(0, 0, string.Empty, null);
        item.SettingRectTransform(); // no parts set: nothing changes
        Assert.Equal(10f, entry.RectTransform!.Rect.Height);

        // 40 + 25 = 65: the inactive Quote part, 30 high, is left out of the sum.
        item.ChildRects = [Part("Name", 40f, true), Part("Quote", 30f, false), Part("Text", 25f, true)];
        item.SettingRectTransform();
        Assert.Equal(65f, entry.RectTransform.Rect.Height);
        // An empty array is not treated like null: null left the height at 10, while an empty
        // array sums to 0.
        item.ChildRects = [];
        item.SettingRectTransform();
        Assert.Equal(0f, entry.RectTransform.Rect.Height);
        // Only the height is replaced; the width stays at the 300 given in Entry.
        item.SettingRectTransformByValue(120f);
        Assert.Equal((300f, 120f), (entry.RectTransform.Rect.Width, entry.RectTransform.Rect.Height));
    }

    [Fact]
    public void Path_operations_reach_children_through_a_cache_and_warn_for_a_missing_path()
    {
        using TestGame game = Boot();
        (SceneObject entry, LuaQuilloListItem item) = Entry(game.World);
        item.Init(0, 0, string.Empty, null);
        SceneObject label = entry.Find("Label")!;
        label.RectTransform!.LocalPosition = new Vector3(0f, 0f, 3f);

        item.SettingChildObjectGlyphonTextText("Label", "第一条");
        item.SettingChildObjectRectTransformLocalPosY("Label", 12f);
        item.SettingChildObjectRectTransformSize("Label", 80f, 20f);
        item.GetChildObjectRectTransformSize("Label", out float x, out float y);
        // A missing path sets both out values to 0 instead of throwing, and logs the warning
        // checked below.
        item.GetChildObjectRectTransformSize("Nope", out float mx, out float my);
        item.ShowOrHiddenChildObject("Nope", false);

        Assert.Equal("第一条", label.GetComponent<GlyphonQuillo>()!.Text);
        Assert.Equal(new Vector2(0f, 12f), label.RectTransform.AnchoredPosition);
        Assert.Equal((80f, 20f, 0f, 0f), (x, y, mx, my));
        Assert.True(game.Log.Has(LogLevel.Warning, "The Path: Nope Find ChildObject is Null"));
        Assert.Same(item.GetChildObjectTransform("Label"), label.Transform);
        // The arguments are the source path, the parent path and the new name, so the copy is
        // found at Label/Copy, below the very object it was made from.
        SceneObject copy = item.GetChildObjectDerive("Label", "Label", "Copy")!;
        Assert.Same(copy, item.GetChildObjectSceneObject("Label/Copy"));
        Assert.Same(label.Transform, copy.Transform.Parent);
    }

    [Fact]
    public void A_form_item_shows_children_and_places_itself()
    {
        using TestGame game = Boot();
        var obj = new SceneObject("Card", rectTransform: true);
        game.World.Scene.Add(obj);
        var badge = new SceneObject("Badge", rectTransform: true);
        badge.Transform.SetParent(obj.Transform, worldPositionStays: false);
        // Both parts are non-zero so that the later change of X to -20 can show that Y keeps its
        // 6.
        badge.RectTransform!.OffsetMax = new Vector2(4f, 6f);
        LuaQuilloUIFormItem item = obj.AddComponent<LuaQuilloUIFormItem>();
        item.Init();
        obj.Transform.LocalPosition = new Vector3(1f, 2f, 3f);

        item.SettingLocalPositionToY(5f);
        Assert.Equal(new Vector3(1f, 5f, 3f), obj.Transform.LocalPosition);
        item.SettingChildObjectOffsetMaxX("Badge", -20f);
        Assert.Equal(new Vector2(-20f, 6f), badge.RectTransform.OffsetMax);
        item.ShowOrHiddenChildObject("Badge", false);
        Assert.False(badge.ActiveSelf);
        item.SettingLocalEulerAngles(0f, 0f, 90f);
        Assert.Equal(90f, obj.Transform.LocalEulerAngles.Z, 3);
        item.ShowOrHiddenChildObject("Missing", true);
        Assert.True(game.Log.Has(LogLevel.Warning, "The Path: Missing Find ChildObject is Null"));
    }
}
