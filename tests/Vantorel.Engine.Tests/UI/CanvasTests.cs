/*
 * Checks how a root canvas turns a window size in pixels into a scale factor and a size in canvas
 * units, how points map between the two spaces, and in what order nested canvases draw. The scale
 * cases call CanvasScaler directly, on sizes alone. The mapping cases build a world through
 * UITest.CanvasWorld and compare the canvas rectangle with the window divided by the scale. A
 * changed window or match mode takes effect when a frame runs or ApplyScreen is called, so the
 * tests do one of these before they read results.
 */
using System.Numerics;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.UI;

public class CanvasTests
{
    /// <summary>
    /// The reference is 1024x2048, and the blend is a weighted geometric mean of the two ratios.
    /// For 1080x1920 these are 1080/1024 = 1.0546875 and 1920/2048 = 0.9375: match 0 returns the
    /// first, match 1 the second, and 0.5 the square root of their product. An arithmetic mean
    /// would give 0.99609 there and fail at four decimals.
    /// </summary>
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

    /// <summary>
    /// Expand takes the smaller of the two ratios and Shrink the larger. At 800x700 they are
    /// 800/1024 = 0.78125 and 700/2048 = 0.341796875, so the same window gives a different scale
    /// under each mode.
    /// </summary>
    [Theory]
    [InlineData(ScreenMatchMode.Expand, 800f, 700f, 0.341796875f)] // 700 / 2048: the whole height fits
    [InlineData(ScreenMatchMode.Expand, 400f, 900f, 0.390625f)] // 400 / 1024: the whole width fits
    [InlineData(ScreenMatchMode.Shrink, 800f, 700f, 0.78125f)]
    public void Expand_fits_the_whole_reference_and_shrink_covers_the_screen(ScreenMatchMode mode, float w, float h, float expected)
    {
        // The scaler is used without a world or a frame, because the computation needs just its
        // own settings and the size passed in.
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
        // The canvas is measured in units, not pixels: at 450x900 the scale is 0.439453125, so the
        // rectangle is 1024x2048, exactly the reference.
        Assert.Equal(w / s, rect.Width, 3);
        Assert.Equal(h / s, rect.Height, 3);

        // Top-left of the window is the top-left of the canvas; y flips.
        Assert.Equal(new Vector2(0f, h / s), canvas.ScreenToCanvas(Vector2.Zero));
        Assert.Equal(new Vector2(w / s, 0f), canvas.ScreenToCanvas(new Vector2(w, h)));
        // An off-centre point with different fractions in x and y shows up a missing flip or
        // swapped axes, which the centre of the window would hide.
        var p = new Vector2(w * 0.25f, h * 0.75f);
        Vector2 c = canvas.ScreenToCanvas(p);
        Assert.Equal(p.X / s, c.X, 3);
        Assert.Equal((h - p.Y) / s, c.Y, 3);
        // The way back multiplies by the scale what the way there divided by it, so rounding
        // errors grow and the tolerance is two decimals, not three.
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

    // Screen size; canvas size in units; the canvas's rectangle on screen in pixels (x, y, w, h).
    [Theory]
    [InlineData(1600f, 900f, 1024f, 2048f, 575f, 0f, 450f, 900f)] // wider: a centred phone between bars
    [InlineData(450f, 900f, 1024f, 2048f, 0f, 0f, 450f, 900f)]
    [InlineData(450f, 1000f, 1024f, 2275.5556f, 0f, 0f, 450f, 1000f)] // taller: the canvas grows, as Expand does
    public void Letterbox_centres_a_canvas_no_wider_than_the_reference(float w, float h, float cw, float ch, float x, float y, float sw, float sh)
    {
        (World world, Canvas canvas) = UITest.CanvasWorld(w, h, scaler: true);
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Letterbox;
        // The world was built before the mode changed, so the screen size is applied again to
        // recompute scale and rectangle under Letterbox. For 1600x900 the scale is 900/2048, the
        // canvas is 1024 * 0.439453125 = 450 pixels wide, and the bars are (1600 - 450) / 2 = 575
        // pixels each.
        canvas.ApplyScreen(new Vector2(w, h));

        Rect rect = canvas.RectTransform.Rect;
        Assert.Equal(cw, rect.Width, 2);
        Assert.Equal(ch, rect.Height, 2);
        Rect onScreen = canvas.ScreenRect;
        Assert.Equal((x, y, sw, sh), (MathF.Round(onScreen.X, 2), MathF.Round(onScreen.Y, 2), MathF.Round(onScreen.Width, 2), MathF.Round(onScreen.Height, 2)));

        // The canvas's corners are the screen rectangle's; points map both ways through it.
        Assert.Equal(new Vector2(x, y), Round(canvas.CanvasToScreen(new Vector2(0f, ch))));
        Assert.Equal(new Vector2(x + sw, y + sh), Round(canvas.CanvasToScreen(new Vector2(cw, 0f))));
        var p = new Vector2(x + sw * 0.25f, sh * 0.75f);
        Assert.Equal(Round(p), Round(canvas.CanvasToScreen(canvas.ScreenToCanvas(p))));
        _ = world;
    }

    /// <summary>
    /// Rounds to two decimals so that vectors can be compared with plain equality, which has no
    /// tolerance.
    /// </summary>
    private static Vector2 Round(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));

    [Fact]
    public void Root_canvas_follows_screen_size_in_layout_phase()
    {
        (World world, Canvas canvas) = UITest.CanvasWorld(450f, 900f, scaler: true);
        UIScreen.Of(world).SetSize(1080f, 1920f);
        // SetSize alone is not enough for this check: the canvas takes up the new size while the
        // frame runs.
        world.RunFrame();
        Assert.Equal(1080f / canvas.ScaleFactor, canvas.RectTransform.Rect.Width, 3);
        Assert.Equal(0.994369f, canvas.ScaleFactor, 4);
    }

    [Fact]
    public void Draw_order_is_sorting_order_then_hierarchy_with_nested_canvases()
    {
        World world = TestWorld.Create();
        // Builds a canvas object under the given parent, or at the scene root when the parent is
        // null. The order is stored even without override; it then has no effect on a nested
        // canvas.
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
        // C asks for 9 but does not override, so it reports the order of its root A, which is 0.
        Assert.Equal(0, c.EffectiveSortingOrder);
        // B comes first at -1. A, C, F and E share 0 and fall back to hierarchy order, where B's
        // subtree follows A's, so E lands after F. D overrides to 5 and is last.
        Assert.Equal(["B", "A", "C", "F", "E", "D"], Canvas.GetCanvasesInDrawOrder(world).Select(x => x.Name));

        // Moving A behind B changes just the tie at 0: E, under B, now precedes A's subtree, while
        // B at -1 and D at 5 keep their places.
        a.Transform.SetAsLastSibling();
        Assert.Equal(["B", "E", "A", "C", "F", "D"], Canvas.GetCanvasesInDrawOrder(world).Select(x => x.Name));

        d.SceneObject.SetActive(false);
        Assert.DoesNotContain(d, Canvas.GetCanvasesInDrawOrder(world));
        _ = e;

        // Every frame asks for the order (drawing, pointer events); asking again allocates nothing.
        Canvas.UpdateRootCanvases(world);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            Canvas.GetCanvasesInDrawOrder(world);
            Canvas.UpdateRootCanvases(world);
        }

        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Names are compared after the byte count is read, since Select and the comparison
        // allocate themselves.
        Assert.Equal(["B", "E", "A", "C", "F"], Canvas.GetCanvasesInDrawOrder(world).Select(x => x.Name));
    }
}
