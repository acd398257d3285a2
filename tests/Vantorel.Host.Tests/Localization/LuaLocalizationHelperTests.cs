/*
 * Tests the helper through which scripts load localization dictionaries, one at a time. Boot
 * writes three one-entry dictionaries and a launch script that records results in a Lua table,
 * starts the game and attaches a helper whose two callbacks are Lua functions. The tests then
 * request dictionaries, advance frames until enough results are recorded, and compare the recorded
 * calls with the helper's waiting list and the entries in the localization manager. Between them
 * they pin down request order, repeated requests, failed reads and shutdown.
 */
using Vantorel.Engine;
using Vantorel.Framework;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests;

public class LuaLocalizationHelperTests
{
    private const string RecordingLaunch = """
        calls = {}
        function InitLuaFramework() end
        function OnLoaded(name) calls[#calls + 1] = 'ok ' .. name end
        function OnFailed(name) calls[#calls + 1] = 'fail ' .. name end
        function CallCount() return #calls end
        function Call(i) return calls[i] end
        """;

    /// <summary>
    /// Gives each dictionary its single key, so that the presence of "90002", for example, shows
    /// that B has been read.
    /// </summary>
    private static readonly Dictionary<string, int> s_Keys = new() { ["A"] = 90001, ["B"] = 90002, ["C"] = 90003 };

    /// <summary>Boots with dictionaries A, B and C (one entry each) and a helper started from Lua.</summary>
    private static (TestGame Game, LuaLocalizationHelper Helper) Boot()
    {
        var game = new TestGame(editAssets: root =>
        {
            TestGame.WriteScript(root, "Base/LuaLaunch", RecordingLaunch);
            foreach ((string name, int key) in s_Keys)
            {
                DictionaryBytes.Write(root, Language.ChineseSimplified, name, DictionaryBytes.Rows((key, name)));
            }
        });
        // Both conditions matter: the lines below need the Lua environment, and OnLoaded and
        // OnFailed exist there only after the launch script has run.
        game.RunUntil(() => GameEntry.LuaMgr?.LuaEnv is not null && GameEntry.Procedure?.CurrentProcedure is ProcedureLua, what: "scripts running");
        GameEntry.Localization!.SetLocalizationHelper(new CSVLocalizationHelper());

        var child = new SceneObject(nameof(LuaLocalizationHelper));
        child.Transform.SetParent(GameEntry.LuaMgr!.Transform, worldPositionStays: false);
        LuaLocalizationHelper helper = child.AddComponent<LuaLocalizationHelper>();
        Lua.SetGlobal("helper", helper);
        Lua.DoString("helper:LuaSetInit(OnLoaded, OnFailed)");
        return (game, helper);
    }

    private static LuaEnv Lua => GameEntry.LuaMgr!.LuaEnv!;

    private static string Asset(string name) => $"Assets/GameMain/Localization/ChineseSimplified/Dictionaries/{name}.bytes";

    /// <summary>
    /// The count comes back as a boxed long, so it must be unboxed as long before it is narrowed to
    /// int. Lua tables count from 1, hence the range starting at 1.
    /// </summary>
    private static string[] Calls() =>
        [.. Enumerable.Range(1, (int)(long)Lua.DoString("return CallCount()")[0]!).Select(i => (string)Lua.DoString($"return Call({i})")[0]!)];

    [Fact]
    public void RequestsDuringAReadAreReadOneAfterAnotherInRequestOrder()
    {
        (TestGame game, LuaLocalizationHelper helper) = Boot();
        using (game)
        {
            // All three requests are made in one chunk with no frame between them, so B and C
            // arrive while A is still being read and have to wait.
            Lua.DoString("helper:LoadDictionary('A') helper:LoadDictionary('B') helper:LoadDictionary('C')");
            Assert.Equal("A", helper.CurrentDictionaryName);
            Assert.Equal([Asset("B"), Asset("C")], helper.WaitingDictionaries);

            // The run stops at A's report. At that point B's entry is not in the manager yet and
            // both waiting names are still listed.
            game.RunUntil(() => Calls().Length == 1, what: "A loaded");
            Assert.Equal(["ok " + Asset("A")], Calls());
            Assert.False(GameEntry.Localization!.HasRawString("90002"));
            Assert.Equal([Asset("B"), Asset("C")], helper.WaitingDictionaries);

            game.RunUntil(() => Calls().Length == 3, what: "B and C loaded");
            Assert.Equal(["ok " + Asset("A"), "ok " + Asset("B"), "ok " + Asset("C")], Calls());
            Assert.Empty(helper.WaitingDictionaries);
            Assert.Equal("", helper.CurrentDictionaryName);
            Assert.Equal(["90001=A", "90002=B", "90003=C"], DictionaryBytes.Entries(GameEntry.Localization, "90001", "90002", "90003"));
            Assert.True(game.Log.Has(LogLevel.Info, $"Load dictionary '{Asset("C")}' OK."));
        }
    }

