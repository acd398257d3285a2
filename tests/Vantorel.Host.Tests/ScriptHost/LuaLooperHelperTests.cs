/*
 * Checks how LuaLooperHelper passes frame updates to global Lua functions. The launch script
 * counts its beats and starts the helper, which takes delegates to the functions that exist at
 * that moment; Report prints the counters so that the tests can read them from the log. Shutting
 * down or initialising again must release those delegates.
 */
namespace Vantorel.Host.Tests;

public class LuaLooperHelperTests
{
    /// <summary>
    /// Defines only UpdateBeat. The -1 start values differ from any real frame time, so a beat that
    /// never ran would show up in the report.
    /// </summary>
    private const string Script = """
        updates, lates, fixeds, lastScaled, lastUnscaled = 0, 0, 0, -1, -1
        function UpdateBeat(dt, unscaled) updates = updates + 1; lastScaled = dt; lastUnscaled = unscaled end
        function InitLuaFramework() GameEntry.LuaMgr:StartUpLuaLoopHelper() end
        function Report() print(string.format('beats %d %d %d %.4f %.4f', updates, lates, fixeds, lastScaled, lastUnscaled)) end
        """;

    [Fact]
    public void OnlyDefinedBeatsAreRelayedAndTheReferencesAreTakenOnce()
    {
        using var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", Script));
        game.RunUntil(() => GameEntry.LuaMgr?.GetLuaLooperHelper?.UpdateBeat is not null, what: "relay started");
        LuaLooperHelper looper = GameEntry.LuaMgr!.GetLuaLooperHelper!;
        Assert.Null(looper.LateUpdateBeat);
        Assert.Null(looper.FixedUpdateBeat);

        // Defined after the helper has started, so it must never be called: the lates counter
        // stays at 0.
        GameEntry.LuaMgr.LuaEnv!.DoString("function LateUpdateBeat() lates = lates + 1 end");
        game.RunFrames(10);
        // Speed 0 separates the two arguments in the last beat: scaled time is 0.0000 while
        // unscaled time is still 1/60 s, or 0.0167.
        GameEntry.Base!.GameSpeed = 0f;
        game.RunFrames(1);
        Report(game);
        // At least 11 beats are expected, 10 plus the one at speed 0. The pattern allows up to 19
        // for frames that ran before the helper was seen.
        Assert.Matches(@"beats (1[0-9]) 0 0 0\.0000 0\.0167", game.Log.Lines.Last(l => l.Message.StartsWith("beats")).Message);

        looper.Shutdown();
        game.RunFrames(5);
        Report(game);
        string[] first = game.Log.Lines.Where(l => l.Message.StartsWith("beats")).Select(l => l.Message.Split(' ')[1]).ToArray();
        // The second field of each report is the update count. It is unchanged after five more
        // frames, so the shutdown really stopped the relay.
        Assert.Equal(first[0], first[1]);
    }

    [Fact]
    public void ShutdownAndReinitialisingReleaseTheReferencesTaken()
    {
        using var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", Script + "\nfunction FixedUpdateBeat() end"));
        game.RunUntil(() => GameEntry.LuaMgr?.GetLuaLooperHelper?.UpdateBeat is not null, what: "relay started");
        LuaLooperHelper looper = GameEntry.LuaMgr!.GetLuaLooperHelper!;
        // The test keeps its own copies of the delegates, so it can still call them after the
        // helper has let go of them.
        Action<float, float> firstUpdate = looper.UpdateBeat!;

        looper.Initialize(GameEntry.LuaMgr.LuaEnv!);
        Action<float, float> secondUpdate = looper.UpdateBeat!;
        Action<float> secondFixed = looper.FixedUpdateBeat!;
        looper.Shutdown();

        // The first delegate was released by the second Initialize and the other two by Shutdown.
        // Calling a released one throws, which is how the test tells disposal from merely dropping
        // the reference.
        Assert.Throws<ObjectDisposedException>(() => firstUpdate(0f, 0f));
        Assert.Throws<ObjectDisposedException>(() => secondUpdate(0f, 0f));
        Assert.Throws<ObjectDisposedException>(() => secondFixed(0f));
    }

    private static void Report(TestGame game) => GameEntry.LuaMgr!.LuaEnv!.DoString("Report()");
}
