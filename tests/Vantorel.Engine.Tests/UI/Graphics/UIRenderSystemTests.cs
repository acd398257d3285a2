/*
 * Checks UI drawing by running whole frames against a renderer that records quads, then reading
 * back their corners, clips, colours and textures. RenderTest.Setup supplies the world, canvas and
 * recorder, and objects are marked through the red channel so that draw order reads as a list of
 * numbers. The recorder gathers draws over successive frames, so a test clears it before the frame
 * it wants to judge. The two list tests edit a scene over several frames, build a second one that
 * gets the same edits before its first frame, and require equal Describe strings from both.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Tests.Fonts;
using Vantorel.Engine.Tests.UI;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Engine.Tests.Rendering;

public class UIRenderSystemTests
{
    /// <summary>
    /// Marks a graphic with a number kept in the red byte, which RenderTest.Tags and Describe read
    /// back from the recorded colour. The cast limits usable tags to 0 to 255.
    /// </summary>
    private static Color Tag(int r) => Color.FromBytes((byte)r, 0, 0);

    [Fact]
    public void Quads_reach_the_renderer_in_screen_pixels_y_down()
    {
        // 512x1024 against the 1024x2048 reference: 0.5 pixels per canvas unit.
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(512f, 1024f, scaler: true);
        RenderTest.Add<Image>(world, canvas.Transform, "img", new Vector2(10f, 20f), new Vector2(100f, 40f));
        world.RunFrame();

        RecordedDraw d = Assert.Single(renderer.Draws);
        Assert.Equal("Canvas", d.CanvasName);
        // Order is bottom-left, top-left, top-right, bottom-right. The image spans canvas y 20 to
        // 60, which is 10 to 30 pixels above the bottom edge, so in y-down pixels it runs from
        // 1024 - 10 = 1014 up to 1024 - 30 = 994.
        Vector2[] expected = [new(5f, 1014f), new(5f, 994f), new(55f, 994f), new(55f, 1014f)];
        for (int i = 0; i < 4; i++)
        {
            Assert.Equal(expected[i].X, d.Corners[i].X, 3);
            Assert.Equal(expected[i].Y, d.Corners[i].Y, 3);
        }

        // There is no mask above the image, so the draw must carry no clip at all rather than one
        // the size of the screen.
        Assert.Null(d.Clip);
    }

    [Fact]
    public void A_letter_boxed_canvas_draws_between_the_bars_and_clips_there()
    {
        // 1600x900: the 1024x2048 reference at 900/2048 pixels a unit is 450 pixels wide, 575 from the left.
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(1600f, 900f, scaler: true);
        canvas.SceneObject.GetComponent<CanvasScaler>()!.ScreenMatchMode = ScreenMatchMode.Letterbox;
        SceneObject viewport = world.Scene.CreateObject("viewport", canvas.Transform, rectTransform: true);
        RectTransform v = viewport.RectTransform!;
        // Full-stretch anchors with a zero size delta make the viewport exactly the canvas
        // rectangle, so the mask's clip can be compared with the area between the bars.
        v.AnchorMin = Vector2.Zero;
        v.AnchorMax = Vector2.One;
        v.SizeDelta = Vector2.Zero;
        viewport.AddComponent<RectMask2D>();
        RenderTest.Add<Image>(world, v, "img", new Vector2(-100f, 0f), new Vector2(1024f, 2048f));
        world.RunFrame();

        // Bounds and clip are recorded separately: the quad keeps its full 450 pixel width
        // although part of it lies over the left bar, and only the clip starts at (1600 - 450) / 2
        // = 575.
        RecordedDraw d = Assert.Single(renderer.Draws);
        Assert.Equal(new Rect(531.055f, 0f, 450f, 900f), Round(d.Bounds)); // 100 units left of the canvas: 43.95 pixels
        Assert.Equal(new Rect(575f, 0f, 450f, 900f), Round(d.Clip!.Value));
    }

    [Fact]
    public void Rotation_and_scale_of_parents_apply_to_the_corners()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(200f, 400f);
        SceneObject holder = world.Scene.CreateObject("holder", canvas.Transform, rectTransform: true);
        RectTransform h = holder.RectTransform!;
        // Anchors and pivot at the lower-left corner make the anchored position the point that
        // scaling and rotation turn around, which keeps the expected numbers simple.
        h.AnchorMin = h.AnchorMax = h.Pivot = Vector2.Zero;
        h.AnchoredPosition = new Vector2(100f, 100f);
        h.LocalScale = new Vector3(2f, 2f, 1f);
        h.LocalEulerAngles = new Vector3(0f, 0f, 90f); // counter-clockwise in canvas space
        RenderTest.Add<Image>(world, holder.Transform, "img", Vector2.Zero, new Vector2(10f, 5f));
        world.RunFrame();

        RecordedDraw d = Assert.Single(renderer.Draws);
        // Corner 2 is the image's top-right, (10, 5) in the holder. Doubled it is (20, 10), turned
        // 90 degrees it is (-10, 20), and moved by (100, 100) it is (90, 120), which is y 280 on a
        // 400 pixel high screen.
        Vector2 probe = RectTransformUtility.WorldToScreenPoint(h, h.TransformPoint(new Vector3(10f, 5f, 0f)));
        Assert.Equal(probe.X, d.Corners[2].X, 3);
        Assert.Equal(probe.Y, d.Corners[2].Y, 3);
        // The quarter turn swaps the sides: the doubled 20x10 image covers 10 pixels across and 20
        // down.
        Assert.Equal(new Rect(90f, 280f, 10f, 20f), Round(d.Bounds));
    }

    // Sorting orders of canvases A (created first) and B; expected tags in draw order.
    [Theory]
    [InlineData(5, 1, new[] { 20, 21, 11, 10 })]
    [InlineData(0, 0, new[] { 11, 10, 20, 21 })]
    [InlineData(-1, 3, new[] { 11, 10, 20, 21 })]
    public void Canvases_draw_by_sorting_order_then_hierarchy_and_children_in_sibling_order(int orderA, int orderB, int[] expected)
    {
        (World world, Canvas a, RecordingRenderer renderer) = RenderTest.Setup();
        a.SortingOrder = orderA;
        // B is a second root canvas, added after A, so with equal sorting orders it has to come
        // second.
        var bObj = new SceneObject("B", rectTransform: true);
        Canvas b = bObj.AddComponent<Canvas>();
        world.Scene.Add(bObj);
        b.SortingOrder = orderB;

        RenderTest.Add<Image>(world, a.Transform, "a0", Vector2.Zero, Vector2.One).Color = Tag(10);
        Image a1 = RenderTest.Add<Image>(world, a.Transform, "a1", Vector2.Zero, Vector2.One);
        a1.Color = Tag(11);
        // Puts a1 ahead of a0 although it was created later, so 11 before 10 proves that sibling
        // order counts and not creation order.
        a1.Transform.SetAsFirstSibling();
        Image b0 = RenderTest.Add<Image>(world, b.Transform, "b0", Vector2.Zero, Vector2.One);
        b0.Color = Tag(20);
        // A child is drawn straight after its parent, hence 21 follows 20 in every case.
        RenderTest.Add<Image>(world, b0.Transform, "b0child", Vector2.Zero, Vector2.One).Color = Tag(21);

        world.RunFrame();
        Assert.Equal(expected, RenderTest.Tags(renderer));
        // One pass per canvas, however many graphics it holds.
        Assert.Equal(2, renderer.Canvases.Count);
    }

    [Fact]
    public void Nested_canvas_draws_in_its_own_pass()
    {
        (World world, Canvas root, RecordingRenderer renderer) = RenderTest.Setup();
        RenderTest.Add<Image>(world, root.Transform, "before", Vector2.Zero, Vector2.One).Color = Tag(1);
        SceneObject popup = world.Scene.CreateObject("Popup", root.Transform, rectTransform: true);
        RenderTest.Add<Image>(world, popup.Transform, "inside", Vector2.Zero, Vector2.One).Color = Tag(2);
        RenderTest.Add<Image>(world, root.Transform, "after", Vector2.Zero, Vector2.One).Color = Tag(3);
        // The canvas is added only after the popup has its child, so the existing image must move
        // from the root's pass into the new one. Without that the tags would read 1, 2, 3; with
        // order -5 the popup's pass goes first and gives 2, 1, 3.
        Canvas nested = popup.AddComponent<Canvas>();
        nested.OverrideSorting = true;
        nested.SortingOrder = -5;

        world.RunFrame();
        Assert.Equal(new[] { "Popup", "Canvas" }, renderer.Canvases);
        Assert.Equal(new[] { 2, 1, 3 }, RenderTest.Tags(renderer));
    }

    // Group alphas on canvas / panel / leaf (1 = none), whether the leaf ignores parents, image alpha, expected alpha.
    [Theory]
    [InlineData(1f, 1f, 1f, false, 1f, 1f)]
    [InlineData(0.5f, 0.5f, 1f, false, 0.8f, 0.2f)]
    [InlineData(0.5f, 0.5f, 0.25f, true, 1f, 0.25f)]
    [InlineData(1f, 0f, 1f, false, 1f, -1f)] // fully transparent: not submitted
    public void Canvas_group_alpha_multiplies_into_the_recorded_colour(float canvasA, float panelA, float leafA, bool leafIgnores,
        float imageA, float expected)
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup();
        // Groups multiply down the hierarchy and then with the image's own alpha: 0.5 * 0.5 * 1 *
        // 0.8 = 0.2. A leaf that ignores its parents starts afresh, so the third case gives 0.25 *
        // 1.
        canvas.SceneObject.AddComponent<CanvasGroup>().Alpha = canvasA;
        RectTransform panel = UITest.Rect(world, canvas.Transform, "panel", new Vector2(50f, 50f));
        panel.SceneObject.AddComponent<CanvasGroup>().Alpha = panelA;
        Image image = RenderTest.Add<Image>(world, panel, "img", Vector2.Zero, new Vector2(10f, 10f));
        CanvasGroup leaf = image.SceneObject.AddComponent<CanvasGroup>();
        leaf.Alpha = leafA;
        leaf.IgnoreParentGroups = leafIgnores;
        image.Color = new Color(0.2f, 0.4f, 0.6f, imageA);

        world.RunFrame();
        // A negative expectation marks the case where nothing may be submitted, as opposed to a
        // draw with alpha 0.
        if (expected < 0f)
        {
            Assert.Empty(renderer.Draws);
            return;
        }

        RecordedDraw d = Assert.Single(renderer.Draws);
        Assert.Equal(expected, d.Color.A, 5);
        // Ties the renderer to the public group query, so the two cannot drift apart even where
        // the literal above still fits.
        Assert.Equal(CanvasGroup.GetEffective(image.SceneObject).Alpha * imageA, d.Color.A, 5);
        // Red, green and blue must arrive untouched: alpha is not multiplied into them.
        Assert.Equal((0.2f, 0.4f, 0.6f), (d.Color.R, d.Color.G, d.Color.B));
    }

    [Fact]
    public void Inactive_objects_and_disabled_graphics_are_not_drawn()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup();
        RectTransform parent = UITest.Rect(world, canvas.Transform, "parent", new Vector2(50f, 50f));
        RenderTest.Add<Image>(world, parent, "child", Vector2.Zero, Vector2.One).Color = Tag(1);
        Image other = RenderTest.Add<Image>(world, canvas.Transform, "other", Vector2.Zero, Vector2.One);
        other.Color = Tag(2);

        // Only the parent is switched off; its child stays active itself and must vanish through
        // the hierarchy.
        parent.SceneObject.SetActive(false);
        world.RunFrame();
        Assert.Equal(new[] { 2 }, RenderTest.Tags(renderer));

        renderer.Clear();
        // Both switches are flipped in the same frame, so each object has to change sides: the
        // child returns and the disabled graphic goes, while its object stays active.
        parent.SceneObject.SetActive(true);
        other.Enabled = false;
        world.RunFrame();
        Assert.Equal(new[] { 1 }, RenderTest.Tags(renderer));
    }

    [Fact]
    public void Raw_image_draws_its_uv_rect_and_uploads_cpu_textures_lazily()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup();
        Texture2D tex = RenderTest.Texture(4, 2);
        tex.SetPixel(1, 0, Color.White);
        tex.Apply();
        RawImage raw = RenderTest.Add<RawImage>(world, canvas.Transform, "raw", Vector2.Zero, Vector2.One);
        raw.Texture = tex;
        raw.UVRect = new Rect(0.25f, 0.5f, 0.5f, 0.5f);
        raw.SetNativeSize();
        // Native size is the texture size times the UV rectangle: 4 * 0.5 by 2 * 0.5.
        Assert.Equal(new Vector2(2f, 1f), raw.RectTransform.Rect.Size);
        // Assigning, applying and measuring the texture must not create a renderer copy; that
        // waits for the first frame that draws it.
        Assert.Equal(0, renderer.TexturesCreated);

        world.RunFrame();
        RecordedDraw d = Assert.Single(renderer.Draws);
        Assert.Equal(new Rect(0.25f, 0.5f, 0.5f, 0.5f), d.Uv);
        // This reference is kept for the rest of the test, because later updates have to change
        // the same object rather than replace it.
        var gpu = Assert.IsType<RecordingRenderer.CpuTexture>(d.Texture);
        Assert.Equal((4, 2), (gpu.Width, gpu.Height));
        Assert.Equal(Color.White, gpu.GetPixel(1, 0));

        // A changed pixel goes up as a sub-rectangle on the next draw, once.
        tex.SetPixel(3, 1, new Color(1f, 0f, 0f));
        world.RunFrame();
        Assert.Equal(Color.Clear, gpu.GetPixel(3, 1)); // not applied yet
        tex.Apply();
        // Two frames follow one Apply, so an update count of 1 shows that the second frame did not
        // upload again.
        world.RunFrames(2);
        Assert.Equal(new Color(1f, 0f, 0f), gpu.GetPixel(3, 1));
        Assert.Equal((1, 1), (renderer.TexturesCreated, renderer.TextureUpdates));
        // The recorder was not cleared since the first frame, so this covers the draws of all four
        // frames.
        Assert.All(renderer.Draws, x => Assert.Same(gpu, x.Texture));

        // Disposed: the renderer's copy is given back; drawn again, the pixels go up anew.
        tex.Dispose();
        Assert.True(gpu.Destroyed);
        renderer.Clear();
        world.RunFrame();
        // The disposed texture is still assigned to the raw image and keeps its pixels, so the
        // next draw builds a new copy that includes the red pixel set earlier. The created count
        // is 2 because Clear leaves that counter alone.
        var again = Assert.IsType<RecordingRenderer.CpuTexture>(Assert.Single(renderer.Draws).Texture);
        Assert.NotSame(gpu, again);
        Assert.Equal((new Color(1f, 0f, 0f), 2), (again.GetPixel(3, 1), renderer.TexturesCreated));
    }

    [Fact]
    public void Install_twice_in_one_world_fails()
    {
        (World world, Canvas _, RecordingRenderer renderer) = RenderTest.Setup();
        // Setup has already installed the system in this world, so this call is the second one.
        Assert.Throws<InvalidOperationException>(() => UIRenderSystem.Install(world, renderer, () => Vector2.One));
    }

    /// <summary>
    /// The edits that Apply can make to a row. None is the control case: scrolling away and back
    /// alone must not alter the picture.
    /// </summary>
    public enum RowChange
    {
        None,
        Colour,
        Sprite,
        Text,
        Hidden,
        Shown,
        Grown,
    }

    // A 100x100 masked viewport over a content of 40 rows, 20 units each, in pages of 20; every row is a zero-size
    // holder whose image hangs below it, so only the drawing (not the holder's rectangle) says where a row is.
    [Theory]
    [InlineData(RowChange.None, false)]
    [InlineData(RowChange.Colour, false)]
    [InlineData(RowChange.Colour, true)]
    [InlineData(RowChange.Sprite, true)]
    [InlineData(RowChange.Text, false)]
    [InlineData(RowChange.Text, true)]
    [InlineData(RowChange.Hidden, true)]
    [InlineData(RowChange.Shown, true)]
    [InlineData(RowChange.Grown, true)]
    public void Rows_scrolled_out_and_back_draw_as_a_fresh_frame_draws_them(RowChange change, bool whileOutOfView)
    {
        using GlyphonFontAsset font = GlyphonFontAsset.Parse(File.ReadAllText(Path.Combine(FontTestAssets.AssetRoot, ChatFont)), FontTestAssets.Read, ChatFont);
        // An 8x8 texture, so that a swapped sprite shows in the texture size that Describe prints.
        var sprite = new Sprite("dot", RenderTest.Texture(8, 8, "dot"), new Rect(0f, 0f, 8f, 8f));

        (World world, RecordingRenderer renderer, RectTransform content, List<SceneObject> rows) = ScrollList(font);
        world.RunFrame();
        // Five rows of 20 units fill the 100 unit viewport, tags 1 to 5, and tag 4 is missing
        // because ScrollList hides row 3. The filter leaves out the labels, which carry tag 200.
        Assert.Equal([1, 2, 3, 5], RenderTest.Tags(renderer).Where(t => t < 100));

        // Moving the content up by 300 units skips 300 / 20 = 15 rows, so rows 15 to 19 with tags
        // 16 to 20 come into view, the last five of the first page.
        content.AnchoredPosition = new Vector2(0f, 300f);
        renderer.Clear();
        world.RunFrame();
        Assert.Equal(Enumerable.Range(16, 5), RenderTest.Tags(renderer).Where(t => t < 100));

        // The edit happens while the row is culled, so nothing draws it in that state and the
        // change must still be noticed when it comes back.
        if (whileOutOfView)
        {
            Apply(change, rows[2], sprite);
        }

        // The first frame after scrolling back brings the rows in again, the second repeats it
        // with nothing changed. Only the second stays recorded, so an unchanged repeat has to be
        // right as well.
        content.AnchoredPosition = Vector2.Zero;
        renderer.Clear();
        world.RunFrame();
        renderer.Clear();
        world.RunFrame();
        // Here the row is in view and already settled, so the edit must take effect in the very
        // next frame.
        if (!whileOutOfView)
        {
            Apply(change, rows[2], sprite);
            renderer.Clear();
            world.RunFrame();
        }

        (World freshWorld, RecordingRenderer fresh, RectTransform _, List<SceneObject> freshRows) = ScrollList(font);
        // The reference gets the edit before its first frame, so there is no earlier drawing it
        // could depend on.
        Apply(change, freshRows[2], sprite);
        freshWorld.RunFrame();
        // Two empty recordings would compare equal, so make sure there is something to compare.
        Assert.NotEmpty(fresh.Draws);
        Assert.Equal(fresh.Draws.Select(Describe), renderer.Draws.Select(Describe));
    }

    [Fact]
    public void A_reparented_or_reordered_object_draws_in_its_new_place()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(200f, 400f);
        RectTransform left = RenderTest.Add<Image>(world, canvas.Transform, "left", new Vector2(0f, 0f), new Vector2(100f, 100f)).RectTransform;
        RectTransform right = RenderTest.Add<Image>(world, canvas.Transform, "right", new Vector2(100f, 0f), new Vector2(100f, 100f)).RectTransform;
        left.SceneObject.GetComponent<Image>()!.Color = Tag(1);
        right.SceneObject.GetComponent<Image>()!.Color = Tag(2);
        Image a = RenderTest.Add<Image>(world, left, "a", new Vector2(10f, 10f), new Vector2(20f, 20f));
        a.Color = Tag(10);
        RenderTest.Add<Image>(world, right, "b", new Vector2(50f, 50f), new Vector2(20f, 20f)).Color = Tag(20);
        world.RunFrame();
        Assert.Equal([1, 10, 2, 20], RenderTest.Tags(renderer));
        Assert.Equal(10f, renderer.Draws[1].Bounds.X, 3);

        // Keeping local values means a stays at x 10 inside its parent and lands at 100 + 10 =
        // 110. As the newest child of right it is drawn after b.
        a.Transform.SetParent(right, worldPositionStays: false);
        renderer.Clear();
        world.RunFrame();
        Assert.Equal([1, 2, 20, 10], RenderTest.Tags(renderer));
        Assert.Equal(110f, renderer.Draws[3].Bounds.X, 3);

        // Only the order changes here, no position, so a change of sibling index alone must be
        // enough to reorder the draws.
        a.Transform.SetAsFirstSibling();
        renderer.Clear();
        world.RunFrame();
        Assert.Equal([1, 2, 10, 20], RenderTest.Tags(renderer));

        // Order and position of the whole subtree change together. The child a, which is not
        // touched itself, must follow: x is 40 + 10 = 50, and its top at 200 + 30 = 230 gives y
        // 400 - 230 = 170.
        right.SetAsFirstSibling();
        right.AnchoredPosition = new Vector2(40f, 200f);
        renderer.Clear();
        world.RunFrame();
        Assert.Equal([2, 10, 20, 1], RenderTest.Tags(renderer));
        Assert.Equal((50f, 170f), (renderer.Draws[1].Bounds.X, renderer.Draws[1].Bounds.Y));
    }

    [Fact]
    public void Subtrees_wholly_off_screen_are_not_submitted()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(200f, 400f);
        // The strip has no size of its own, so culling has to go by what its children draw and not
        // by its rectangle.
        RectTransform strip = UITest.Rect(world, canvas.Transform, "strip", Vector2.Zero);
        strip.AnchorMin = strip.AnchorMax = strip.Pivot = Vector2.Zero;
        for (int i = 0; i < 4; i++)
        {
            // Images start at x 0, 150, 300 and 450, each 100 wide, on a 200 pixel screen. The
            // second sticks out at the right edge but is partly visible, so it must be submitted.
            RenderTest.Add<Image>(world, strip, "i" + i, new Vector2(i * 150f, 0f), new Vector2(100f, 100f)).Color = Tag(i + 1);
        }

        world.RunFrame();
        Assert.Equal([1, 2], RenderTest.Tags(renderer));

        // Shifts the images to -300, -150, 0 and 150, so the first two lie wholly to the left and
        // the last two take their places.
        strip.AnchoredPosition = new Vector2(-300f, 0f);
        renderer.Clear();
        world.RunFrame();
        Assert.Equal([3, 4], RenderTest.Tags(renderer));
    }

    /// <summary>
    /// Path below the asset root; the same string is handed to Parse along with the font's text.
    /// </summary>
    private const string ChatFont = "Assets/GameMain/FontGlyphon/zh-CN/msyh_zh-CN_SDF_1024.asset";

    /// <summary>
    /// The edits that EditList can make. AppendTwoFrames does the same as Append there; the test
    /// applies it twice, with a frame in between for the edited list.
    /// </summary>
    public enum ListEdit
    {
        Append,
        AppendTwoFrames,
        RemoveLast,
        RemoveMiddle,
        GrowMiddle,
        MoveFirstToEnd,
        HideLast,
        ShowHidden,
    }

    // A laid-out list of 24 rows (20 units each) in a 100-unit masked viewport scrolled to its last rows, with room
    // below them: edits near the end land in view, and the rows before are culled by the stacked-children search.
    [Theory]
    [InlineData(ListEdit.Append)]
    [InlineData(ListEdit.AppendTwoFrames)]
    [InlineData(ListEdit.RemoveLast)]
    [InlineData(ListEdit.RemoveMiddle)]
    [InlineData(ListEdit.GrowMiddle)]
    [InlineData(ListEdit.MoveFirstToEnd)]
    [InlineData(ListEdit.HideLast)]
    [InlineData(ListEdit.ShowHidden)]
    public void An_edited_laid_out_list_draws_as_a_fresh_frame_draws_it(ListEdit edit)
    {
        (World world, RecordingRenderer renderer, RectTransform content) = LaidOutList();
        world.RunFrame();
        // Of the 23 active rows, the last two take up 420 to 460 units from the content's top, and
        // the viewport shows 420 to 520. That leaves 60 units free below them.
        Assert.Equal([23, 24], RenderTest.Tags(renderer));

        EditList(edit, world, content);
        renderer.Clear();
        world.RunFrame();
        // The second append meets a list that has already taken in one append, which a single edit
        // would not exercise.
        if (edit == ListEdit.AppendTwoFrames)
        {
            EditList(edit, world, content);
            renderer.Clear();
            world.RunFrame();
        }

        (World freshWorld, RecordingRenderer fresh, RectTransform freshContent) = LaidOutList();
        // All edits go in before the first frame here, including both appends, so this list is
        // laid out and drawn once from scratch.
        EditList(edit, freshWorld, freshContent);
        if (edit == ListEdit.AppendTwoFrames)
        {
            EditList(edit, freshWorld, freshContent);
        }

        freshWorld.RunFrame();
        Assert.NotEmpty(fresh.Draws);
        Assert.Equal(fresh.Draws.Select(Describe), renderer.Draws.Select(Describe));
        // Shows that the new row really is in view, at 460 to 480 units; otherwise the comparison
        // could pass without ever drawing it.
        if (edit is ListEdit.Append or ListEdit.AppendTwoFrames)
        {
            Assert.Contains(100, RenderTest.Tags(renderer));
        }
    }

    /// <summary>
    /// Builds the same list on every call, which lets the edited and the fresh scene be compared
    /// draw by draw. The caller runs the frames.
    /// </summary>
    private static (World World, RecordingRenderer Renderer, RectTransform Content) LaidOutList()
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(200f, 400f);
        RectTransform viewport = UITest.Rect(world, canvas.Transform, "viewport", new Vector2(100f, 100f));
        viewport.AnchorMin = viewport.AnchorMax = viewport.Pivot = Vector2.Zero;
        viewport.AnchoredPosition = new Vector2(20f, 20f);
        viewport.SceneObject.AddComponent<RectMask2D>();
        RectTransform content = UITest.Rect(world, viewport, "content", Vector2.Zero);
        // Stretched along the viewport's top edge with the pivot at the top, so a change of height
        // moves the lower end and leaves the rows above an edit where they are.
        content.AnchorMin = new Vector2(0f, 1f);
        content.AnchorMax = Vector2.One;
        content.Pivot = new Vector2(0.5f, 1f);
        content.AnchoredPosition = new Vector2(0f, 420f);
        VerticalLayoutGroup group = content.SceneObject.AddComponent<VerticalLayoutGroup>();
        // Rows keep their preferred 20 units instead of sharing out spare height; the offsets the
        // test relies on need that.
        group.ChildForceExpandHeight = false;
        content.SceneObject.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        for (int i = 0; i < 24; i++)
        {
            AddListRow(world, content, i + 1);
        }

        // The row with tag 6 starts hidden so that ShowHidden has something to turn on. It takes
        // no space, so the list is 23 * 20 = 460 units high.
        content.GetChild(5).SceneObject.SetActive(false);
        return (world, renderer, content);
    }

    /// <summary>
    /// Gives the row its height through the layout element, since the layout group places it. The
    /// tag also becomes part of the name.
    /// </summary>
    private static void AddListRow(World world, RectTransform content, int tag)
    {
        SceneObject row = world.Scene.CreateObject("row" + tag, content, rectTransform: true);
        row.AddComponent<Image>().Color = Tag(tag);
        row.AddComponent<LayoutElement>().PreferredHeight = 20f;
    }

    /// <summary>
    /// Works by child index on whatever the content holds at the time, so both scenes must have had
    /// the same edits before for the result to match.
    /// </summary>
    private static void EditList(ListEdit edit, World world, RectTransform content)
    {
        switch (edit)
        {
            case ListEdit.Append:
            case ListEdit.AppendTwoFrames:
                AddListRow(world, content, 100);
                break;
            case ListEdit.RemoveLast:
                EngineObject.DestroyImmediate(content.GetChild(content.ChildCount - 1).SceneObject);
                break;
            case ListEdit.RemoveMiddle:
                // Index 12 is far above the visible part, so this edit shows only through the rows
                // after it: they move up 20 units and tag 23 leaves the view.
                EngineObject.DestroyImmediate(content.GetChild(12).SceneObject);
                break;
            case ListEdit.GrowMiddle:
                // Adds 10 units above the view, so the visible rows move down by half a row.
                content.GetChild(12).SceneObject.GetComponent<LayoutElement>()!.PreferredHeight = 30f;
                break;
            case ListEdit.MoveFirstToEnd:
                // The first row reappears at the visible end, while the others all move up by one
                // row.
                content.GetChild(0).SetAsLastSibling();
                break;
            case ListEdit.HideLast:
                content.GetChild(content.ChildCount - 1).SceneObject.SetActive(false);
                break;
            case ListEdit.ShowHidden:
                // Brings back the row hidden by LaidOutList; the 20 units it takes push the later
                // rows down and tag 22 into view.
                content.GetChild(5).SceneObject.SetActive(true);
                break;
        }
    }

    /// <summary>
    /// Builds a list without layout components, every position being set by hand, and returns the
    /// row holders in index order across both pages. Row i has bubble tag i + 1.
    /// </summary>
    private static (World World, RecordingRenderer Renderer, RectTransform Content, List<SceneObject> Rows) ScrollList(GlyphonFontAsset font)
    {
        (World world, Canvas canvas, RecordingRenderer renderer) = RenderTest.Setup(200f, 400f);
        RectTransform viewport = UITest.Rect(world, canvas.Transform, "viewport", new Vector2(100f, 100f));
        viewport.AnchorMin = viewport.AnchorMax = viewport.Pivot = Vector2.Zero;
        viewport.AnchoredPosition = new Vector2(20f, 20f);
        viewport.SceneObject.AddComponent<RectMask2D>();
        RectTransform content = UITest.Rect(world, viewport, "content", new Vector2(100f, 800f));
        // Anchored by its top-left corner, so a positive y scrolls on to later rows.
        content.AnchorMin = content.AnchorMax = content.Pivot = new Vector2(0f, 1f);
        var rows = new List<SceneObject>();
        for (int p = 0; p < 2; p++)
        {
            RectTransform page = UITest.Rect(world, content, "page" + p, new Vector2(100f, 400f));
            page.AnchorMin = page.AnchorMax = page.Pivot = new Vector2(0f, 1f);
            page.AnchoredPosition = new Vector2(0f, -400f * p);
            for (int r = 0; r < 20; r++)
            {
                int index = p * 20 + r;
                RectTransform holder = UITest.Rect(world, page, "row" + index, Vector2.Zero);
                holder.AnchorMin = holder.AnchorMax = holder.Pivot = new Vector2(0f, 1f);
                holder.AnchoredPosition = new Vector2(0f, -20f * r);
                // The holder is a point at the row's top-left, and the bubble starts 20 units
                // below it and is 20 high, so it fills exactly the row's slot.
                Image bubble = RenderTest.Add<Image>(world, holder, "bubble", new Vector2(0f, -20f), new Vector2(100f, 20f));
                bubble.Color = Tag(index + 1);
                RectTransform labelRect = UITest.Rect(world, holder, "label", new Vector2(80f, 20f));
                labelRect.AnchorMin = labelRect.AnchorMax = labelRect.Pivot = Vector2.Zero;
                labelRect.AnchoredPosition = new Vector2(0f, -20f);
                GlyphonQuillo label = labelRect.SceneObject.AddComponent<GlyphonQuillo>();
                label.Font = font;
                label.FontSize = 12f;
                // Above 100, so tests can tell labels from bubbles, whose tags run from 1 to 40.
                label.Color = Tag(200);
                label.Text = "行" + index;
                rows.Add(holder.SceneObject);
            }
        }

        // Hidden from the start for RowChange.Shown to turn on.
        rows[3].SetActive(false);
        return (world, renderer, content, rows);
    }

    /// <summary>
    /// Changes one row in place; None matches no case and leaves it as it is.
    /// </summary>
    private static void Apply(RowChange change, SceneObject row, Sprite sprite)
    {
        Image bubble = row.Transform.Find("bubble")!.SceneObject.GetComponent<Image>()!;
        switch (change)
        {
            case RowChange.Colour:
                // Stays below the limit of 100 that separates bubbles from labels, and no row uses
                // it.
                bubble.Color = Tag(99);
                break;
            case RowChange.Sprite:
                bubble.Sprite = sprite;
                break;
            case RowChange.Text:
                row.Transform.Find("label")!.SceneObject.GetComponent<GlyphonQuillo>()!.Text = "新的一行";
                break;
            case RowChange.Hidden:
                row.SetActive(false);
                break;
            case RowChange.Shown:
                // Switches on the sibling at index 3 of the same page, not the row passed in,
                // which serves only to find the page.
                row.Transform.Parent!.GetChild(3).SceneObject.SetActive(true);
                break;
            case RowChange.Grown:
                // 45 units in a 20 unit slot, so the drawing reaches beyond its own row and any
                // extent remembered for the old size no longer fits.
                bubble.RectTransform.SizeDelta = new Vector2(100f, 45f);
                break;
        }
    }

    /// <summary>
    /// Turns a draw into text so that recordings from two worlds can be compared. Textures are
    /// given by size because each renderer holds its own objects, and corners are cut to three
    /// decimals to absorb float noise.
    /// </summary>
    private static string Describe(RecordedDraw d) => FormattableString.Invariant(
        $"{d.Color.R8}:{d.Texture?.Width}x{d.Texture?.Height}:{string.Join(";", d.Corners.Select(c => $"{c.X:0.###},{c.Y:0.###}"))}:{d.Clip}");

    /// <summary>
    /// Lets rectangles be compared exactly with literals, for example 575 - 43.945 as 531.055.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
