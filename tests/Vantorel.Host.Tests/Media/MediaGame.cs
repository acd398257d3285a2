/*
 * Prepares a booted game for the media tests and gives them a way to run Lua and read back
 * results. Boot writes the launch script and scene table into the asset tree, waits until the
 * scripts run, then swaps the loaded scene table for the test's own. After that, tests call Run to
 * drive the helpers and TakeCalls to fetch and empty what the callbacks recorded.
 */
using Vantorel.Scripting;

namespace Vantorel.Host.Tests;

/// <summary>
/// The demo booted headless with a launch script that starts the three dictionary helpers and the scene helper,
/// each reporting to a list of calls ("sprite ok SystemIcon", "scene fail 2", ...). A scene table of two rows
/// replaces the demo's: 1 the demo backdrop, 2 a scene that does not exist.
/// </summary>
internal static class MediaGame
{
    public const string SceneTable = "Assets/GameMain/DataTables/Test/Scene.txt";

    /// <summary>
    /// The function made by record keeps its tag, so one body serves all callbacks: the tag "scene
    /// fail" with id 2 gives "scene fail 2". StartHelpers is kept apart from InitLuaFramework so
    /// that a test can run it again with another prefix.
    /// </summary>
    private const string Launch = """
        calls = {}
        local function record(tag)
            return function(name) calls[#calls + 1] = tag .. ' ' .. tostring(name) end
        end
        function StartHelpers(tag)
            local host = GameEntry.LuaMgr
            host.GetLuaUISpriteHelper:LuaSetInit(record(tag .. 'sprite ok'), record(tag .. 'sprite fail'))
            host.GetLuaUITextureHelper:LuaSetInit(record(tag .. 'texture ok'), record(tag .. 'texture fail'))
            host.GetLuaUIMaterialHelper:LuaSetInit(record(tag .. 'material ok'), record(tag .. 'material fail'))
        end
        function InitLuaFramework()
            StartHelpers('')
            local scenes = GameEntry.LuaMgr.GetLuaSceneHelper
            scenes:Initialize()
            scenes:LuaSetInit(record('scene ok'), record('scene fail'), record('unload ok'), record('unload fail'))
        end
        function DestroyLuaFramework()
            local sprite = GameEntry.LuaMgr.GetLuaUISpriteHelper:GetSprite('SystemIcon', 'Chat')
            ScriptLog.Info('at shutdown the icon atlas is ' .. (sprite and 'still there' or 'gone'))
        end
        function TakeCalls()
            local text = table.concat(calls, ';')
            calls = {}
            return text
        end
        """;

    /// <summary>
    /// The caller owns the returned game and must dispose it.
    /// </summary>
    public static TestGame Boot(Action<string>? editAssets = null)
    {
        var game = new TestGame(editAssets: root =>
        {
            TestGame.WriteScript(root, "Base/LuaLaunch", Launch);
            // Cells are separated by tabs. The lines starting with # give column names and types,
            // and data rows begin with an empty cell, so the first row reads as id 1 with asset
            // CutsceneBackdrop.
            Write(root, SceneTable, "#\tId\tRemark\tAssetName\n#\tint\tstring\tstring\n\t1\tbackdrop\tCutsceneBackdrop\n\t2\tmissing\tNoSuchBackdrop\n");
            // Runs last, so a test can overwrite the files written above.
            editAssets?.Invoke(root);
        });
        game.RunUntil(() => GameEntry.LuaMgr?.LuaEnv is not null && GameEntry.Procedure?.CurrentProcedure is ProcedureLua, what: "scripts running");
        GameEntry.DataTable!.DestroyDataTable<DRScene>();
        GameEntry.DataTable.LoadDataTable("Scene", SceneTable, null);
        // Loading takes frames, and the table may be missing meanwhile. A null table gives a null
        // count, which is not 2, so the wait goes on.
        game.RunUntil(() => GameEntry.DataTable.GetDataTable<DRScene>()?.Count == 2, what: "the test scene table");
        return game;
    }

    public static LuaEnv Lua => GameEntry.LuaMgr!.LuaEnv!;

    /// <summary>Runs a Lua chunk.</summary>
    public static object?[] Run(string chunk) => Lua.DoString(chunk);

    /// <summary>The calls recorded since the last take.</summary>
    public static string[] TakeCalls() => ((string)Lua.DoString("return TakeCalls()")[0]!).Split(';', StringSplitOptions.RemoveEmptyEntries);

    public static void Write(string root, string assetName, string text) => Write(root, assetName, System.Text.Encoding.UTF8.GetBytes(text));

    public static void Write(string root, string assetName, byte[] bytes)
    {
        string path = Path.Combine(root, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
    }
}
