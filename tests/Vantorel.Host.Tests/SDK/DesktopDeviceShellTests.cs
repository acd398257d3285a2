/*
 * Boots a whole headless game whose launch script stores whatever the SDK bridge calls back with,
 * then drives the bridge from Lua and checks the stored strings. Boot starts such a game, Call
 * runs a Lua chunk, and Collect steps frames and pairs each new result with the frame it arrived
 * in. The helpers reach the scripts through the static GameEntry, so they act on the game booted
 * last, and a test that needs a second game disposes the first. Results are texts of the form
 * code|payload, and their order matters in the assertions.
 */
using System.Text.Json;
using Vantorel.Scripting;
using Vantorel.SDK;
using Vantorel.UI;

namespace Vantorel.Host.Tests;

/// <summary>The desktop device shell as the scripts see it: results through the bridge's callback in later frames.</summary>
public class DesktopDeviceShellTests
{
    /// <summary>
    /// The results table is a Lua global so that later chunks can read it through ResultCount and
    /// Result. The callback only appends, which keeps arrival order.
    /// </summary>
    private const string RecordingLaunch = """
        results = {}
        function InitLuaFramework()
            GameEntry.SdkBridge:Init(function(result) results[#results + 1] = result end)
        end
        function ResultCount() return #results end
        function Result(i) return results[i] end
        """;

