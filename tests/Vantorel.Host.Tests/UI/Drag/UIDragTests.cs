/*
 * Exercises UIDrag in its two uses: moving an element, with drops on what lies beneath, and
 * turning a loaded model. The moving tests use a bare headless host and the Draggable and
 * DropTarget helpers, while the turning test boots a whole game because the model comes from its
 * model service. A drag begins only after the pointer has travelled some way, which is why several
 * expected distances fall short of the pointer's path.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

public sealed class UIDragTests
{
    /// <summary>
    /// The pointer goes 100 across and 100 up. Precise dragging leaves out the 20 spent before the
    /// drag began and ends at 80; otherwise the card's centre goes to the pointer, at 100.
    /// </summary>
    [Theory]
    [InlineData(true, 80f, 80f)]
    [InlineData(false, 100f, 100f)]
    public void Moving_keeps_the_grabbed_point_under_the_pointer_when_precise(bool precise, float x, float y)
    {
        var host = new HeadlessHost();
        UIDrag drag = Draggable(host, "Card");
        drag.m_isPrecision = precise;

        // The drag begins 20 across and 20 up from the press, at the first step.
        host.Drag(new Vector2(500f, 500f), new Vector2(600f, 400f), steps: 5);
        Assert.Equal(new Vector3(x, y, 0f), drag.Transform.LocalPosition);
    }

    /// <summary>
    /// The order matters: Tray is a child of Floor and lies in front, so it is told first.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "Tray", "Floor" })]
    [InlineData(false, new string[0])]
    public void With_drop_all_every_element_under_the_pointer_but_the_dragged_one_gets_the_drop(bool dropAll, string[] expected)
    {
        var host = new HeadlessHost();
        var drops = new List<string>();
        RectTransform floor = DropTarget(host, "Floor", new Vector2(600f, 600f), host.Canvas.Transform, drops);
        DropTarget(host, "Tray", new Vector2(300f, 300f), floor, drops);
        RectTransform shelf = DropTarget(host, "Shelf", new Vector2(100f, 100f), host.Canvas.Transform, drops);
        // Moves the shelf well away from the release point, 60 right and 60 up of the middle, so
        // it must never appear among the drops.
        shelf.AnchoredPosition = new Vector2(-400f, 400f);
        UIDrag drag = Draggable(host, "Card");
        drag.dropAll = dropAll;

        host.Drag(new Vector2(500f, 500f), new Vector2(560f, 440f), steps: 3);
        Assert.Equal(expected, drops);
        // Three steps of 20, the first of which only starts the drag, leave 40 on each axis.
        Assert.Equal(new Vector3(40f, 40f, 0f), drag.Transform.LocalPosition);
    }

    [Fact]
    public void Turning_follows_each_steps_horizontal_movement_about_the_models_up_axis_only()
    {
        using TestGame game = ModelGame.Boot();
        ModelComponent models = GameEntry.ModelMgr!;
        models.LuaSetInit(null, null);
        models.LoadModel(ModelGame.Lantern);
        // Loading runs over several frames, and the model's object is fetched only once it has
        // finished.
        game.RunUntil(() => !models.IsLoadingModel(ModelGame.Lantern), what: "model loaded");
        Transform lantern = models.GetModelSceneObject(ModelGame.Lantern)!.Transform;

        var canvasObject = new SceneObject("TestCanvas", rectTransform: true);
        canvasObject.AddComponent<Canvas>();
        game.World.Scene.Add(canvasObject);
        SceneObject area = game.World.Scene.CreateObject("TurnArea", canvasObject.Transform, rectTransform: true);
        area.RectTransform!.SizeDelta = new Vector2(400f, 800f);
        area.AddComponent<Image>();
        UIDrag drag = area.AddComponent<UIDrag>();
        drag.Initialized();
        drag.SetModelAssetId(ModelGame.Lantern);
        drag.SetOpModeForModelRotation((int)UIDrag.OpMode.EnableRotateX);
        game.RunFrames(1);

        // Ten steps of 20 across and 20 down; the drag begins at the first, so all 200 across count: 40 degrees at 0.2.
        game.Frames.Drag(new Vector2(100f, 300f), new Vector2(300f, 500f), steps: 10);

        // 200 pixels × 0.2 = 40 degrees, negative for a drag to the right. The 200 pixels down
        // must add nothing.
        Quaternion expected = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -40f * MathF.PI / 180f);
        // A quaternion and its negative are the same rotation, so the absolute dot product is
        // compared with 1.
        Assert.InRange(MathF.Abs(Quaternion.Dot(expected, lantern.Rotation)), 0.999999f, 1.000001f);

        drag.SetOpModeForModelRotation((int)UIDrag.OpMode.None);
        game.Frames.Drag(new Vector2(300f, 500f), new Vector2(100f, 300f), steps: 4);
        // Had the drag back still turned the model by 40 degrees, the dot product would fall to
        // about 0.94.
        Assert.InRange(MathF.Abs(Quaternion.Dot(expected, lantern.Rotation)), 0.999999f, 1.000001f);
    }

    /// <summary>
    /// Initialized runs before the mode is set, and the Image gives the pointer something to grab.
    /// </summary>
    private static UIDrag Draggable(HeadlessHost host, string name)
    {
        RectTransform rect = host.Rect(name, new Vector2(100f, 100f));
        rect.SceneObject.AddComponent<Image>();
        UIDrag drag = rect.SceneObject.AddComponent<UIDrag>();
        drag.Initialized();
        drag.SetOpModeForModelRotation((int)UIDrag.OpMode.EnablePosition);
        return drag;
    }

    /// <summary>
    /// All targets write to the one list passed in, so it keeps the order of drops across them.
    /// </summary>
    private static RectTransform DropTarget(HeadlessHost host, string name, Vector2 size, Transform parent, List<string> drops)
    {
        RectTransform rect = host.Rect(name, size, parent);
        rect.SceneObject.AddComponent<Image>();
        rect.SceneObject.AddComponent<DropRecorder>().Drops = drops;
        return rect;
    }

    /// <summary>Notes each drop by its object's name, marked when the press ray cast it was given is not its own object.</summary>
    private sealed class DropRecorder : Behaviour, IDropHandler
    {
        public List<string> Drops { get; set; } = [];

        /// <summary>
        /// A drop carrying another object's ray cast gets a suffix, so the comparison of names
        /// fails on it.
        /// </summary>
        public void OnDrop(PointerEventData eventData) =>
            Drops.Add(ReferenceEquals(eventData.PointerPressRaycast.SceneObject, SceneObject) ? Name : Name + " (other hit)");
    }
}
