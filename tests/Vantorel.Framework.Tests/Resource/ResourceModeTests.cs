/*
 * Checks that package mode refuses loads until InitResources has completed, and that asking for it
 * twice ends in a single callback.
 */
namespace Vantorel.Framework.Tests.Resource;

public sealed class ResourceModeTests
{
    [Fact]
    public void InPackageModeLoadsWaitForTheInitialisationAndARepeatedRequestCallsBackOnce()
    {
        using var w = new ResourceWorld();
        string name = w.Write("Assets/GameMain/Configs/Note.txt", "hello");
        w.Resource.SetResourceMode(ResourceMode.Package);

        var (_, status, error) = w.Load(name);
        Assert.Equal(LoadResourceStatus.NotReady, status);
        Assert.Contains("resources are not initialised", error);

        // Both requests raise the same counter, so a value of 1 after two frames means only one
        // was called back.
        int callbacks = 0;
        w.Resource.InitResources(() => callbacks++);
        w.Resource.InitResources(() => callbacks++);
        w.World.RunFrame();
        w.World.RunFrame();

        Assert.Equal(1, callbacks);
        Assert.True(w.Resource.IsReady);
        w.LoadOk<Engine.TextAsset>(name);
    }
}
