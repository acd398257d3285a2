/*
 * Covers the Lua script host: its loader buffer, module lookup, start-up of helpers, order of
 * shutdown and periodic maintenance. Most tests write their own Base/LuaLaunch script, boot a game
 * and wait for a state or log line that shows the scripts have got far enough. What happens inside
 * Lua is then observed through print, which ends up in the game log.
 */
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public class LuaComponentTests
{
    [Fact]
    public void LoaderBufferGrowsInWholeBlocksAndNeverShrinks()
    {
        var host = new LuaComponent();
        // The sizes run in sequence on one host. 4097 needs a second block of 4096, giving 8192,
        // and the later requests for 100 and 0 keep that size.
        int[] sizes = [1, 4096, 4097, 100, 0];
        int[] expected = [4096, 4096, 8192, 8192, 8192];
        for (int i = 0; i < sizes.Length; i++)
        {
            host.EnsureCachedBytesSize(sizes[i]);
            Assert.Equal(expected[i], host.CachedBytesLength);
        }

        var e = Assert.Throws<FrameworkException>(() => host.EnsureCachedBytesSize(-1));
        Assert.Equal("LuaScriptAsset Ensure size is invalid.", e.Message);
    }

    /// <summary>
    /// The slash and the dot are both taken literally: Game.Dotted is a file name containing a dot,
    /// not a path into a folder. A missing module raises a Lua error that pcall can catch, and it
    /// also logs the name.
    /// </summary>
    [Fact]
    public void ModulesAreFoundByTheirNameAsWrittenAndHelpersStartOnce()
    {
        using var game = new TestGame(editAssets: root =>
        {
            TestGame.WriteScript(root, "Game/Slashed", "return { name = 'slashed' }");
            TestGame.WriteScript(root, "Game.Dotted", "return { name = 'dotted' }");
            TestGame.WriteScript(root, "Base/LuaLaunch", """
                function InitLuaFramework()
                    print('loaded ' .. require('Game/Slashed').name .. ' ' .. require('Game.Dotted').name)
                    local ok, err = pcall(require, 'Game/Nowhere')
                    print('nowhere ' .. tostring(ok))
                    GameEntry.LuaMgr:StartUpLuaLoopHelper()
                    GameEntry.LuaMgr:StartUpLuaLoopHelper()
                    GameEntry.LuaMgr:StartUpLuaFramework()
                    print('chinese 中文测试')
                end
                """);
        });
        // This is the last line the launch script prints, so once it appears the earlier output is
        // in the log as well. It also shows that Chinese text passes from Lua to the log intact.
        game.RunUntil(() => game.Log.Has("chinese 中文测试"), what: "launch finished");
        Assert.True(game.Log.Has("loaded slashed dotted"));
        Assert.True(game.Log.Has("nowhere false"));
        Assert.True(game.Log.Has("加载不了当前的 Lua 文件 fileName: Game/Nowhere   assetPath "));
        // The loop helper was started twice in the script, yet it reports its start once.
        Assert.Equal(1, game.Log.Count("LuaLooperHelper 已经开启！！！！！"));
        Assert.Equal(1, game.Log.Count("LuaFramework 已经开启！！！！！"));
    }

    [Fact]
    public void DestroyLuaFrameworkSeesHelpersAlreadyDetached()
    {
        using var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", """
            function UpdateBeat() end
            function InitLuaFramework() GameEntry.LuaMgr:StartUpLuaLoopHelper() end
            function DestroyLuaFramework()
                print('beat relayed at destroy: ' .. tostring(GameEntry.LuaMgr.GetLuaLooperHelper.UpdateBeat ~= nil))
            end
            """));
        // Waits until the beat is really attached. Without this, finding nil at destroy would
        // prove nothing.
        game.RunUntil(() => GameEntry.LuaMgr?.GetLuaLooperHelper?.UpdateBeat is not null, what: "beat relay");
        game.App.Shutdown();
        // The line must be present and say false: the helper object is still reachable from
        // DestroyLuaFramework, but its delegate has already been cleared.
        Assert.True(game.Log.Has("beat relayed at destroy: false"), game.Log.Dump());
    }

    /// <summary>
    /// The destroy function reads a data table row during shutdown, which works only while the data
    /// tables are still loaded. Shutting the framework down before the script host would break such
    /// scripts.
    /// </summary>
    [Fact]
    public void ScriptHostShutsDownWhileTheFrameworkAndSdkBridgeStillExist()
    {
        using var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", """
            function InitLuaFramework() GameEntry.LuaMgr:StartUpLuaDataTableHelper() end
            function DestroyLuaFramework()
                local entrance = GameEntry.LuaMgr.GetLuaDataTableHelper:GetSystemEntranceInfo(1)
                print('entrance at destroy: ' .. tostring(entrance ~= nil))
            end
            """));
        game.RunUntil(() => GameEntry.LuaMgr?.LuaEnv is not null && GameEntry.Procedure?.CurrentProcedure is ProcedureLua, what: "scripts running");
        // Taken before the shutdown so that its state can be checked afterwards.
        Vantorel.SDK.SDKBridge bridge = GameEntry.SdkBridge!;
        game.App.Shutdown();
        Assert.True(game.Log.Has("entrance at destroy: true"), game.Log.Dump());
        Assert.True(bridge.IsShutDown);
    }

    /// <summary>
    /// Maintenance is timed in game time. At speed 10 and about 60 frames a second a frame adds
    /// roughly 0.17 s, so 30 s takes about 180 frames and a tick can land slightly past the
    /// interval, hence the 0.5 s of slack.
    /// </summary>
    [Fact]
    public void MaintenanceTickIsRateLimitedAndStopsWhilePaused()
    {
        using var game = new TestGame();
        game.RunUntil(() => game.Log.Has("launch #1"), what: "launch");
        LuaComponent host = GameEntry.LuaMgr!;
        GameTime time = game.World.Time;
        // Zero means that no tick has happened yet.
        Assert.Equal(0f, host.LastMaintenanceTime);

        // Ten seconds of game time a second keeps the 30 s interval a few hundred frames long.
        GameEntry.Base!.GameSpeed = 10f;
        game.RunUntil(() => host.LastMaintenanceTime > 0f, maxFrames: 400, what: "first tick");
        float first = host.LastMaintenanceTime;
        Assert.InRange(first, 30f, 30.5f);

        game.RunUntil(() => time.Time > first + 25f, maxFrames: 400, what: "most of an interval");
        // 25 s after the first tick is still within the interval, so the stored time must not
        // move.
        Assert.Equal(first, host.LastMaintenanceTime);

        GameEntry.Base.PauseGame();
        float pausedAt = time.Time;
        // At the earlier speed 600 frames would cover about 100 s, more than three intervals.
        // While paused, neither the game time nor the tick time advances.
        game.RunFrames(600);
        Assert.Equal((pausedAt, first), (time.Time, host.LastMaintenanceTime));

        GameEntry.Base.ResumeGame();
        game.RunUntil(() => host.LastMaintenanceTime > first, maxFrames: 400, what: "second tick");
        // The interval is measured from the first tick in game time, so the pause neither shortens
        // nor lengthens it.
        Assert.InRange(host.LastMaintenanceTime - first, 30f, 30.5f);
    }
}
