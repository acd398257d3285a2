/*
 * Tests the table helper that scripts use, from both sides: C# calls it directly, and a small
 * launch script records the callbacks it makes. Boot installs that script, Helper waits until the
 * scripts run, and CallCount and Calls read the recorded lines back out of the Lua state. The
 * static accessors go through GameEntry, so they are valid only while the test's game is running.
 * Most tests start loads, step frames until the expected number of callbacks has arrived, and then
 * compare the records.
 */
using Vantorel.Scripting;

namespace Vantorel.Host.Tests;

public class LuaDataTableHelperTests
{
    /// <summary>
    /// Each callback appends "ok" or "fail" with the two values it was given, for example "ok 500
    /// BadWord". The three functions at the end let C# read and reset the list.
    /// </summary>
    private const string RecordingLaunch = """
        calls = {}
        function InitLuaFramework()
            GameEntry.LuaMgr:StartUpLuaDataTableHelper()
            GameEntry.LuaMgr.GetLuaDataTableHelper:LuaSetInit(
                function(t, f) calls[#calls + 1] = 'ok ' .. t .. ' ' .. f end,
                function(t, f) calls[#calls + 1] = 'fail ' .. t .. ' ' .. f end)
        end
        function CallCount() return #calls end
        function Call(i) return calls[i] end
        function ClearCalls() calls = {} end
        """;

