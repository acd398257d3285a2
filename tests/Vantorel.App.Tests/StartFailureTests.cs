/*
 * Provokes failed starts and checks how they are reported, mostly by running the app as a process
 * and reading its exit code and output. One class boots the game inside the shared window instead,
 * which allows it to press Esc and watch the frame loop end. Both take their folders from the
 * scratch helper, which prepares a broken asset tree on request and removes everything when
 * disposed.
 */
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Raylib;

namespace Vantorel.App.Tests;

/// <summary>Runs that cannot start, or options that cannot be used: a clear line, an exit code of their own, and in a window the error screen.</summary>
public sealed class StartFailureTests
{
    /// <summary>
    /// The cases separate a script that fails to compile, exit code 4, from assets that are absent,
    /// exit code 3. The log level is fatal, yet the message must still appear and name the log
    /// file.
    /// </summary>
    [Theory]
    [InlineData("syntax", 4, "The script 'Base/LuaLaunch' failed: ')' expected near '(' (Assets/GameMain/Lua/Base/LuaLaunch.lua.bytes, line 1)")]
    [InlineData("empty", 3, "has no 'Assets/GameMain' folder")]
    [InlineData("no-template", 3, "Assets/GameMain/Kilns/Component/LuaComponent.kiln")]
    public void AHeadlessRunThatCannotStartExitsAtOnceWithItsCode(string kind, int code, string expected)
    {
        using var run = new Scratch();
        string assets = run.Assets(kind);
        (int exit, string output) = AppProcess.Run(["--headless", "--fixed-delta", "0.02", "--log-level", "fatal", "--assets", assets, "--data-dir", run.Data]);
        Assert.True(exit == code, output);
        Assert.Contains("The game could not start: ", output);
        Assert.Contains(expected, output);
        Assert.Contains(Path.Combine(run.Data, "Logs", "Vantorel.log"), output);
    }

    [Theory]
    [InlineData("--data-dir", "{scratch}/blocked/data", "--data-dir '{scratch}/blocked/data' cannot be created or written")]
    [InlineData("--input", "{scratch}/missing.txt", "--input '{scratch}/missing.txt' cannot be used")]
    [InlineData("--screenshot", "shot.png", "--screenshot needs a window")]
    [InlineData("--screenshot", "shot.tga", "--screenshot writes .png, .jpg, .jpeg, .bmp files, not 'shot.tga'.")]
    public void OptionsThatCannotBeUsedAreRefusedWithOneLineAndTwo(string option, string value, string expected)
    {
        using var run = new Scratch();
        // A plain file stands where the first case wants a parent folder, so creating
        // "blocked/data" has to fail whatever the user's permissions are.
        File.WriteAllText(Path.Combine(run.Root, "blocked"), "a file where a folder would go");
        // In the first case the unusable folder is passed both here and as the tested option, so
        // the two --data-dir values agree and it does not matter which one the app takes.
        string data = option == "--data-dir" ? value.Replace("{scratch}", run.Root) : run.Data;
        (int exit, string output) = AppProcess.Run(["--headless", "--frames", "5", "--data-dir", data, option, value.Replace("{scratch}", run.Root)]);
        Assert.Equal(2, exit);
        Assert.Contains(expected.Replace("{scratch}", run.Root), output);
        Assert.DoesNotContain("Unhandled exception", output);
    }

    [Fact]
    public void WithoutADisplayTheReasonAndTheHintAreGivenOnce()
    {
        using var run = new Scratch();
        (int exit, string output) = AppProcess.Run(["--frames", "5", "--data-dir", run.Data], withoutDisplay: true);
        Assert.Equal(1, exit);
        // Exact counts rather than a contains check, so a reason or hint printed twice also fails.
        Assert.Equal(1, Count(output, "Could not open a window"));
        Assert.Equal(1, Count(output, "--headless"));
    }

    [DisplayFact]
    public void InAWindowABrokenLaunchScriptShowsTheErrorScreenAndExitsWithFour()
    {
        using var run = new Scratch();
        string shot = Path.Combine(run.Root, "failed.jpg");
        (int exit, string output) = AppProcess.Run(["--frames", "20", "--screenshot", shot, "--log-level", "fatal", "--assets", run.Assets("syntax"), "--data-dir", run.Data]);
        // The screenshot must be written although the run ends with an error code, so the error
        // screen has to be drawn for some frames before the exit.
        Assert.True(exit == 4, output);
        byte[] jpeg = File.ReadAllBytes(shot);
        Assert.Equal(new byte[] { 0xFF, 0xD8 }, jpeg[..2]);
        RgbaImage image = RgbaImage.Load(shot);
        Assert.Equal((450, 900), (image.Width, image.Height));

        // 450 px across a 1024-unit screen: the card starts 40 units in, its red strip 112 units down.
        ImageAssert.PixelNear(image, 5, 5, (0xF4, 0xF5, 0xF7), 12, "background");
        ImageAssert.PixelNear(image, 225, 52, (0xEF, 0x44, 0x44), 12, "alert strip");
        ImageAssert.PixelNear(image, 225, 600, (0xFF, 0xFF, 0xFF), 12, "card");
        // Dark pixels are counted in the title's area instead of comparing glyphs, which shows
        // that text was drawn without tying the test to exact rendering.
        int ink = image.Count(new Rect(30, 80, 390, 40), p => p.R < 100);
        Assert.True(ink > 200, $"the title is drawn ({ink} dark pixels)");
    }

