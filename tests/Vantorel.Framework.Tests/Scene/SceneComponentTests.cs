/*
 * Drives the scene manager through loads, unloads, clashing requests and broken files, and
 * compares the outcome strings that SceneWorld records from its events. The constructor writes an
 * image and a scene that refers to it, so a test begins with a loadable scene made of two assets.
 * A load or unload is only requested by the call; its result arrives while frames run, so tests
 * wait for a number of outcomes before they check state. That number counts from the start of the
 * test, not from the last wait. xUnit creates a new instance, and with it a new world, for each
 * test case.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Framework.Tests.DataTable;
using Vantorel.Framework.Tests.Resource;

namespace Vantorel.Framework.Tests.Scene;

/// <summary>
/// SceneWorld clears the static FrameworkRegistry, so this class joins a collection: xUnit does not
/// run the classes of one collection in parallel, and they can not clear it under each other.
/// </summary>
[Collection(FrameworkRegistryCollection.Name)]
public sealed class SceneComponentTests : IDisposable
{
    private const string Backdrop = "Assets/GameMain/Scenes/Backdrop.scn";
    private const string Dot = "Assets/GameMain/Scenes/Dot.png";

    /// <summary>
    /// The root is called Authored here while the file is called Backdrop, which lets the tests
    /// tell which name wins. The comment inside the JSON is deliberate input too: the loader has to
    /// accept it.
    /// </summary>
    private const string BackdropText = $$"""
        {
          // A scene with an image that refers to another asset.
          "scene": 1,
          "root": {
            "name": "Authored",
            "children": [
              { "name": "Sky", "components": [ { "type": "Vantorel.Engine.UI.Image", "fields": { "m_Sprite": { "asset": "{{Dot}}" } } } ] },
              { "name": "Ground" }
            ]
          }
        }
        """;

    /// <summary>
    /// Field initializers run before the constructor body, so the world is ready when the
    /// constructor writes its assets.
    /// </summary>
    private readonly SceneWorld m_World = new();

    public SceneComponentTests()
    {
        ComponentTypes.Register(typeof(Image));
        m_World.Write(Dot, ResourceWorld.Png(1, 1, 0, [200]));
        m_World.Write(Backdrop, BackdropText);
    }

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void A_scene_arrives_in_a_later_frame_under_a_root_named_after_its_file()
    {
        m_World.Scenes.LoadScene(Backdrop, 0, "first");

        Assert.True(m_World.Scenes.SceneIsLoading(Backdrop));
        Assert.False(m_World.Scenes.SceneIsLoaded(Backdrop));
        Assert.Null(m_World.World.Scene.Find("Backdrop"));
        m_World.World.RunFrames(1);
        // One frame is not enough for the load to finish, so the test would notice an outcome that
        // comes too early.
        Assert.Empty(m_World.Outcomes);

        m_World.RunUntilOutcome();

        Assert.Equal(["load ok Backdrop.scn first"], m_World.Outcomes);
        Assert.Equal([0f, 1f], m_World.Progress);
        SceneObject root = Assert.Single(m_World.World.Scene.Roots, r => r.Name == "Backdrop");
        Assert.Same(root, m_World.Scenes.GetSceneRoot(Backdrop));
        // A sprite here shows that the referenced image was resolved before the success was
        // reported.
        Assert.NotNull(root.Find("Sky")!.GetComponent<Image>()!.Sprite);
        Assert.NotNull(root.Find("Ground"));
        Assert.True(m_World.Scenes.SceneIsLoaded(Backdrop));
        Assert.False(m_World.Scenes.SceneIsLoading(Backdrop));
        Assert.Equal([Backdrop], m_World.Scenes.GetLoadedSceneAssetNames());
    }

    [Fact]
    public void Unloading_destroys_the_root_gives_the_assets_back_and_allows_a_new_load()
    {
        m_World.Scenes.LoadScene(Backdrop, 0, 1);
        m_World.RunUntilOutcome();
        SceneObject root = m_World.Scenes.GetSceneRoot(Backdrop)!;
        // The two assets are the scene and the image it refers to.
        Assert.Equal(2, m_World.Resource.LoadedAssetCount);

        m_World.Scenes.UnloadScene(Backdrop, 2);

        // These flags change with the request itself, before a frame has run; the destroyed root
        // and the released assets are checked only after the outcome.
        Assert.True(m_World.Scenes.SceneIsUnloading(Backdrop));
        Assert.False(m_World.Scenes.SceneIsLoaded(Backdrop));
        Assert.Empty(m_World.Scenes.GetLoadedSceneAssetNames());
        // Waits for 2 because the load has already added one outcome.
        m_World.RunUntilOutcome(2);
        Assert.Equal(["load ok Backdrop.scn 1", "unload ok Backdrop.scn 2"], m_World.Outcomes);
        Assert.False(EngineObject.IsAlive(root));
        Assert.DoesNotContain(m_World.World.Scene.Roots, r => r.Name == "Backdrop");
        Assert.False(m_World.Scenes.SceneIsUnloading(Backdrop));
        Assert.Equal(0, m_World.Resource.LoadedAssetCount);

        m_World.Scenes.LoadScene(Backdrop, 0, 3);
        m_World.RunUntilOutcome(3);
        Assert.Equal("load ok Backdrop.scn 3", m_World.Outcomes[^1]);
        // The second load must build new objects and not bring back the destroyed root.
        Assert.NotSame(root, m_World.Scenes.GetSceneRoot(Backdrop));
    }

    [Fact]
    public void Requests_that_clash_with_the_scene_state_fail_with_a_message_and_change_nothing()
    {
        // The user data labels each request so that the outcomes can be matched to it. Three of
        // these four requests are refused and one loads, which gives the four outcomes awaited
        // below; the last load is refused because the scene is there by then.
        m_World.Scenes.UnloadScene(Backdrop, "never loaded");
        m_World.Scenes.LoadScene(Backdrop, 0, "load");
        m_World.Scenes.LoadScene(Backdrop, 0, "while loading");
        m_World.Scenes.UnloadScene(Backdrop, "unload while loading");
        m_World.RunUntilOutcome(4);
        m_World.Scenes.LoadScene(Backdrop, 0, "while loaded");
        m_World.RunUntilOutcome(5);

        // The order matters as well: the refusals made during loading are reported before the load
        // that was requested ahead of two of them.
        Assert.Equal(
            [
                "unload fail Backdrop.scn never loaded: Scene asset 'Assets/GameMain/Scenes/Backdrop.scn' is not loaded.",
                "load fail Backdrop.scn while loading: Scene asset 'Assets/GameMain/Scenes/Backdrop.scn' is being loaded.",
                "unload fail Backdrop.scn unload while loading: Scene asset 'Assets/GameMain/Scenes/Backdrop.scn' is being loaded; unload it once it has loaded.",
                "load ok Backdrop.scn load",
                "load fail Backdrop.scn while loaded: Scene asset 'Assets/GameMain/Scenes/Backdrop.scn' is already loaded.",
            ],
            m_World.Outcomes);
        Assert.Single(m_World.World.Scene.Roots, r => r.Name == "Backdrop");
        Assert.Contains(m_World.Log, l => l.Contains("is already loaded", StringComparison.Ordinal));
    }

    /// <summary>
    /// A null text means that no file is written. The rest fail at different depths: broken JSON, a
    /// wrong or absent version, no root, an unknown component on a nested child, and an image that
    /// does not exist.
    /// </summary>
    public static TheoryData<string, string?, string> BrokenScenes => new()
    {
        { "Missing.scn", null, "Can not find asset" },
        { "Truncated.scn", """{ "scene": 1, "root": { "name": "Half", "children": [ """, "malformed JSON at line 1" },
        { "NoVersion.scn", """{ "root": { "name": "A" } }""", "missing \"scene\": 1" },
        { "Future.scn", """{ "scene": 2, "root": { "name": "A" } }""", "unsupported scene version 2" },
        { "NoRoot.scn", """{ "scene": 1 }""", "missing 'root'" },
        { "UnknownType.scn", """{ "scene": 1, "root": { "name": "A", "children": [ { "name": "B", "components": [ { "type": "NoSuchWidget" } ] } ] } }""", "NoSuchWidget" },
        { "MissingImage.scn", """{ "scene": 1, "root": { "name": "A", "components": [ { "type": "Vantorel.Engine.UI.Image", "fields": { "m_Sprite": { "asset": "Assets/GameMain/Scenes/Gone.png" } } } ] } }""", "Gone.png" },
        { "NotAnObject.scn", "[1, 2]", "a scene is a JSON object" },
    };

    [Theory]
    [MemberData(nameof(BrokenScenes))]
    public void A_missing_or_broken_scene_fails_naming_the_asset_and_leaves_nothing_behind(string file, string? text, string problem)
    {
        string assetName = "Assets/GameMain/Scenes/" + file;
        if (text is not null)
        {
            m_World.Write(assetName, text);
        }

        // Taken before the load because the world already holds the Framework object, so the count
        // to return to is not 0.
        int roots = m_World.World.Scene.Roots.Count;
        m_World.Scenes.LoadScene(assetName, 0, 7);
        m_World.RunUntilOutcome();

        string outcome = Assert.Single(m_World.Outcomes);
        Assert.StartsWith($"load fail {file} 7: Can not load scene '{assetName}'", outcome);
        Assert.Contains(problem, outcome);
        Assert.Equal(roots, m_World.World.Scene.Roots.Count);
        // Neither the scene nor anything it refers to may stay loaded after the failure.
        Assert.Equal(0, m_World.Resource.LoadedAssetCount);
        Assert.False(m_World.Scenes.SceneIsLoaded(assetName) || m_World.Scenes.SceneIsLoading(assetName));

        // The name is free again: a repaired file loads.
        m_World.Write(assetName, BackdropText);
        m_World.Scenes.LoadScene(assetName, 0, 8);
        // Waits for 2 since the failure above was the first outcome.
        m_World.RunUntilOutcome(2);
        Assert.Equal($"load ok {file} 8", m_World.Outcomes[^1]);
    }

    [Fact]
    public void A_scene_may_also_carry_the_template_version()
    {
        const string both = "Assets/GameMain/Scenes/Both.scn";
        m_World.Write(both, """{ "scene": 1, "kiln": 1, "root": { "name": "A" } }""");
        m_World.Scenes.LoadScene(both, 0, null);
        m_World.RunUntilOutcome();
        // Null user data is written as nothing, which leaves the space at the end of the expected
        // string.
        Assert.Equal(["load ok Both.scn "], m_World.Outcomes);
        Assert.NotNull(m_World.World.Scene.Find("Both"));
    }
}
