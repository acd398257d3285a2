/*
 * Exercises the model component of a headless demo: loading by table id, showing, turning, placing
 * and releasing models. The constructor boots the game through ModelGame, which swaps the model
 * table for fixture rows, and hands the component two Lua functions that record how loads end.
 * Tests then request loads, run frames until they finish, and compare the Lua record, the children
 * of the pool, the recycle count and the log. Since the component is reached through the static
 * GameEntry, it can be read only after the boot.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Framework;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests;

public sealed class ModelComponentTests : IDisposable
{
    private readonly TestGame m_Game;
    private readonly LuaEnv m_Lua = new();
    private readonly ModelComponent m_Models;

    public ModelComponentTests()
    {
        // The boot has to come first, because GameEntry.ModelMgr is static state that the running
        // game fills.
        m_Game = ModelGame.Boot();
        m_Models = GameEntry.ModelMgr!;
        // The chunk returns two closures over the Lua global calls. DoString hands them back in
        // order, so the first records a success as 'ok 1' and the second a failure as 'fail 4'.
        object?[] functions = m_Lua.DoString("""
            calls = {}
            return function(id) calls[#calls + 1] = 'ok ' .. id end,
                   function(id) calls[#calls + 1] = 'fail ' .. id end
            """);
        m_Models.LuaSetInit((LuaFunction)functions[0]!, (LuaFunction)functions[1]!);
    }

    public void Dispose()
    {
        m_Lua.Dispose();
        m_Game.Dispose();
    }

    private Transform Pool => m_Models.ModelPool!;

    /// <summary>
    /// The record leaves Lua as one joined string and is split again here. An empty table joins to
    /// an empty string, which RemoveEmptyEntries turns into an empty array instead of an array with
    /// one blank entry.
    /// </summary>
    private string[] Calls() => ((string)m_Lua.DoString("return table.concat(calls, ';')")[0]!).Split(';', StringSplitOptions.RemoveEmptyEntries);

    /// <summary>
    /// Waits on the resource counter instead of IsLoadingModel, since a model released during its
    /// load stops counting as loading at once while its asset may still be on the way.
    /// </summary>
    private void RunUntilLoadsEnd() => m_Game.RunUntil(() => GameEntry.Resource!.LoadingCount == 0, what: "loads finished");

    /// <summary>
    /// The wait also ends when a load fails, and the null would then pass through the "!"
    /// unnoticed, so use this only for ids whose template exists.
    /// </summary>
    private SceneObject Load(int id)
    {
        m_Models.LoadModel(id);
        m_Game.RunUntil(() => !m_Models.IsLoadingModel(id), what: "model " + id + " loaded");
        return m_Models.GetModelSceneObject(id)!;
    }

    private List<SceneObject> LiveInstances() => [.. Pool.Children.Select(c => c.SceneObject).Where(o => !o.IsDestroyed)];

    [Fact]
    public void A_loaded_model_is_reported_at_once_without_another_load()
    {
        SceneObject crate = Load(ModelGame.Crate);
        Assert.Equal(["ok 1"], Calls());

        // No frame runs between this call and the checks, so the second report has to come from
        // inside LoadModel itself.
        m_Models.LoadModel(ModelGame.Crate);
        Assert.Equal(["ok 1", "ok 1"], Calls());
        Assert.Equal(0, GameEntry.Resource!.LoadingCount);
        Assert.False(m_Models.IsLoadingModel(ModelGame.Crate));
        Assert.Same(crate, m_Models.GetModelSceneObject(ModelGame.Crate));
    }

    [Fact]
    public void Two_loads_of_one_id_before_it_arrives_give_one_load_and_one_report()
    {
        // The count is compared with this baseline, so loads already under way do not disturb the
        // result.
        int before = GameEntry.Resource!.LoadingCount;
        m_Models.LoadModel([ModelGame.Crate, ModelGame.Crate]);
        Assert.Equal(before + 1, GameEntry.Resource.LoadingCount);
        Assert.True(m_Models.IsLoadingModel(ModelGame.Crate));

        RunUntilLoadsEnd();
        // The extra frames give a duplicate report or a second instance time to show up before the
        // checks.
        m_Game.RunFrames(2);
        Assert.Equal(["ok 1"], Calls());
        SceneObject crate = Assert.Single(LiveInstances());
        Assert.Equal(["Lid"], crate.Transform.Children.Select(c => c.SceneObject.Name));
    }

    [Fact]
    public void An_id_without_a_row_warns_every_time_and_never_loads()
    {
        m_Models.LoadModel(99);
        Assert.False(m_Models.IsLoadingModel(99));
        // Asking twice shows that the failed lookup is neither remembered nor silenced: two calls,
        // two warnings.
        m_Models.LoadModel(99);

        Assert.Equal(2, m_Game.Log.Count("Can not load Model '99' from data table."));
        Assert.False(m_Models.IsLoadingModel(99));
        Assert.Empty(Calls());
    }

    [Fact]
    public void A_row_whose_template_is_missing_reports_failure_by_id()
    {
        // Row 4 is in the table but names a template that Boot does not write, so the lookup
        // succeeds and the failure comes later, from the resource load.
        m_Models.LoadModel(ModelGame.Missing);
        m_Game.RunUntil(() => Calls().Length > 0, what: "failure reported");

        Assert.Equal(["fail 4"], Calls());
        Assert.False(m_Models.IsLoadingModel(ModelGame.Missing));
        // Only the start of the message is compared, because the error text after the quote comes
        // from the resource loader.
        Assert.True(m_Game.Log.Has(LogLevel.Warning, "Can not load Model.Kilns  from 'Assets/GameMain/Kilns/Fixture/Nowhere.kiln' with error message '"), m_Game.Log.Dump());
        Assert.Empty(LiveInstances());
    }

    [Fact]
    public void A_loaded_model_hangs_under_the_pool_hidden_until_shown()
    {
        SceneObject crate = Load(ModelGame.Crate);
        Assert.Same(Pool, crate.Transform.Parent);
        Assert.False(crate.ActiveSelf);

        m_Models.ShowOrHiddenModelForID(ModelGame.Crate, true);
        Assert.True(crate.ActiveInHierarchy);
        m_Models.ShowOrHiddenModelForID(ModelGame.Crate, false);
        Assert.False(crate.ActiveSelf);
    }

    [Fact]
    public void Released_models_vanish_from_lookups_at_once_and_are_destroyed_one_a_frame()
    {
        SceneObject[] instances = [Load(ModelGame.Crate), Load(ModelGame.Barrel), Load(ModelGame.Lantern)];
        // A release takes the ids out of the lookup and queues the instances; the destruction
        // itself waits for the following frames.
        m_Models.ReadyModelRelease([ModelGame.Crate, ModelGame.Barrel, ModelGame.Lantern]);

        foreach (int id in new[] { ModelGame.Crate, ModelGame.Barrel, ModelGame.Lantern })
        {
            Assert.Null(m_Models.GetModelSceneObject(id));
            Assert.True(m_Game.Log.Has(LogLevel.Error, "获取不到 ID为： " + id + " , 的模型实例, 请检查配置表。"));
        }

        // After frame 1 one instance is destroyed and two are queued, after frame 2 it is two and
        // one, after frame 3 three and none. The order among them is left open.
        for (int frame = 1; frame <= 3; frame++)
        {
            m_Game.RunFrames(1);
            Assert.Equal(frame, instances.Count(i => i.IsDestroyed));
            Assert.Equal(3 - frame, m_Models.RecycleCount);
        }

        Assert.All(instances, i => Assert.True(i.IsDestroyed));
    }

    [Fact]
    public void Release_all_destroys_loaded_and_released_models_in_one_frame()
    {
        SceneObject[] instances = [Load(ModelGame.Crate), Load(ModelGame.Barrel)];
        // One model waits in the recycle queue and the other is still loaded, so ReleaseAll has to
        // cover both. At the usual pace of one a frame, a single frame would leave one alive.
        m_Models.ReadyModelRelease(ModelGame.Crate);
        m_Models.ReleaseAll();
        m_Game.RunFrames(1);

        Assert.All(instances, i => Assert.True(i.IsDestroyed));
        Assert.Equal(0, m_Models.RecycleCount);
        Assert.Null(m_Models.GetModelSceneObject(ModelGame.Barrel));
    }

    [Fact]
    public void A_model_released_while_loading_never_appears()
    {
        m_Models.LoadModel(ModelGame.Crate);
        m_Models.ReadyModelRelease(ModelGame.Crate);
        Assert.False(m_Models.IsLoadingModel(ModelGame.Crate));

        RunUntilLoadsEnd();
        // The asset still arrives after the release; these frames would reveal an instance made
        // from it too late.
        m_Game.RunFrames(2);
        Assert.Empty(LiveInstances());
        Assert.Null(m_Models.GetModelSceneObject(ModelGame.Crate));
        Assert.Empty(Calls());

        // Asked for again later, it loads as usual.
        Load(ModelGame.Crate);
        // The earlier release must not linger and cancel this new load, and the dropped one must
        // not add a report of its own.
        Assert.Single(LiveInstances());
        Assert.Equal(["ok 1"], Calls());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_load_asked_for_again_after_a_release_while_loading_gives_one_model(bool releaseAgain)
    {
        // These calls run without a frame between them, so they meet while the first load is
        // pending and the last request decides: a load leaves one model and one report, a release
        // leaves neither.
        m_Models.LoadModel(ModelGame.Crate);
        m_Models.ReadyModelRelease(ModelGame.Crate);
        m_Models.LoadModel(ModelGame.Crate);
        if (releaseAgain)
        {
            m_Models.ReadyModelRelease(ModelGame.Crate);
        }

        RunUntilLoadsEnd();
        m_Game.RunFrames(2);
        if (releaseAgain)
        {
            Assert.Empty(LiveInstances());
            Assert.Empty(Calls());
        }
        else
        {
            Assert.Same(Assert.Single(LiveInstances()), m_Models.GetModelSceneObject(ModelGame.Crate));
            Assert.Equal(["ok 1"], Calls());
        }

        Assert.False(m_Models.IsLoadingModel(ModelGame.Crate));
    }

    /// <summary>
    /// The expected degrees are the input times the speed of 0.2 with the sign turned: x = 10 gives
    /// -2 about up, and x = -25, y = 5 gives 5 about up and -1 about right.
    /// </summary>
    [Theory]
    [InlineData(10f, 0f, -2f, 0f)]
    [InlineData(0f, 10f, 0f, -2f)]
    [InlineData(-25f, 5f, 5f, -1f)]
    public void A_turn_goes_about_the_models_own_up_then_right_axis(float x, float y, float upDegrees, float rightDegrees)
    {
        SceneObject crate = Load(ModelGame.Crate);
        // The tilted start tells the model's own axes from the world's; from an upright start a
        // turn about up would look the same either way.
        Quaternion start = Quaternion.CreateFromYawPitchRoll(0.7f, -0.3f, 0.2f);
        crate.Transform.Rotation = start;
        Assert.Equal(0.2f, m_Models.ModelRotationSpeed);

        m_Models.SetModelRotation(ModelGame.Crate, x, y);

        // In System.Numerics the right-hand factor is applied first, so multiplying after start
        // turns about the model's own axes. Putting start last would turn about the world's.
        Quaternion expected = start
            * Quaternion.CreateFromAxisAngle(Vector3.UnitY, upDegrees * MathF.PI / 180f)
            * Quaternion.CreateFromAxisAngle(Vector3.UnitX, rightDegrees * MathF.PI / 180f);
        // A quaternion and its negative describe the same rotation, hence the absolute value; a
        // dot product near 1 means that the rotations match.
        Assert.InRange(MathF.Abs(Quaternion.Dot(expected, crate.Transform.Rotation)), 0.999999f, 1.000001f);
    }

    [Fact]
    public void Layer_and_place_reach_the_instance_and_its_children()
    {
        SceneObject crate = Load(ModelGame.Crate);
        m_Models.SetLayerRecursively(ModelGame.Crate, 10);
        m_Models.SetModelLocalPoint(ModelGame.Crate, 1f, -2f, 3f);

        // Child 0 is the Lid of the fixture template, so the second 10 shows that the layer went
        // down the hierarchy.
        Assert.Equal([10, 10], new[] { crate.Layer, crate.Transform.GetChild(0).SceneObject.Layer });
        Assert.Equal(new Vector3(1f, -2f, 3f), crate.Transform.LocalPosition);
    }

    [Fact]
    public void Operations_on_an_id_without_an_instance_warn_and_change_nothing()
    {
        m_Models.SetLayerRecursively(7, 10);
        m_Models.SetModelLocalPoint(7, 1f, 2f, 3f);
        m_Models.SetModelRotation(7, 10f, 0f);
        m_Models.ShowOrHiddenModelForID(7, true);
        m_Models.ReadyModelRelease(7);

        // Five operations were called, but this warning is expected three times.
        Assert.Equal(3, m_Game.Log.Count("ModelAssetID: 7 is Null"));
        Assert.Empty(LiveInstances());
        Assert.Equal(0, m_Models.RecycleCount);
    }
}

/// <summary>The demo booted headless with no scripts of its own and a model table of small fixtures.</summary>
internal static class ModelGame
{
    public const int Crate = 1;
    public const int Barrel = 2;
    public const int Lantern = 3;
    /// <summary>
    /// Has a table row but no template file, for tests of a failing load.
    /// </summary>
    public const int Missing = 4;

    private const string TableAsset = "Assets/GameMain/DataTables/Fixture/ModelFixture.txt";

    public static TestGame Boot()
    {
        var game = new TestGame(editAssets: root =>
        {
            TestGame.WriteScript(root, "Base/LuaLaunch", "function InitLuaFramework() end");
            // Columns are separated by tabs and the first one holds the "#" of the heading lines,
            // so data rows must begin with a tab. Only the four data rows count towards the
            // table's size.
            WriteAsset(root, TableAsset, """
                #	Id	Remark	AssetName	AssetType
                #	int	string	string	string
                	1	木箱	Crate	Fixture
                	2	木桶	Barrel	Fixture
                	3	提灯	Lantern	Fixture
                	4	无	Nowhere	Fixture
                """);
            foreach (string name in new[] { "Crate", "Barrel", "Lantern" })
            {
                WriteAsset(root, AssetUtility.GetModelKilns(name, "Fixture"),
                    "{ \"kiln\": 1, \"root\": { \"name\": \"" + name + "\", \"children\": [ { \"name\": \"Lid\" } ] } }");
            }
        });
        game.RunUntil(() => GameEntry.Procedure?.CurrentProcedure is ProcedureLua, what: "scripts running");
        DataTableComponent tables = GameEntry.DataTable!;
        // Dropping the loaded table first means that the wait below can be met only by the
        // fixture's four rows.
        tables.DestroyDataTable<DRModel>();
        tables.LoadDataTable("Model", TableAsset, null);
        game.RunUntil(() => tables.GetDataTable<DRModel>()?.Count == 4, what: "model table");
        return game;
    }

    private static void WriteAsset(string root, string assetName, string text)
    {
        string path = Path.Combine(root, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // A raw string literal takes the line endings of its source file, so a checkout with CRLF
        // would otherwise write different assets.
        File.WriteAllText(path, text.Replace("\r\n", "\n"));
    }
}