    private static TestGame Boot() => new(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", RecordingLaunch));

    /// <summary>
    /// The helper exists only after InitLuaFramework has run, so this waits for ProcedureLua and
    /// not merely for the Lua state.
    /// </summary>
    private static LuaDataTableHelper Helper(TestGame game)
    {
        game.RunUntil(() => GameEntry.LuaMgr?.LuaEnv is not null && GameEntry.Procedure?.CurrentProcedure is ProcedureLua, what: "scripts running");
        return GameEntry.LuaMgr!.GetLuaDataTableHelper!;
    }

    private static LuaEnv Lua => GameEntry.LuaMgr!.LuaEnv!;

    /// <summary>
    /// A Lua integer arrives as a boxed long, and unboxing it straight to another type would throw.
    /// </summary>
    private static long CallCount() => (long)Lua.DoString("return CallCount()")[0]!;

    /// <summary>
    /// Lua lists start at 1, so the range runs from 1 to the count. With no calls it is empty.
    /// </summary>
    private static string[] Calls() => Enumerable.Range(1, (int)CallCount()).Select(i => (string)Lua.DoString($"return Call({i})")[0]!).ToArray();

    [Fact]
    public void LevelLoadReportsAllKindsInOrderAndAgainAtOnce()
    {
        using TestGame game = Boot();
        LuaDataTableHelper helper = Helper(game);
        Assert.Equal(41, helper.LoadedDataTableScript.Count);
        // Index 40 is the last of the 41 entries, so this pins the end of the list as well as its
        // length.
        Assert.Equal(typeof(DRGameTipsExplainInfo), helper.LoadedDataTableScript[40]);

        helper.LoadLevelDataTable("Demo", "Demo");
        // Loading runs in the background: no callback may come before a frame has been run.
        Assert.Equal(0, CallCount());
        game.RunUntil(() => CallCount() == 41, what: "41 loads");
        string[] expected = Enum.GetValues<LuaDataTableHelper.LoadedDataTableType>().Select(k => $"ok {(int)k} {k}_Demo").ToArray();
        // On the first load the callbacks may arrive in any order, so both sides are sorted before
        // they are compared.
        Assert.Equal(expected.Order(), Calls().Order());

        Lua.DoString("ClearCalls()");
        helper.LoadLevelDataTable("Demo", "Demo");
        // The tables are loaded by now, so the callbacks are made inside the call itself. No frame
        // is run, and the order must be that of the enum, unsorted.
        Assert.Equal(expected, Calls());
    }

    [Fact]
    public void QueriesReturnTheRowsOfTheSourceTables()
    {
        using TestGame game = Boot();
        LuaDataTableHelper helper = Helper(game);
        helper.LoadLevelDataTable("Demo", "Demo");
        game.RunUntil(() => CallCount() == 41, what: "41 loads");

        // The expected number is counted in the text source beside the binary table, so it follows
        // the demo data when rows are added.
        int chatRows = DataLines(game, "Demo/SimpleChatChatInformation_Demo.txt");
        Assert.Equal((long)chatRows, Lua.DoString("return #GameEntry.LuaMgr.GetLuaDataTableHelper:GetAllSimpleChatChatInformation('Demo')")[0]);
        int citizenRows = DataLines(game, "Demo/CitizenDataInformation_Demo.txt");
        Assert.Equal((long)citizenRows, Lua.DoString("return #GameEntry.LuaMgr.GetLuaDataTableHelper:GetAllCitizenDataInfo('Demo')")[0]);

        // Get counts from 1, as scripts do, and the Lua check below reads the same first row with
        // [1].
        DRSimpleChatChatInformation first = helper.GetAllSimpleChatChatInformation("Demo")!.Get<DRSimpleChatChatInformation>(1)!;
        Assert.Same(first, helper.GetSimpleChatChatInformation("Demo", first.Id));
        Assert.Equal((long)first.Id, Lua.DoString("return GameEntry.LuaMgr.GetLuaDataTableHelper:GetAllSimpleChatChatInformation('Demo')[1].Id")[0]);
        // An unknown id gives null here and nil in Lua, not an error.
        Assert.Null(helper.GetSimpleChatChatInformation("Demo", 987654));
        Assert.Null(Lua.DoString("return GameEntry.LuaMgr.GetLuaDataTableHelper:GetSimpleChatChatInformation('Demo', 987654)")[0]);
    }

    [Fact]
    public void CutsceneBadWordAndBrokenNamesReportAsTheServiceSays()
    {
        using TestGame game = Boot();
        LuaDataTableHelper helper = Helper(game);
        // "Bad_Name" puts a second "_" into each of the 41 table names, such as "Sound_Bad_Name".
        // All are refused with a warning and none leads to a callback.
        helper.LoadLevelDataTable("Demo", "Bad_Name");
        helper.LoadCustsceneDataTable("Cutscene", 1);
        helper.LoadCustsceneSoundDataTable("Cutscene", 1);
        helper.LoadBadWordDataTable();
        game.RunUntil(() => CallCount() == 3, what: "three loads");
        // Extra frames give a late callback from the refused names the chance to show up.
        game.RunFrames(5);
        Assert.Equal(["ok 1 CutsceneData_1", "ok 1 CutsceneSoundData_1", "ok 500 BadWord"], Calls().Order());
        Assert.Equal(41, game.Log.Count("Data table name is invalid."));

        Assert.NotNull(helper.GetCutsceneData("1", helper.GetAllCutsceneData("1")!.Get<DRCutsceneData>(1)!.Id));
        Lua.DoString("ClearCalls()");
        helper.LoadBadWordDataTable();
        // A single table that is already loaded is also reported at once, without a frame.
        Assert.Equal(["ok 500 BadWord"], Calls());
    }

    [Fact]
    public void MissingTablesWarnAndGiveNil()
    {
        using TestGame game = Boot();
        LuaDataTableHelper helper = Helper(game);
        // The name was never loaded, so the query warns and returns null instead of an empty list.
        Assert.Null(helper.GetAllSoundInfo("Nowhere"));
        Assert.True(game.Log.Has(Engine.LogLevel.Warning, "还没加载数据表:Nowhere, 无法读取."));

        helper.DestroyDataTable("Base", "SystemEntrance");
        Assert.True(game.Log.Has("DestroyDataTable: SystemEntrance is success"));
        Assert.Null(helper.GetSystemEntranceInfo(12));
        // A query for one row puts the requested id into the warning, and the query for all rows
        // below has nothing to put there, so the texts differ.
        Assert.True(game.Log.Has(Engine.LogLevel.Warning, "还没加载数据表:12, 无法读取."));
        Assert.Null(helper.GetAllSystemEntranceInfo());
        Assert.True(game.Log.Has(Engine.LogLevel.Warning, "还没加载数据表, 无法读取."));
    }

    [Fact]
    public void AnEmptyLevelNameNeverReachesTheGlobalTableOfItsRowType()
    {
        using TestGame game = Boot();
        LuaDataTableHelper helper = Helper(game);
        // An unnamed DRSound table. If an empty level name were accepted, "Sound_" would resolve
        // to this table and its rows would pass for level data.
        GameEntry.DataTable!.CreateDataTable<DRSound>();

        helper.LoadLevelDataTable("Demo", "");
        game.RunFrames(3);

        Assert.Equal(0, CallCount());
        Assert.True(game.Log.Has(Engine.LogLevel.Warning, "Data table name 'Sound_' is invalid: the instance name after '_' is empty."));
        Assert.Null(helper.GetAllSoundInfo(""));
        Assert.Null(helper.GetSoundInfo("", 1));
        // The name in the warning is empty, so the comma follows the colon directly.
        Assert.True(game.Log.Has(Engine.LogLevel.Warning, "还没加载数据表:, 无法读取."));
    }

    [Fact]
    public void RowsAskedForWithoutAScriptEnvironmentAreRefusedWithAnError()
    {
        using TestGame game = Boot();
        LuaDataTableHelper helper = Helper(game);
        // Shows that the table is loaded, so the null after the script manager is destroyed can't
        // come from missing data.
        Assert.NotNull(helper.GetAllSystemEntranceInfo());

        // DestroyImmediate takes effect within the call, so the query below already finds no
        // script environment.
        Engine.EngineObject.DestroyImmediate(GameEntry.LuaMgr!);

        Assert.Null(helper.GetAllSystemEntranceInfo());
        Assert.True(game.Log.Has(Engine.LogLevel.Error, "Can not hand the rows of data table 'Vantorel.DRSystemEntrance' to scripts: no script environment is running."));
    }

    [Fact]
    public void FailedLoadLogsAndCallsTheFailureFunctionOnce()
    {
        using var game = new TestGame(editAssets: root =>
        {
            TestGame.WriteScript(root, "Base/LuaLaunch", RecordingLaunch);
            // The length byte announces five bytes but only two follow, so reading the record runs
            // past the end of the file.
            File.WriteAllBytes(Path.Combine(root, "Assets/GameMain/DataTables/Demo/Sound_Demo.bytes"), [0x05, 0xFF, 0xFF]);
        });
        LuaDataTableHelper helper = Helper(game);
        helper.LoadLevelDataTable("Demo", "Demo");
        // The failed table still produces one callback, which brings the total to 41 like a full
        // success.
        game.RunUntil(() => CallCount() == 41, what: "41 results");
        Assert.Contains("fail 0 Sound_Demo", Calls());
        Assert.True(game.Log.Has(Engine.LogLevel.Error, "Can not load data table 'Assets/GameMain/DataTables/Demo/Sound_Demo.bytes' from 'Assets/GameMain/DataTables/Demo/Sound_Demo.bytes' with error message"));
        // The table was created before its file was read, and the failure doesn't remove it.
        Assert.True(GameEntry.DataTable!.HasDataTable(typeof(DRSound), "Demo"));
    }

    /// <summary>
    /// Counts the rows of a text table, leaving out empty lines and those starting with "#". The
    /// length is tested first because l[0] would throw on an empty line.
    /// </summary>
    private static int DataLines(TestGame game, string relative) =>
        File.ReadAllLines(Path.Combine(game.AssetRoot, "Assets/GameMain/DataTables", relative)).Count(l => l.Length > 0 && l[0] != '#');
}