    private static int Count(string text, string part)
    {
        // Counts matches that do not overlap, because each search starts behind the last one. The
        // part must hold at least one character, or the position would not advance.
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + part.Length, StringComparison.Ordinal))
        {
            n++;
        }

        return n;
    }
}

/// <summary>The error screen in the shared test window, drawn without any asset, and Esc quitting it.</summary>
[Collection(WindowCollection.Name)]
public sealed class StartFailureWindowTests(SharedWindow window)
{
    [DisplayFact]
    public void Without_assets_the_screen_draws_in_its_own_font_and_Esc_quits()
    {
        using var run = new Scratch();
        string shot = Path.Combine(run.Root, "failed.png");
        RaylibDisplay display = window.Display;
        var input = new ScriptedInputSource();
        // Declared after the scratch folder, so it is disposed first and the game is finished
        // before its folders are deleted.
        using var game = new GameApplication(
            new GameOptions { AssetRoot = run.Assets("empty"), DataDir = run.Data, FixedDelta = 1f / 60f, LogToFile = false, LogLevel = Engine.LogLevel.Fatal },
            display, null, new RaylibRenderer(), input);
        game.Boot();
        // Boot returns normally on missing assets and records the failure in the exit code; the
        // frames that follow draw the error screen.
        Assert.Equal(ExitCodes.MissingAssets, game.ExitCode);
        var frames = new FrameDriver(game.RunFrame, input);
        frames.Step(3);
        Assert.True(frames.Running, "the error screen keeps the window open");

        bool? written = null;
        display.RequestScreenshot(shot, ok => written = ok);
        frames.Step();
        Assert.True(written);
        RgbaImage image = RgbaImage.Load(shot);
        int titleInk = image.Count(new Rect(30, 80, 390, 40), p => p.R < 100);
        // A second area below the title, so a screen that shows the heading but not the cause
        // fails.
        int detailInk = image.Count(new Rect(30, 150, 390, 110), p => p.R < 100);
        Assert.True(titleInk > 200, $"the title is drawn ({titleInk} dark pixels)");
        Assert.True(detailInk > 200, $"what failed is drawn ({detailInk} dark pixels)");

        // Quitting takes effect one frame late: the frame that receives the key still reports that
        // it is running, and the next call to RunFrame returns false.
        frames.Keys(Key.Escape);
        Assert.True(frames.Running, "the frame that hears Esc still runs");
        Assert.False(game.RunFrame());
        Assert.True(game.IsFinished);
    }
}

/// <summary>A scratch folder with a data folder and, on request, a broken copy of the demo assets.</summary>
internal sealed class Scratch : IDisposable
{
    public Scratch()
    {
        // Eight hex digits of a fresh GUID keep runs apart. Just the root is created here; the
        // data folder is left for the app to make.
        Root = Path.Combine(Path.GetTempPath(), "vantorel-start-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(Root);
    }

    public string Root { get; }

    public string Data => Path.Combine(Root, "data");

    /// <summary>"empty": a folder without assets; "syntax": the launch script cannot compile; "no-template": the script host's template is gone.</summary>
    public string Assets(string kind)
    {
        // Calls on one instance share this folder, so a second call with another kind would add to
        // what the first one left.
        string target = Path.Combine(Root, "assets");
        Directory.CreateDirectory(target);
        if (kind == "empty")
        {
            return target;
        }

        DemoAssets.CopyTo(target);

        if (kind == "syntax")
        {
            File.WriteAllText(Path.Combine(target, "Assets/GameMain/Lua/Base/LuaLaunch.lua.bytes"), "function InitLuaFramework( print('x') end\n");
        }
        else
        {
            File.Delete(Path.Combine(target, "Assets/GameMain/Kilns/Component/LuaComponent.kiln"));
        }

        return target;
    }

    public void Dispose() => TempFolder.TryDelete(Root);
}
