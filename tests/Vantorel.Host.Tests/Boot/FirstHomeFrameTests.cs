/*
 * Checks when the start counts as finished: at the first frame drawn without the launch splash and
 * with a UI form open, which is logged once and ends App.IsStarting. It also covers starts that
 * end without such a frame, and the background warm-up that is joined while the game is built.
 */
using Vantorel.Engine;

namespace Vantorel.Host.Tests;

public class FirstHomeFrameTests
{
    private const string HomeFrameLine = "First home frame after ";

    [Fact]
    public void TheFirstFrameWithoutTheSplashAndWithAFormIsLoggedOnce()
    {
        using var game = new TestGame();
        var splashAfter = new List<bool>();
        var formAfter = new List<bool>();
        // RunUntil calls the condition after the boot and again after each frame, so it doubles as
        // a recorder and both lists stay indexed by frame number.
        game.RunUntil(() =>
        {
            splashAfter.Add(game.World.Scene.Roots.Any(r => r.Name == "LaunchSplash"));
            formAfter.Add(GameEntry.UI is { } ui && ui.GetAllLoadedUIForms().Length > 0);
            return !game.App.IsStarting;
        }, what: "the first home frame");

        // Entries are the state after each frame (index 0: after boot); frame n is drawn over the state after frame n - 1.
        int frame = game.App.FramesRun;
        Assert.Equal(1, game.Log.Count(HomeFrameLine));
        Assert.True(game.Log.Has(LogLevel.Info, $"(frame {frame})."), game.Log.Dump());
        Assert.False(splashAfter[frame - 1], "the splash was gone before the frame was drawn");
        Assert.True(formAfter[frame], "a form was open when the frame was drawn");
        // With frame = 40, frame 39 was drawn over the state in entry 38 and its form state is
        // entry 39. One of the two must still rule it out, or the line came a frame late.
        Assert.True(splashAfter[frame - 2] || !formAfter[frame - 1], "the frame before did not show the home yet");
        Assert.Null(game.App.StartFailure);

        // Twenty more frames meet the same condition, yet the line must not be written again.
        game.RunFrames(20);
        Assert.Equal(1, game.Log.Count(HomeFrameLine));
        Assert.False(game.App.IsStarting);
    }

    /// <summary>
    /// The first script fails and records a StartFailure. The second succeeds but opens no form, so
    /// the start has to end without a failure and without the line.
    /// </summary>
    [Theory]
    [InlineData("function InitLuaFramework()\n  error('no home')\nend", true)]
    [InlineData("function InitLuaFramework() end\nfunction DestroyLuaFramework() end", false)]
    public void AStartThatShowsNoFormEndsWithoutAHomeFrame(string launchScript, bool fails)
    {
        using var game = new TestGame(editAssets: root => File.WriteAllText(Path.Combine(root, "Assets/GameMain/Lua/Base/LuaLaunch.lua.bytes"), launchScript));
        game.RunUntil(() => !game.App.IsStarting, what: "the end of the start", maxFrames: 300);
        Assert.Equal(fails, game.App.StartFailure is not null);
        Assert.False(game.Log.Has(HomeFrameLine));
    }

    [Fact]
    public void TheStartUpWarmUpRunsCleanAndIsJoinedOnce()
    {
        using var log = new LogCapture();
        StartupWarmup.Start();
        // Wait returns true when it joined a warm-up and false when none is left to join, hence
        // the opposite results of two calls in a row.
        Assert.True(StartupWarmup.Wait());
        Assert.False(StartupWarmup.Wait());
        Assert.False(log.Has("Start-up warm-up failed"), log.Dump());

        // A warm-up still running when the game is built is joined first, and the game starts as usual.
        StartupWarmup.Start();
        using var game = new TestGame();
        game.RunUntil(() => !game.App.IsStarting, what: "the first home frame");
        Assert.False(game.Log.Has("Start-up warm-up failed"), game.Log.Dump());
        Assert.True(game.Log.Has(LogLevel.Debug, "Boot: start-up warm-up joined in "));
    }
}
