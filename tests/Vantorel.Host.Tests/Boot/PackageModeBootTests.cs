/*
 * Boots the application in package resource mode and checks that the resources are ready when the
 * preload begins and that the scripts' procedure is reached. It builds GameApplication directly
 * from GameOptions instead of using TestGame, and steps it with a FrameDriver.
 */
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public class PackageModeBootTests
{
    [Fact]
    public void PackageModeInitialisesResourcesBeforePreloadAndReachesTheScripts()
    {
        string assets = DemoAssets.CopyToTemp();
        string data = TempFolder.Create("data");
        try
        {
            Boot(assets, data);
        }
        finally
        {
            // Boot has returned by now and its using declarations have disposed the application,
            // so the folders are no longer in use.
            Directory.Delete(assets, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Boot(string assets, string data)
    {
        // Declared first and therefore disposed last, so it also captures what the application
        // logs while it is disposed.
        using var log = new LogCapture();
        var options = new GameOptions
        {
            AssetRoot = assets,
            DataDir = data,
            FixedDelta = 1f / 60f,
            Headless = true,
            LogToFile = false,
            LogLevel = LogLevel.Fatal,
            ResourceMode = ResourceMode.Package,
        };
        using var app = new GameApplication(options, new HeadlessDisplay(450, 900));
        app.Boot();

        bool readyAtPreload = false;
        var frames = new FrameDriver(app.RunFrame, describe: log.Dump);
        frames.StepUntil(() =>
        {
            // This runs before the stop condition on each step. The flag limits the check to the
            // first sight of ProcedurePreload: either the resources are ready then, or the assert
            // ends the test.
            if (GameEntry.Procedure?.CurrentProcedure is ProcedurePreload && !readyAtPreload)
            {
                readyAtPreload = GameEntry.Resource!.IsReady;
                Assert.True(readyAtPreload, "preload began before the resources were initialised");
            }

            return GameEntry.Procedure?.CurrentProcedure is ProcedureLua;
        }, "the scripts' procedure is reached");

        // Reaching the procedure is not enough, as the application must also still be running
        // afterwards.
        Assert.True(frames.Running, log.Dump());
        Assert.False(log.Has(LogLevel.Error, "Can not load"), log.Dump());
    }
}
