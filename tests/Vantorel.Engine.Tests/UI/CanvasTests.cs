using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UI;

public class CanvasTests
{
    [Theory]
    [InlineData(450f, 900f, 0.5f, 0.439453125f)]
    [InlineData(1080f, 1920f, 0.5f, 0.994369f)] // sqrt(1080/1024 * 1920/2048)
    [InlineData(900f, 450f, 0.5f, 0.439453125f)] // sqrt(900/1024 * 450/2048)
    [InlineData(1080f, 1920f, 0f, 1.0546875f)]
    [InlineData(1080f, 1920f, 1f, 0.9375f)]
    [InlineData(1024f, 2048f, 0.5f, 1f)]
    public void Scaler_blends_width_and_height_in_log_space(float w, float h, float match, float expected)
    {
        float factor = CanvasScaler.ComputeScaleFactor(new Vector2(w, h), CanvasScaler.DefaultReferenceResolution, match);
        Assert.Equal(expected, factor, 4);
    }

    [Theory]
    [InlineData(ScreenMatchMode.Expand, 800f, 700f, 0.341796875f)] // 700 / 2048: the whole height fits
    [InlineData(ScreenMatchMode.Expand, 400f, 900f, 0.390625f)] // 400 / 1024: the whole width fits
    [InlineData(ScreenMatchMode.Shrink, 800f, 700f, 0.78125f)]
    public void Expand_fits_the_whole_reference_and_shrink_covers_the_screen(ScreenMatchMode mode, float w, float h, float expected)
    {
        var scaler = new SceneObject("Canvas", rectTransform: true).AddComponent<CanvasScaler>();
        scaler.ScreenMatchMode = mode;
        Assert.Equal(expected, scaler.ComputeScaleFactor(new Vector2(w, h)), 5);
    }

    [Theory]
    [InlineData(450f, 900f)]
    [InlineData(1080f, 1920f)]
    [InlineData(900f, 450f)]
    public void Root_canvas_covers_screen_over_scale_and_maps_points_both_ways(float w, float h)
    {
        (World world, Canvas canvas) = UITest.CanvasWorld(w, h, scaler: true);
        float s = canvas.ScaleFactor;
        Rect rect = canvas.RectTransform.Rect;
        Assert.Equal(w / s, rect.Width, 3);
        Assert.Equal(h / s, rect.Height, 3);

        // Top-left of the window is the top-left of the canvas; y flips.
        Assert.Equal(new Vector2(0f, h / s), canvas.ScreenToCanvas(Vector2.Zero));
        Assert.Equal(new Vector2(w / s, 0f), canvas.ScreenToCanvas(new Vector2(w, h)));
        var p = new Vector2(w * 0.25f, h * 0.75f);
        Vector2 c = canvas.ScreenToCanvas(p);
        Assert.Equal(p.X / s, c.X, 3);
        Assert.Equal((h - p.Y) / s, c.Y, 3);
        Vector2 back = canvas.CanvasToScreen(c);
        Assert.Equal(p.X, back.X, 2);
        Assert.Equal(p.Y, back.Y, 2);

        // Canvas space is world space for a root canvas at the scene root: the lower-left corner is the origin.
        Vector3[] corners = canvas.RectTransform.GetWorldCorners();
        Assert.Equal(0f, corners[0].X, 3);
        Assert.Equal(0f, corners[0].Y, 3);
        Assert.Equal(canvas.CanvasToWorld(new Vector2(10f, 20f)), new Vector3(10f, 20f, 0f));
        _ = world;
    }

    [Fact]
    public void Root_canvas_follows_screen_size_in_layout_phase()
    {
        (World world, Canvas canvas) = UITest.CanvasWorld(450f, 900f, scaler: true);
        UIScreen.Of(world).SetSize(1080f, 1920f);
        world.RunFrame();
        Assert.Equal(1080f / canvas.ScaleFactor, canvas.RectTransform.Rect.Width, 3);
        Assert.Equal(0.994369f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Draw_order_is_sorting_order_then_hierarchy_with_nested_canvases()
    {
        World world = TestWorld.Create();
        Canvas Make(string name, Transform? parent, int order, bool overrideSorting)
        {
            SceneObject obj = world.Scene.CreateObject(name, parent, rectTransform: true);
            Canvas c = obj.AddComponent<Canvas>();
            c.SortingOrder = order;
            c.OverrideSorting = overrideSorting;
            return c;
        }

        Canvas a = Make("A", null, 0, false);
        Canvas b = Make("B", null, -1, false);
        Canvas c = Make("C", a.Transform, 9, false); // no override: draws with A (0)
        Canvas d = Make("D", a.Transform, 5, true);
        Canvas e = Make("E", b.Transform, 0, true); // override: 0, after A's subtree by hierarchy
        Canvas f = Make("F", c.Transform, 0, false);

        Assert.Same(a, f.RootCanvas);
        Assert.Same(c, f.ParentCanvas);
        Assert.Equal(0, c.EffectiveSortingOrder);
        Assert.Equal(["B", "A", "C", "F", "E", "D"], Canvas.GetCanvasesInDrawOrder(world).Select(x => x.Name));

        a.Transform.SetAsLastSibling();
        Assert.Equal(["B", "E", "A", "C", "F", "D"], Canvas.GetCanvasesInDrawOrder(world).Select(x => x.Name));

        d.SceneObject.SetActive(false);
        Assert.DoesNotContain(d, Canvas.GetCanvasesInDrawOrder(world));
        _ = e;
    }
}
