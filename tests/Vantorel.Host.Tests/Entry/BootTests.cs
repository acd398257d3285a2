/*
 * Boots the demo through TestGame and judges it by the members GameEntry publishes and by the log.
 * Start-up is spread over frames, so the tests first run until a log line or a GameEntry member
 * appears, and only then act or assert. Failure cases damage a copy of the assets through
 * editAssets before the game starts. Covered are the launch count over two runs, the order of
 * shutdown, the dictionary path, the script host and broken launch scripts.
 */
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public class BootTests
{
    [Fact]
    public void DemoBootsCountsLaunchesAcrossRunsAndShutsDownInOrder()
    {
        // Both runs share these two folders, and the first game is disposed before the second
        // starts. The second can report launch #2 only if the count was kept in between.
        string data = TestGame.NewTempFolder("data");
        string assets = TestGame.CopyDemoAssets();
        using (var game = new TestGame(assets, data))
        {
            game.RunUntil(() => game.Log.Has("launch #1"), what: "first launch");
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
            Assert.True(game.Log.Has("alive 1s"));
            // Shut down by hand inside the using block, so that the closing log lines and the
            // destroyed host can still be checked.
            game.App.Shutdown();

            // The quit, then the scripts' farewell (still localized) and their last line, then the Lua state closes.
            string[] order = ["Vantorel quitting after", "再见，欢迎再回青梧镇。", "script framework stopped after 1 launches", "关闭 LuuEnv"];
            // Finds the first log line for each text. Positions such as 40, 42, 43, 50 equal their
            // sorted copy and pass; 40, 43, 42, 50 do not. The test for -1 is needed as well,
            // because a missing first text would still leave the list sorted.
            int[] at = [.. order.Select(text => game.Log.Lines.ToList().FindIndex(l => l.Message.Contains(text, StringComparison.Ordinal)))];
            Assert.True(at.All(i => i >= 0) && at.SequenceEqual(at.Order()), game.Log.Dump());
            Assert.Equal(1, game.Log.Count("LuuEnv"));
            Assert.True(host.SceneObject.IsDestroyed);
        }

        using (var second = new TestGame(assets, data))
        {
            second.RunUntil(() => second.Log.Has("launch #2"), what: "second launch");
            Assert.False(second.Log.Has("launch #1"));
        }
    }

    /// <summary>
    /// Checks the path only; no dictionary is loaded here. The language is changed after
    /// Localization is published, and the path built afterwards must follow it.
    /// </summary>
    [Fact]
    public void LaunchWithEnglishReadsDictionariesFromTheEnglishFolder()
    {
        using var game = new TestGame();
        game.RunUntil(() => GameEntry.Localization is not null, what: "entry published");
        GameEntry.Localization!.Language = Language.English;
        Assert.Equal("Assets/GameMain/Localization/English/Dictionaries/Default.bytes", AssetUtility.GetDictionaryAsset("Default", true));
    }

    [Fact]
    public void ScriptHostTemplateMissingLogsFatalAndStaysInPreload()
    {
        using var game = new TestGame(editAssets: root => File.Delete(Path.Combine(root, "Assets/GameMain/Kilns/Component/LuaComponent.kiln")));
        game.RunUntil(() => game.Log.Has(LogLevel.Fatal, "Can not load Customs.Kilns  from 'Assets/GameMain/Kilns/Component/LuaComponent.kiln' with error message 'Can not find asset"), what: "fatal line");
        // More frames after the fatal line show that the procedure really stays in preload and was
        // not just about to move on.
        game.RunFrames(10);
        Assert.Null(GameEntry.LuaMgr);
        Assert.IsType<ProcedurePreload>(GameEntry.Procedure!.CurrentProcedure);
    }

    [Fact]
    public void SecondInitCustomsLuaComponentsCreatesNoSecondHost()
    {
        using var game = new TestGame();
        game.RunUntil(() => GameEntry.LuaMgr is not null, what: "script host");
        GameEntry.InitCustomsLuaComponents();
        // Gives a second host time to appear before the children are counted.
        game.RunFrames(5);
        SceneObject customs = GameEntry.LuaMgr!.Transform.Parent!.SceneObject;
        Assert.Single(customs.Transform.Children, c => c.SceneObject.Name == "LuaComponent");
    }

    /// <summary>
    /// Three ways to break the launch script: the file is gone, it does not parse because of an
    /// unclosed bracket, or it parses and raises an error when its function is called. In each case
    /// an error line must appear, the app must not finish by itself, and a normal shutdown must
    /// still close the Lua state.
    /// </summary>
    [Theory]
    [InlineData("missing", "加载不了当前的 Lua 文件 fileName: Base/LuaLaunch   assetPath ")]
    [InlineData("syntax", "Base/LuaLaunch")]
    [InlineData("runtime", "boom in init")]
    public void BrokenLaunchScriptIsLoggedAndTheAppKeepsRunning(string kind, string expected)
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
                    File.WriteAllText(launch, "function InitLuaFramework() error('boom in init') end");
                    break;
            }
        });
        game.RunUntil(() => game.Log.Lines.Any(l => l.Level >= LogLevel.Error && l.Message.Contains(expected)), what: "error line");
        game.RunFrames(30);
        Assert.False(game.App.IsFinished);
        game.App.Shutdown();
        Assert.True(game.Log.Has("关闭 LuuEnv"));
    }
}
