/*
 * Boots the demo game through TestGame and judges the start from outside, by log lines, the static
 * GameEntry members, the current procedure and the application's exit code and StartFailure. A
 * test may break one asset through editAssets, then steps frames with RunUntil until a marker line
 * or state appears, and asserts on what holds at that moment. GameEntry and FrameworkRegistry are
 * static and describe the game that is running, so a test that needs two games disposes the first
 * before it builds the second.
 */
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public class BootTests
{
    [Fact]
    public void DemoBootsCountsLaunchesAcrossRunsAndShutsDownInOrder()
    {
        // Both games below share these two folders. The launch count is carried over in them,
        // which is why the second run reports launch #2.
        string data = TempFolder.Create("data");
        string assets = DemoAssets.CopyToTemp();
        using (var game = new TestGame(assets, data))
        {
            game.RunUntil(() => game.Log.Has("launch #1"), what: "first launch");
            // An exact count, so adding or removing a registered framework component has to change
            // this number too.
            Assert.Equal(25, FrameworkRegistry.Count);
            Assert.NotNull(GameEntry.Resource);
            Assert.NotNull(GameEntry.BuiltinData);
            Assert.NotNull(GameEntry.SdkBridge);
            Assert.Equal("0.1.0", GameEntry.BuiltinData!.BuildInfo!.GameVersion);

            LuaComponent host = GameEntry.LuaMgr!;
            Assert.Equal("LuaComponent", host.SceneObject.Name);
            Assert.Equal("Customs", host.Transform.Parent!.SceneObject.Name);
            Assert.IsType<ProcedureLua>(GameEntry.Procedure!.CurrentProcedure);

            game.RunFrames(70);
            Assert.True(game.Log.Has(LogLevel.Debug, "alive 1s"));
            // Shutdown is called by hand, before the using block disposes the game, so the lines
            // it writes and the destroyed host can be checked here.
            game.App.Shutdown();

            // The quit, then the scripts' farewell (still localized) and their last line, then the Lua state closes.
            string[] order = ["Vantorel quitting after", "再见，欢迎再回青梧镇。", "script framework stopped after 1 launches", "关闭 LuuEnv"];
            // Each entry is the index of the first line that contains the text, or -1 when no line
            // does.
            int[] at = [.. order.Select(text => game.Log.Lines.ToList().FindIndex(l => l.Message.Contains(text, StringComparison.Ordinal)))];
            // The check for -1 is needed beside the order check: [-1, 5, 6, 7] is in ascending
            // order although the first line is missing.
            Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), game.Log.Dump());
            // One mention in the whole log means the Lua state was closed a single time.
            Assert.Equal(1, game.Log.Count("LuuEnv"));
            Assert.True(host.SceneObject.IsDestroyed);
        }

        using (var second = new TestGame(assets, data))
        {
            second.RunUntil(() => second.Log.Has("launch #2"), what: "second launch");
            // The count went on from the stored value instead of starting again at 1.
            Assert.False(second.Log.Has("launch #1"));
        }
    }

    [Fact]
    public void TablesGetOneSummaryLineAtInfoAndOneLineEachAtDebug()
    {
        using var game = new TestGame();
        game.RunUntil(() => game.Log.Has("level Demo ready"), what: "demo level");
        (LogLevel Level, string Text)[] expected =
        [
            (LogLevel.Info, "Load 8 data tables OK."),
            (LogLevel.Debug, "Load data table 'Assets/GameMain/DataTables/Base/Music.bytes' OK."),
            (LogLevel.Debug, "Load data table 'Assets/GameMain/DataTables/Base/Model.bytes' OK."),
            (LogLevel.Info, "level Demo ready: 41 tables loaded ("),
            (LogLevel.Debug, "table Sound_Demo (0): 6 rows"),
        ];
        foreach ((LogLevel level, string text) in expected)
        {
            // The message names the expected text first, since the loop would otherwise not tell
            // which entry failed.
            Assert.True(game.Log.Has(level, text), text + Environment.NewLine + game.Log.Dump());
        }

        // Levels compare by severity, so this covers Info and above. The quote in "Load data table
        // '" keeps the summary "Load 8 data tables OK." from matching.
        Assert.DoesNotContain(game.Log.Lines, l => l.Level > LogLevel.Debug && (l.Message.StartsWith("table ", StringComparison.Ordinal) || l.Message.StartsWith("Load data table '", StringComparison.Ordinal)));
    }

    [Fact]
    public void LaunchWithEnglishReadsDictionariesFromTheEnglishFolder()
    {
        using var game = new TestGame();
        // Waiting only for the entry, not for the launch, is enough: the path is built from the
        // current language and no dictionary has to be loaded for it.
        game.RunUntil(() => GameEntry.Localization is not null, what: "entry published");
        GameEntry.Localization!.Language = Language.English;
        Assert.Equal("Assets/GameMain/Localization/English/Dictionaries/Default.bytes", AssetUtility.GetDictionaryAsset("Default", true));
    }

    [Fact]
    public void ScriptHostTemplateMissingFailsTheStartInPreload()
    {
        // The template is deleted from the game's asset folder before the boot, so the preload is
        // the first to miss it.
        using var game = new TestGame(editAssets: root => File.Delete(Path.Combine(root, "Assets/GameMain/Kilns/Component/LuaComponent.kiln")));
        // The two spaces after "Customs.Kilns" belong to the logged text and must stay for the
        // match to work.
        game.RunUntil(() => game.Log.Has(LogLevel.Fatal, "Can not load Customs.Kilns  from 'Assets/GameMain/Kilns/Component/LuaComponent.kiln' with error message 'Can not find asset"), what: "fatal line");
        Assert.IsType<ProcedurePreload>(GameEntry.Procedure!.CurrentProcedure);
        // The limit of two frames makes the run end right after the fatal line instead of waiting
        // for a template that can't arrive.
        game.RunUntil(() => game.App.IsFinished, maxFrames: 2, what: "headless run ended");
        Assert.Equal(ExitCodes.MissingAssets, game.App.ExitCode);
        Assert.Equal("Assets/GameMain/Kilns/Component/LuaComponent.kiln", game.App.StartFailure!.File);
        // The script host is made from the template, so without it the entry stays null.
        Assert.Null(GameEntry.LuaMgr);
    }

    [Fact]
    public void AnAssetFolderWithoutAssetsFailsTheStartBeforeAnyFrame()
    {
        string empty = TempFolder.Create("empty");
        using var game = new TestGame(assetRoot: empty);
        // A failed boot doesn't throw out of the constructor. It leaves Root null and StartFailure
        // set, and RunFrame then returns false without counting a frame.
        Assert.Null(game.App.Root);
        Assert.False(game.App.RunFrame());
        Assert.Equal(0, game.App.FramesRun);
        Assert.Equal(ExitCodes.MissingAssets, game.App.ExitCode);
        Assert.Contains(Path.GetFullPath(empty), game.App.StartFailure!.What);
    }

    [Fact]
    public void SecondInitCustomsLuaComponentsCreatesNoSecondHost()
    {
        using var game = new TestGame();
        game.RunUntil(() => GameEntry.LuaMgr is not null, what: "script host");
        // The first call was made during the start; this one has to notice the existing host.
        GameEntry.InitCustomsLuaComponents();
        // A second host could appear some frames later if its template loads in the background, so
        // the children are counted only after a few frames.
        game.RunFrames(5);
        SceneObject customs = GameEntry.LuaMgr!.Transform.Parent!.SceneObject;
        Assert.Single(customs.Transform.Children, c => c.SceneObject.Name == "LuaComponent");
    }

    [Theory]
    [InlineData("missing", "The script module 'Base/LuaLaunch' was not found.", 0)]
    [InlineData("syntax", "The script 'Base/LuaLaunch' failed: ')' expected near '('", 2)]
    [InlineData("runtime", "The script 'Base/LuaLaunch' failed: boom in init", 2)]
    public void ABrokenLaunchScriptFailsTheStartWithItsFileAndLine(string kind, string what, int line)
    {
        using var game = new TestGame(editAssets: root =>
        {
            string launch = Path.Combine(root, "Assets/GameMain/Lua/Base/LuaLaunch.lua.bytes");
            switch (kind)
            {
                case "missing":
                    File.Delete(launch);
                    break;
                case "syntax":
                    File.WriteAllText(launch, "function InitLuaFramework(\n  print('x'\nend");
                    break;
                default:
                    // This one parses, and fails only when InitLuaFramework is called.
                    File.WriteAllText(launch, "function InitLuaFramework()\n  error('boom in init')\nend");
                    break;
            }
        });
        game.RunUntil(() => game.App.IsFinished, what: "headless run ended");
        StartFailure failure = game.App.StartFailure!;
        Assert.Equal(ExitCodes.ScriptFailure, failure.ExitCode);
        Assert.Equal(what, failure.What);
        Assert.Equal("Assets/GameMain/Lua/Base/LuaLaunch.lua.bytes", failure.File);
        Assert.Equal(line, failure.Line);
        Assert.True(game.Log.Has(LogLevel.Fatal, "The game could not start: " + what));
        // The Lua state is closed even when the start fails, also when the script never ran.
        Assert.True(game.Log.Has("关闭 LuuEnv"));
    }

    [Fact]
    public void AScriptErrorAfterTheStartIsLoggedAndTheGameGoesOn()
    {
        // InitLuaFramework succeeds and starts the loop helper, so the start is over by the time
        // UpdateBeat raises its error. That is what separates this case from the broken launch
        // scripts above.
        using var game = new TestGame(editAssets: root => File.WriteAllText(Path.Combine(root, "Assets/GameMain/Lua/Base/LuaLaunch.lua.bytes"), """
            function InitLuaFramework() GameEntry.LuaMgr:StartUpLuaLoopHelper() end
            function UpdateBeat() error('late trouble') end
            function DestroyLuaFramework() end
            """));
        game.RunUntil(() => game.Log.Lines.Any(l => l.Level == LogLevel.Error && l.Message.Contains("late trouble")), what: "error line");
        // The error returns with further beats, so these frames show that repeated errors don't
        // end the run either.
        game.RunFrames(10);
        Assert.False(game.App.IsFinished);
        Assert.Null(game.App.StartFailure);
        Assert.Equal(ExitCodes.Ok, game.App.ExitCode);
    }
}
