/*
 * Boots the game with a launch script that does nothing and inspects what the start scene supplies
 * through GameEntry: the UI camera and the model pool. Paths, camera settings and components are
 * compared exactly, so a change to either scene object shows up here.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;

namespace Vantorel.Host.Tests;

public sealed class CameraComponentTests
{
    [Fact]
    public void The_start_scene_hands_out_the_ui_camera_and_a_plain_model_pool()
    {
        using var game = new TestGame(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", "function InitLuaFramework() end"));
        game.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureLua, what: "scripts running");

        Camera camera = GameEntry.CameraMgr!.UICamera!;
        Assert.Equal("Vantorel/Customs/UICamera", camera.Transform.GetPath());
        // The mask has a single bit set, the one for the UI layer, so objects on other layers are
        // not drawn by this camera.
        Assert.Equal((100f, CameraClearFlags.Depth, 1 << Layers.NameToLayer("UI")), (camera.Depth, camera.ClearFlags, camera.CullingMask));
        Assert.True(camera.IsActiveAndEnabled);

        Transform pool = GameEntry.ModelMgr!.ModelPool!;
        Assert.Equal("Vantorel/Customs/ModelPool", pool.GetPath());
        Assert.Equal(Vector3.Zero, pool.Position);
        // A pool that gained any component besides its Transform would fail here.
        Assert.Equal([typeof(Transform)], pool.SceneObject.Components.Select(c => c.GetType()));
    }
}
