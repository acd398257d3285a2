/*
 * Runs scene loads and unloads from Lua against the two-row scene table that MediaGame installs,
 * where id 1 is a real backdrop and id 2 names a scene that does not exist. Results come back as
 * recorded script calls, which the tests compare with the scene roots, the log and the scene
 * manager's state.
 */
using Vantorel.Engine;

namespace Vantorel.Host.Tests;

/// <summary>The scene helper, driven by a script: scenes by id in the scene table, results told by id.</summary>
public sealed class LuaSceneHelperTests : IDisposable
{
    private const string RowMissing = "Can not load scene '999' from data table.";

    private readonly TestGame m_Game = MediaGame.Boot();

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// TakeCalls empties the script's list, so the results of all polls are gathered here. The
    /// three frames after the count is reached let a surplus report appear, so that exact
    /// comparisons can catch it.
    /// </summary>
    private List<string> RunUntilCalls(int count)
    {
        var calls = new List<string>();
        m_Game.RunUntil(() => { calls.AddRange(MediaGame.TakeCalls()); return calls.Count >= count; }, what: $"{count} script calls");
        m_Game.RunFrames(3);
        calls.AddRange(MediaGame.TakeCalls());
        return calls;
    }

    /// <summary>
    /// A root that has been destroyed counts as absent even if the scene still lists it, so this
    /// turns null once the unload has taken effect.
    /// </summary>
    private SceneObject? Backdrop => m_Game.World.Scene.Roots.FirstOrDefault(r => r.Name == "CutsceneBackdrop" && EngineObject.IsAlive(r));

    [Fact]
    public void Loading_then_unloading_an_id_reports_each_once_with_that_id()
    {
        MediaGame.Run("GameEntry.LuaMgr.GetLuaSceneHelper:LoadScene(1)");
        // Loading does not finish within the call: no result is recorded yet, and the scene
        // manager lists the scene as loading.
        Assert.Empty(MediaGame.TakeCalls());
        Assert.True(GameEntry.Scene!.SceneIsLoading("Assets/GameMain/Scenes/CutsceneBackdrop.scn"));

        Assert.Equal(["scene ok 1"], RunUntilCalls(1));
        SceneObject root = Backdrop!;
        Assert.NotNull(root.GetComponent<Engine.UI.Canvas>());
        Assert.NotNull(root.Find("Bookshop/WindowLeft"));

        MediaGame.Run("GameEntry.LuaMgr.GetLuaSceneHelper:UnLoadScene(1)");
        Assert.Equal(["unload ok 1"], RunUntilCalls(1));
        Assert.False(EngineObject.IsAlive(root));
        Assert.Null(Backdrop);
    }

    [Fact]
    public void An_id_without_a_row_warns_once_and_tells_nobody()
    {
        MediaGame.Run("local h = GameEntry.LuaMgr.GetLuaSceneHelper; h:LoadScene(999)");
        m_Game.RunFrames(10);

        // The missing row is noticed before any scene is requested, so there is a warning but no
        // call to the failure function, unlike id 2, whose row exists.
        Assert.Equal(1, m_Game.Log.Count(RowMissing));
        Assert.Empty(MediaGame.TakeCalls());
        Assert.Empty(GameEntry.Scene!.GetLoadedSceneAssetNames());
    }

    [Fact]
    public void Scene_manager_failures_reach_the_failure_functions_by_id()
    {
        MediaGame.Run("""
            local h = GameEntry.LuaMgr.GetLuaSceneHelper
            h:LoadScene(2)
            h:UnLoadScene(1)
            """);

        // Id 2 fails because its scene is missing, id 1 because it was never loaded. Sorting makes
        // the comparison independent of which failure arrives first.
        Assert.Equal(["scene fail 2", "unload fail 1"], RunUntilCalls(2).Order());
        Assert.True(m_Game.Log.Has(LogLevel.Warning, "NoSuchBackdrop.scn"));
        Assert.Null(Backdrop);
    }

    [Fact]
    public void After_shutdown_no_scene_event_reaches_the_scripts()
    {
        MediaGame.Run("""
            local h = GameEntry.LuaMgr.GetLuaSceneHelper
            h:Shutdown()
            h:LoadScene(1)
            """);
        // The load itself still works after Shutdown. With no report to wait for, the test watches
        // for the backdrop root instead.
        m_Game.RunUntil(() => Backdrop is not null, what: "the scene loaded");
        m_Game.RunFrames(3);

        Assert.Empty(MediaGame.TakeCalls());
        Assert.Equal(0, GameEntry.Event!.Count(Framework.LoadSceneSuccessEventArgs.EventId));

        // Functions alone, without Initialize, hear nothing either.
        MediaGame.Run("""
            local h = GameEntry.LuaMgr.GetLuaSceneHelper
            h:LuaSetInit(function(id) calls[#calls + 1] = 'late ' .. id end, nil, nil, nil)
            h:UnLoadScene(1)
            """);
        m_Game.RunUntil(() => Backdrop is null, what: "the scene unloaded");
        m_Game.RunFrames(3);
        Assert.Empty(MediaGame.TakeCalls());
    }
}
