using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public class PackageModeBootTests
{
    [Fact]
    public void PackageModeInitialisesResourcesBeforePreloadAndReachesTheScripts()
    {
        string assets = TestGame.CopyDemoAssets();
        string data = TestGame.NewTempFolder("data");
        try
        {
            Boot(assets, data);
        }
        finally
        {
            Directory.Delete(assets, recursive: true);
            Directory.Delete(data, recursive: true);
        }
    }

    private static void Boot(string assets, string data)
    {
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
        for (int i = 0; i < 600 && GameEntry.Procedure?.CurrentProcedure is not ProcedureLua; i++)
        {
            if (GameEntry.Procedure?.CurrentProcedure is ProcedurePreload && !readyAtPreload)
            {
                readyAtPreload = GameEntry.Resource!.IsReady;
                Assert.True(readyAtPreload, "preload began before the resources were initialised");
            }

            Assert.True(app.RunFrame());
        }

        Assert.True(GameEntry.Procedure?.CurrentProcedure is ProcedureLua, log.Dump());
        Assert.False(log.Has(LogLevel.Error, "Can not load"), log.Dump());
    }
}
