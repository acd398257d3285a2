using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;
using Vantorel.Host.Tests.UI;
using Vantorel.UI;

namespace Vantorel.Host.Tests.Apps;

/// <summary>
/// The evidence viewer: a pooled model on the render-texture layer seen by the form's camera, turned by a drag about
/// its up axis and back by Reset, picked from a scrolled row of press buttons, with the case photos in a gliding strip
/// and the backdrop scene loaded while the viewer is open.
/// </summary>
public sealed class EvidenceViewerTests
{
    private const string Viewer = "Panel/Viewer";

    [Fact]
    public void The_viewer_shows_a_model_that_a_drag_turns_about_its_up_axis_and_reset_and_close_give_back()
    {
        using var game = new TestGame();
        game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
        PlayedBefore();
        Lua("require('Game/Evidence').Open(1)");
        game.RunUntil(() => game.Log.Has("evidence: model 1 loaded"), what: "the map tube loads");
        game.RunUntil(() => game.Log.Has("evidence: scene 1 loaded"), what: "the backdrop scene loads");

        SceneObject form = FindActive(game, "EvidenceForm");
        SceneObject model = GameEntry.ModelMgr!.GetModelSceneObject(1)!;
        Assert.True(model.ActiveInHierarchy, "the model is shown");
        Assert.Same(GameEntry.ModelMgr.ModelPool, model.Transform.Parent);
        Assert.All(Tree(model), o => Assert.Equal(10, o.Layer));
        Assert.True(Tree(model).Any(o => o.GetComponent<MeshRenderer>() is not null), "the model has meshes");

        Camera camera = form.Find("ViewerCamera")!.GetComponent<Camera>()!;
        Assert.Equal(1 << 10, camera.CullingMask);
        Assert.NotNull(camera.TargetTexture);
        Assert.Same(camera.TargetTexture, form.Find(Viewer)!.GetComponent<RawImage>()!.Texture);
        Vector3 toModel = Vector3.Normalize(model.Transform.Position - camera.Transform.Position);
        Vector3 forward = Vector3.Transform(Vector3.UnitZ, camera.Transform.Rotation);
        Assert.True(Vector3.Dot(toModel, forward) > 0.99f, $"the camera looks at the model ({toModel} against {forward})");
        game.RunFrames(1);
        Assert.Equal(Tree(model).Count(o => o.GetComponent<MeshRenderer>() is not null), SceneRenderSystem.Of(game.World)!.DrawnMeshCount);

        // The badge's icon from the icon atlas, and the case photos as loose textures.
        game.RunUntil(() => game.Log.Has("evidence: atlas SystemIcon loaded"), what: "the icon atlas loads");
        Assert.Equal("Report", form.Find("Panel/Badge")!.GetComponent<Image>()!.Sprite?.Name);
        SceneObject strip = form.Find("Panel/Photos/Track/Strip")!;
        game.RunUntil(() => Enumerable.Range(1, 4).All(i => strip.Find("Photo" + i)!.GetComponent<RawImage>()!.Texture is not null), what: "the photos load");

        // A drag across the picture with some upward movement turns the model about its up axis only.
        Quaternion start = model.Transform.Rotation;
        Vector3 up = Vector3.Transform(Vector3.UnitY, start);
        RectTransform picture = form.Find(Viewer)!.RectTransform!;
        Vector2 centre = Centre(picture);
        game.Frames.Drag(centre, centre + new Vector2(120f, -60f));
        game.RunFrames(2);
        Quaternion turned = model.Transform.Rotation;
        Assert.True(MathF.Abs(Quaternion.Dot(start, turned)) < 0.999f, $"the drag turns the model ({start} -> {turned})");
        Assert.True(Vector3.Distance(up, Vector3.Transform(Vector3.UnitY, turned)) < 1e-4f, "the up axis stays where it was");

        Tap(game, form.Find("Panel/Reset")!.RectTransform!);
        Assert.True(game.Log.Has("evidence: model 1 turned back"), game.Log.Dump());
        Assert.True(MathF.Abs(Quaternion.Dot(start, model.Transform.Rotation)) > 0.99999f, "Reset turns the model back");

        // The strip of photos starts at the right end of its range; dragged left past the middle and let go, it glides
        // to the left end.
        UIDragImage photos = strip.GetComponent<UIDragImage>()!;
        Assert.True(photos.RangeX.X < 0f && photos.RangeX.Y > 0f, $"the strip has room to move ({photos.RangeX})");
        Assert.Equal(photos.RangeX.Y, strip.RectTransform!.LocalPosition.X, 3);
        Vector2 grab = Centre(strip.RectTransform!);
        game.Frames.Drag(grab, grab - new Vector2(80f, 0f));
        Assert.True(photos.IsGliding, $"let go, the strip glides (at {strip.RectTransform!.LocalPosition.X}, grabbed at {grab}, range {photos.RangeX})");
        game.RunUntil(() => !photos.IsDragging, what: "the strip glides to an end", maxFrames: 120);
        Assert.Equal(photos.RangeX.X, strip.RectTransform!.LocalPosition.X, 3);

        // A drag that starts on a piece's button scrolls the row and picks nothing.
        RectTransform content = form.Find("Panel/Pieces/Viewport/Content")!.RectTransform!;
        float scrolledFrom = content.AnchoredPosition.X;
        Vector2 chip = Centre(form.Find("Panel/Pieces/Viewport/Content/Piece2")!.RectTransform!);
        game.Frames.Drag(chip, chip - new Vector2(60f, 0f));
        game.RunFrames(30);
        Assert.True(content.AnchoredPosition.X < scrolledFrom - 1f, $"the row scrolls ({scrolledFrom} -> {content.AnchoredPosition.X})");
        Assert.False(game.Log.Has("evidence: piece 2 picked"), "a drag is no press");

        // Another piece from the row of press buttons; the tube's instance is destroyed within a few frames.
        Tap(game, form.Find("Panel/Pieces/Viewport/Content/Piece2")!.RectTransform!);
        game.RunUntil(() => game.Log.Has("evidence: model 2 loaded"), what: "the key box loads");
        game.RunUntil(() => !EngineObject.IsAlive(model), what: "the tube is destroyed", maxFrames: 5);
        Assert.Equal(Text(96313), form.Find("Panel/Title")!.GetComponent<GlyphonQuillo>()!.Text);

        SceneObject box = GameEntry.ModelMgr.GetModelSceneObject(2)!;
        Tap(game, form.Find("Panel/Close")!.RectTransform!);
        game.RunUntil(() => game.Log.Has("evidence: closed"), what: "the viewer closes");
        game.RunUntil(() => !EngineObject.IsAlive(box), what: "the key box is destroyed", maxFrames: 5);
        game.RunUntil(() => game.Log.Has("evidence: scene 1 unloaded"), what: "the backdrop scene unloads");
        Assert.Equal(0, GameEntry.LuaMgr!.GetLuaUITextureHelper!.LoadedCount);
        Assert.DoesNotContain(game.Log.Lines, l => l.Level >= LogLevel.Error || (l.Level == LogLevel.Warning && l.Message.Contains("evidence", StringComparison.Ordinal)));
        Assert.False(game.Log.Has(LogLevel.Warning, "UISpriteDataDictionary"), "no icon is asked for before its atlas is loaded");
    }

