using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UI;

public class LayoutRebuilderTests
{
    private sealed class CountingController : UIBehaviour, ILayoutSelfController
    {
        public int Horizontal;

        public void SetLayoutHorizontal() => Horizontal++;

        public void SetLayoutVertical() { }
    }

    private sealed class LateProbe : Behaviour
    {
        public Func<float>? Read;
        public float Seen = float.NaN;

        protected override void LateUpdate() => Seen = Read!();
    }

    [Fact]
    public void Dirty_layout_rebuilds_once_per_frame_in_layout_phase()
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform group = UITest.Rect(world, canvas.Transform, "group", new Vector2(200f, 300f));
        VerticalLayoutGroup layout = group.SceneObject.AddComponent<VerticalLayoutGroup>();
        layout.ChildForceExpandHeight = false;
        CountingController counter = group.SceneObject.AddComponent<CountingController>();
        RectTransform first = UITest.Rect(world, group, "first", Vector2.Zero);
        first.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 40f;
        RectTransform second = UITest.Rect(world, group, "second", Vector2.Zero);
        LayoutElement secondElement = second.SceneObject.AddComponent<LayoutElement>();
        secondElement.PreferredHeight = 10f;

        float renderSeen = float.NaN;
        world.AddSystem(FramePhase.Render, "probe", _ => renderSeen = UITest.InParent(second).Y);
        LateProbe late = world.Scene.CreateObject("late").AddComponent<LateProbe>();
        late.Read = () => UITest.InParent(second).Y;

        world.RunFrame();
        Assert.Equal(1, counter.Horizontal);
        Assert.Equal(40f, renderSeen, 3);

        // Many changes in one frame: one rebuild, after late update, before rendering.
        layout.Padding = new RectOffset(0f, 0f, 5f, 0f);
        layout.Spacing = 2f;
        first.SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 50f;
        Assert.Equal(40f, UITest.InParent(second).Y, 3);
        world.RunFrame();
        Assert.Equal(2, counter.Horizontal);
        Assert.Equal(40f, late.Seen, 3);
        Assert.Equal(57f, renderSeen, 3);

        // A clean frame does no work.
        world.RunFrame();
        Assert.Equal(2, counter.Horizontal);

        // Adding a child to the group re-lays it.
        RectTransform third = UITest.Rect(world, group, "third", Vector2.Zero);
        third.SceneObject.AddComponent<LayoutElement>().PreferredHeight = 5f;
        world.RunFrame();
        Assert.Equal(3, counter.Horizontal);
        Assert.Equal(69f, UITest.InParent(third).Y, 3);

        // Changes inside a child mark the whole group chain, not only the child.
        secondElement.PreferredHeight = 20f;
        world.RunFrame();
        Assert.Equal(4, counter.Horizontal);
        Assert.Equal(79f, UITest.InParent(third).Y, 3);
    }

    [Fact]
    public void Force_rebuild_applies_at_once()
    {
        (World world, Canvas canvas) = UITest.CanvasWorld();
        RectTransform group = UITest.Rect(world, canvas.Transform, "group", new Vector2(200f, 300f));
        HorizontalLayoutGroup layout = group.SceneObject.AddComponent<HorizontalLayoutGroup>();
        layout.ChildForceExpandWidth = false;
        RectTransform a = UITest.Rect(world, group, "a", Vector2.Zero);
        a.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 30f;
        RectTransform b = UITest.Rect(world, group, "b", Vector2.Zero);
        b.SceneObject.AddComponent<LayoutElement>().PreferredWidth = 30f;

        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(30f, UITest.InParent(b).X, 3);
        Assert.Equal(300f, b.Rect.Height, 3);

        layout.Padding = new RectOffset(7f, 0f, 0f, 0f);
        LayoutRebuilder.ForceRebuildLayoutImmediate(group);
        Assert.Equal(37f, UITest.InParent(b).X, 3);
    }
}