    [Fact]
    public void RequestingTheDictionaryBeingReadReadsItOnce()
    {
        (TestGame game, LuaLocalizationHelper helper) = Boot();
        using (game)
        {
            helper.LoadDictionary("A");
            helper.LoadDictionary("A");
            helper.LoadDictionary("A");
            // The two repeats leave one waiting entry, not two. When A finishes, that entry is
            // dropped without a second read, which the single log line confirms.
            Assert.Equal([Asset("A")], helper.WaitingDictionaries);

            game.RunUntil(() => Calls().Length == 1, what: "A loaded");
            // The extra frames give a wrongly repeated read time to show up before the calls are
            // compared.
            game.RunFrames(10);

            Assert.Equal(["ok " + Asset("A")], Calls());
            Assert.Empty(helper.WaitingDictionaries);
            Assert.Equal(1, game.Log.Count($"Load dictionary '{Asset("A")}' OK."));
        }
    }

    [Fact]
    public void AFailedReadIsReportedAndDoesNotAdvanceTheWaitingList()
    {
        (TestGame game, LuaLocalizationHelper helper) = Boot();
        using (game)
        {
            // B is queued behind a read that fails. The failure is reported, but B stays in the
            // list and unread, because a failure does not start the next waiting request.
            helper.LoadDictionary("Missing");
            helper.LoadDictionary("B");
            game.RunUntil(() => Calls().Length == 1, what: "Missing failed");
            game.RunFrames(5);

            Assert.Equal(["fail " + Asset("Missing")], Calls());
            // The expected text breaks off after "at '", so the check does not depend on the path
            // that follows.
            string expected = $"Can not load dictionary '{Asset("Missing")}' from '{Asset("Missing")}' with error message 'Can not find asset '{Asset("Missing")}' at '";
            Assert.True(game.Log.Has(LogLevel.Error, expected), game.Log.Dump());
            Assert.Equal([Asset("B")], helper.WaitingDictionaries);
            Assert.False(GameEntry.Localization!.HasRawString("90002"));

            // Nothing is being read now, so C starts at once, ahead of the older B. C's success
            // then moves the list on to B, giving the order Missing, C, B.
            helper.LoadDictionary("C");
            game.RunUntil(() => Calls().Length == 3, what: "C, then B");
            Assert.Equal(["fail " + Asset("Missing"), "ok " + Asset("C"), "ok " + Asset("B")], Calls());
        }
    }

    [Fact]
    public void ShutdownStopsListeningAndRemoveAllDictionaryEmptiesTheManager()
    {
        (TestGame game, LuaLocalizationHelper helper) = Boot();
        using (game)
        {
            // Boot has already called LuaSetInit once. The single report for A shows that a second
            // call does not make results arrive twice.
            Lua.DoString("helper:LuaSetInit(OnLoaded, OnFailed)");
            helper.LoadDictionary("A");
            game.RunUntil(() => Calls().Length == 1, what: "A loaded");
            Assert.Equal(["ok " + Asset("A")], Calls());

            Lua.DoString("helper:RemoveAllDictionary()");
            Assert.Equal(0, GameEntry.Localization!.DictionaryCount);

            helper.Shutdown();
            Assert.Equal(0, GameEntry.Event!.Count(LoadDictionarySuccessEventArgs.EventId));
            // After Shutdown the request still fills the manager, but no report follows, so the
            // one recorded call is still A's. The wait has to watch the entry itself, because
            // there is no call to wait for.
            helper.LoadDictionary("B");
            game.RunUntil(() => GameEntry.Localization.HasRawString("90002"), what: "B read");
            game.RunFrames(3);
            Assert.Single(Calls());
        }
    }
}