    /// <summary>
    /// A null dataDir leaves the choice of data folder to TestGame. Passing the same folder twice
    /// simulates a restart with saved data.
    /// </summary>
    private static TestGame Boot(string? dataDir = null)
    {
        var game = new TestGame(dataDir: dataDir, editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", RecordingLaunch));
        // Waits for both the Lua environment and the script procedure, because the tests call
        // globals that the launch script defines.
        game.RunUntil(() => GameEntry.LuaMgr?.LuaEnv is not null && GameEntry.Procedure?.CurrentProcedure is ProcedureLua, what: "scripts running");
        return game;
    }

    private static LuaEnv Lua => GameEntry.LuaMgr!.LuaEnv!;

    private static void Call(string chunk) => Lua.DoString(chunk);

    /// <summary>
    /// Reads the list back one element at a time. Lua integers arrive boxed as long, so the count
    /// is unboxed as long before it is narrowed, and indices start at 1 as in Lua tables.
    /// </summary>
    private static string[] Results()
    {
        long count = (long)Lua.DoString("return ResultCount()")[0]!;
        return Enumerable.Range(1, (int)count).Select(i => (string)Lua.DoString($"return Result({i})")[0]!).ToArray();
    }

    /// <summary>Runs frames one at a time and notes the frame in which each new result reached the script.</summary>
    private static List<(int Frame, string Result)> Collect(TestGame game, int frames)
    {
        var seen = new List<(int, string)>();
        // Results already present are skipped, so only those that arrive during these frames are
        // returned.
        int known = Results().Length;
        for (int i = 0; i < frames; i++)
        {
            game.RunFrames(1);
            string[] all = Results();
            // The frame number is read after the frame has run, so results delivered in one frame
            // share a number.
            seen.AddRange(all.Skip(known).Select(r => (game.World.Time.FrameCount, r)));
            known = all.Length;
        }

        return seen;
    }

    [Fact]
    public void InitAnswersInALaterFrameAndLoginIsAStableGuestOfTheDataFolder()
    {
        // One data folder serves the first two boots. The guest name must come back from it after
        // the restart.
        string data = TestGame.NewTempFolder("sdk-data");
        string guest;
        using (TestGame game = Boot(data))
        {
            Assert.False((bool)Lua.DoString("return GameEntry.SdkBridge:GetIsInitSDK()")[0]!);
            Assert.True((bool)Lua.DoString("return GameEntry.SdkBridge:IsNeedLogin()")[0]!);
            int called = game.World.Time.FrameCount;
            Call("GameEntry.SdkBridge:Init_SDK() GameEntry.SdkBridge:Login()");
            // No frame has run since the call, so an answer here would mean the callback ran
            // synchronously inside the script's own call.
            Assert.Empty(Results());

            // Two calls give three results: Init_SDK and Login together yield 1|ok, 4|ok and then
            // the guest line, all within three frames.
            List<(int Frame, string Result)> got = Collect(game, 3);
            Assert.Equal(["1|ok", "4|ok"], got.Take(2).Select(r => r.Result));
            Assert.All(got, r => Assert.True(r.Frame > called));
            Assert.Matches("^2\\|guest:[0-9a-f]{16}$", got[2].Result);
            guest = got[2].Result;
            Assert.True((bool)Lua.DoString("return GameEntry.SdkBridge:GetIsInitSDK()")[0]!);
            Assert.False((bool)Lua.DoString("return GameEntry.SdkBridge:IsNeedLogin()")[0]!);
        }

        using (TestGame game = Boot(data))
        {
            Call("GameEntry.SdkBridge:Login()");
            Assert.Equal([guest], Collect(game, 2).Select(r => r.Result));
        }

        // Boots without the shared folder, so the guest name has to differ. That ties it to the
        // data folder and not to the machine.
        using (TestGame other = Boot())
        {
            Call("GameEntry.SdkBridge:Login()");
            Assert.NotEqual(guest, Assert.Single(Collect(other, 2)).Result);
        }

        TempFolder.TryDelete(data);
    }

    [Fact]
    public void DataReportsAreAppendedAsJsonLines()
    {
        using TestGame game = Boot();
        // In a raw string the \n reaches Lua as an escape, and Lua turns it into a real line
        // break. The second report therefore holds a line break and quotes, which JSON must escape
        // for the file to keep one report per line.
        Call("""
            GameEntry.SdkBridge:DataReport('case_opened', '{"case":3}')
            GameEntry.SdkBridge:DataReport('名字', 'line one\nline "two"')
            """);
        // The file is read before any frame runs, so DataReport has to write within the call.
        string[] lines = File.ReadAllLines(Path.Combine(game.DataDir, "Reports", "data-reports.jsonl"));
        Assert.Equal(2, lines.Length);
        var reports = lines.Select(l => JsonDocument.Parse(l).RootElement).ToArray();
        Assert.Equal(("case_opened", "{\"case\":3}"), (reports[0].GetProperty("key").GetString(), reports[0].GetProperty("content").GetString()));
        Assert.Equal(("名字", "line one\nline \"two\""), (reports[1].GetProperty("key").GetString(), reports[1].GetProperty("content").GetString()));
        Assert.All(reports, r =>
        {
            DateTimeOffset time = DateTimeOffset.Parse(r.GetProperty("time").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
            // A zero offset means the timestamps are written in UTC, whatever the machine's time
            // zone.
            Assert.Equal(TimeSpan.Zero, time.Offset);
        });
        // Reports are one-way: they produce no result for the script.
        Assert.Empty(Collect(game, 2));
    }

    [Fact]
    public void AReportFileThatCannotBeWrittenWarnsOnceAndTheGameGoesOn()
    {
        using TestGame game = Boot();
        // A plain file takes the name of the Reports folder, so the folder cannot be created and
        // both writes below fail.
        File.WriteAllText(Path.Combine(game.DataDir, "Reports"), "a file where the folder should be");
        Call("""
            GameEntry.SdkBridge:DataReport('a', '1')
            GameEntry.SdkBridge:DataReport('b', '2')
            GameEntry.SdkBridge:ReLoadAd()
            """);
        // Two failed reports leave one warning, so a lasting failure does not flood the log. The
        // ReLoadAd answer below shows that the bridge still works afterwards.
        Assert.Equal(1, game.Log.Count("could not be written"));
        Assert.Equal(["5|ok"], Collect(game, 2).Select(r => r.Result));
    }

    [Fact]
    public void ShowAdOpensTheStandInCardCountsDownAndRewards()
    {
        using TestGame game = Boot();
        Call("GameEntry.SdkBridge:ShowAd()");
        // Thirty frames are enough for the card to open and announce 5 seconds, but too few for
        // the first second to elapse.
        List<(int Frame, string Result)> got = Collect(game, 30);
        Assert.Equal(["6|shown", "3|5"], got.Select(r => r.Result));
        AdStandInForm card = Assert.IsType<AdStandInForm>(GameEntry.UI!.GetUIForm(DesktopDeviceShell.AdFormAsset)?.Logic);
        Assert.Equal(DesktopDeviceShell.AdFormGroup, card.UIForm!.UIGroup!.Name);
        Assert.NotNull(card.Advertisement);
        Assert.False(card.CanClose);
        Assert.Equal(GameEntry.Localization!.GetString("96002", 5), card.CountdownText);

        Call("GameEntry.SdkBridge:ShowAd()");
        // A second request is refused while a card is up, and the running countdown goes on
        // undisturbed.
        Assert.Equal(["6|busy"], Collect(game, 1).Select(r => r.Result));

        // Closing during the countdown does nothing.
        card.Close();
        got = Collect(game, 300);
        Assert.Equal(["3|4", "3|3", "3|2", "3|1", "7|complete", "8|reward:1"], got.Select(r => r.Result));
        // The first five entries, 3|4 down to 3|1 and then 7|complete, are one second apart, which
        // is about 60 frames. The reward at index 5 is left out because it shares the frame of the
        // completion.
        int[] seconds = got.Take(5).Select(r => r.Frame).ToArray();
        Assert.All(seconds.Zip(seconds.Skip(1)), p => Assert.InRange(p.Second - p.First, 59, 61));
        Assert.Equal(seconds[^1], got[5].Frame);
        Assert.True(card.CanClose);
        Assert.Equal(GameEntry.Localization.GetString("96004"), card.CountdownText);

        Call("GameEntry.SdkBridge:ShowAd()");
        // A finished countdown does not free the slot: the card stays open, and further requests
        // are busy until it is closed.
        Assert.Equal(["6|busy"], Collect(game, 1).Select(r => r.Result));
        card.Close();
        game.RunFrames(2);
        Assert.False(GameEntry.UI!.HasUIForm(DesktopDeviceShell.AdFormAsset));
        // Once the closed form is gone, a new request starts again from 5.
        Call("GameEntry.SdkBridge:ShowAd()");
        Assert.Equal(["6|shown", "3|5"], Collect(game, 30).Select(r => r.Result));
    }

    [Fact]
    public void ResultsAfterShutdownAreDropped()
    {
        using TestGame game = Boot();
        // Holds on to the bridge so that it can still be called directly after its shutdown.
        SDKBridge bridge = GameEntry.SdkBridge!;
        Call("GameEntry.SdkBridge:Init_SDK()");
        // Three kinds of result must vanish: one queued before the shutdown, one delivered
        // straight to the callback after it, and one requested by a script after it.
        bridge.Shutdown();
        game.RunFrames(2);
        bridge.OnSDKCallback("1|late");
        Call("GameEntry.SdkBridge:ReLoadAd()");
        game.RunFrames(2);
        Assert.Empty(Results());
    }
}