    [Fact]
    public void A_model_id_without_a_table_row_is_warned_about_and_the_viewer_says_so()
    {
        using var game = new TestGame();
        game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
        PlayedBefore();
        Lua("require('Game/Evidence').Open(99)");
        game.RunUntil(() => game.Log.Has("evidence: model 99 cannot be shown"), what: "the viewer gives up on the model");

        Assert.True(game.Log.Has(LogLevel.Warning, "Can not load Model '99' from data table."), game.Log.Dump());
        SceneObject status = FindActive(game, "EvidenceForm").Find(Viewer + "/Status")!;
        Assert.True(status.ActiveInHierarchy);
        Assert.Equal(Text(96301), status.GetComponent<GlyphonQuillo>()!.Text);
        Assert.Equal(0, GameEntry.ModelMgr!.ModelPool!.ChildCount);

        // With nothing to turn, a drag over the picture asks the model component for nothing.
        Vector2 centre = Centre(FindActive(game, "EvidenceForm").Find(Viewer)!.RectTransform!);
        game.Frames.Drag(centre, centre + new Vector2(120f, 0f));
        game.RunFrames(2);
        Assert.False(game.Log.Has(LogLevel.Warning, "is Null"), game.Log.Dump());

        // The viewer still works: the map tube loads on its button.
        Tap(game, FindActive(game, "EvidenceForm").Find("Panel/Pieces/Viewport/Content/Piece1")!.RectTransform!);
        game.RunUntil(() => game.Log.Has("evidence: model 1 loaded"), what: "the map tube loads");
        Assert.False(status.ActiveInHierarchy);
    }

    [Fact]
    public void The_final_report_opens_the_viewer_on_the_map_tube()
    {
        using var game = new TestGame();
        game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
        PlayedBefore();
        Lua("require('Game/Report').Open(nil)");
        game.RunUntil(() => game.Log.Has("report: opened"), what: "the report opens");
        Tap(game, FindActive(game, "ReportForm").Find("Case/Examine")!.RectTransform!);
        game.RunUntil(() => game.Log.Has("evidence: model 1 loaded"), what: "the viewer shows the tube");
        Assert.Equal(Text(96310), FindActive(game, "EvidenceForm").Find("Panel/Title")!.GetComponent<GlyphonQuillo>()!.Text);
    }

    // A player who has named the detective and followed the guide: no first-launch popup comes over the viewer.
    private static void PlayedBefore() =>
        Lua("local prefs = GameEntry.LuaMgr.GetLuaPlayerPrefsHelper prefs:SaveData('PlayerName', 'Ada') prefs:SaveData('GuideDone', '1')");

    private static IEnumerable<SceneObject> Tree(SceneObject root) =>
        new[] { root }.Concat(root.Transform.Children.SelectMany(c => Tree(c.SceneObject)));

    private static SceneObject FindActive(TestGame game, string name) =>
        Tree(game.World.Scene.Roots).FirstOrDefault(o => o.Name == name && o.ActiveInHierarchy) ?? throw new Xunit.Sdk.XunitException(name + " is not open");

    private static IEnumerable<SceneObject> Tree(IEnumerable<SceneObject> roots) => roots.SelectMany(Tree);

    private static Vector2 Centre(RectTransform rt) => RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(rt.Rect.Center, 0f)));

    private static void Tap(TestGame game, RectTransform rt) => HomeScreenTests.Tap(game, rt);

    private static string Text(int key) => GameEntry.Localization!.GetStringForint(key);

    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk, "test");
}
