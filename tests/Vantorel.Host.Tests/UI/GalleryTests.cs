/*
 * Boots the demo with a launch script that shows only the widget gallery, then taps, types and
 * drags on its widgets and looks for the line each one logs. The constructor waits until the
 * gallery is in the scene and keeps it in m_Gallery. Widgets are found by path beneath it, turned
 * into screen points by ScreenRect and Centre, and tapped through the game's scripted input.
 * Drop-down lists are looked up across the whole scene instead, by name.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.UI;
using Vantorel.UI;

namespace Vantorel.Host.Tests.UI;

/// <summary>A launch script that opens the widget gallery; pointer and keyboard input reach its widgets through the event system.</summary>
public sealed class GalleryTests : IDisposable
{
    /// <summary>Opens the gallery instead of the phone's home screen.</summary>
    public const string GalleryLaunch = """
        function InitLuaFramework()
            local gallery = GameEntry.UI:InstantiateTemplate("Assets/GameMain/UI/UIForms/Gallery.kiln")
            print(gallery ~= nil and "gallery open" or "gallery not shown")
        end
        function DestroyLuaFramework() end
        """;

    /// <summary>
    /// The script overwrites the launch module in the copied assets before the game boots, so the
    /// home screen never opens.
    /// </summary>
    private readonly TestGame m_Game = new(editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", GalleryLaunch));
    private readonly SceneObject m_Gallery;

    public GalleryTests()
    {
        m_Game.RunUntil(() => FindGallery() is not null, what: "the gallery is open");
        m_Gallery = FindGallery()!;
        // Gives the new form a few frames to settle before positions are read from it.
        m_Game.RunFrames(3);
    }

    [Fact]
    public void The_list_holds_200_rows_and_the_viewport_clips_them()
    {
        Assert.Equal(200, m_Gallery.GetComponent<GalleryForm>()!.RowCount);
        RectTransform viewport = Rect("Content/ListCard/List/Viewport");
        SceneObject rows = viewport.SceneObject.Find("Rows")!;
        Assert.Equal(200, rows.Transform.Children.Count);

        // Rows draw clipped to the viewport, and rows wholly below it are not submitted at all.
        Rect view = ScreenRect(viewport);
        // Row 200 starts below the viewport's bottom edge; otherwise there would be nothing to
        // cull and the checks below would prove little.
        Assert.True(ScreenRect(Rect("Content/ListCard/List/Viewport/Rows/Row200")).Y > view.Y + view.Height);
        // The cast relies on the headless game drawing through a recording renderer, which keeps
        // the submitted quads and their clip rectangles.
        var recorder = (Vantorel.Engine.Rendering.RecordingRenderer)UIRenderSystem.Of(m_Game.World)!.Renderer;
        List<Vantorel.Engine.Rendering.RecordedDraw> clipped = recorder.Draws.Where(d => d.Clip is not null).ToList();
        Assert.NotEmpty(clipped);
        Assert.All(clipped, d => Assert.True(d.Bounds.Y < d.Clip!.Value.Y + d.Clip.Value.Height, "a quad below the viewport was submitted"));
        // Even one quad for each of the 200 rows would reach this limit.
        Assert.True(clipped.Count < 200, $"{clipped.Count} clipped quads: rows outside the viewport were drawn");
    }

    [Theory]
    [InlineData("Content/ControlsCard/Button", "Gallery: 按钮已点击 · Button tapped")]
    [InlineData("Content/ControlsCard/Toggle", "Gallery: 开关：关 · Toggle off")]
    public void Taps_on_widgets_are_reported(string path, string expected)
    {
        Tap(Centre(Rect(path)));
        Assert.True(m_Game.Log.Has(expected), m_Game.Log.Dump());
        // The status label shows the logged text without its "Gallery: " prefix, so the prefix is
        // cut off before comparing.
        Assert.Equal(expected["Gallery: ".Length..], Label("Content/ControlsCard/Status").Text);
    }

    [Fact]
    public void A_tap_on_a_link_reports_its_id()
    {
        GlyphonQuillo body = Label("Content/TextCard/Body");
        CharacterCorners c = body.GetCharacterCorners(4); // 旧 of the "map" link
        // The middle of the character's box, in the label's own space; the next line takes it
        // through world space to the screen.
        Vector2 local = (c.TopLeft + c.BottomRight) / 2f;
        Tap(RectTransformUtility.WorldToScreenPoint(body.RectTransform, body.RectTransform.TransformPoint(new Vector3(local, 0f))));
        Assert.True(m_Game.Log.Has("Gallery: 链接 · Link: map"), m_Game.Log.Dump());
    }

    [Fact]
    public void Typing_into_the_input_and_pressing_enter_submits()
    {
        // The tap gives the field the focus; without it the typed text would not reach it.
        Tap(Centre(Rect("Content/InputsCard/Input")));
        m_Game.Frames.Type("Ada 侦探");
        m_Game.Frames.Keys(Key.Enter);
        m_Game.RunFrames(1);
        Assert.True(m_Game.Log.Has("Gallery: 输入 · Input: Ada 侦探"), m_Game.Log.Dump());
    }

    [Fact]
    public void Choosing_a_drop_down_option_reports_it()
    {
        Tap(Centre(Rect("Content/InputsCard/RichDropdown")));
        SceneObject? list = FindInScene("Dropdown List");
        Assert.NotNull(list);
        // Index 1 is the second entry, which logs itself as option 2.
        RectTransform secondItem = list.GetComponentsInChildren<Toggle>()[1].RectTransform;
        Tap(Centre(secondItem));
        Assert.True(m_Game.Log.Has("Gallery: 富文本选项 · Rich option 2"), m_Game.Log.Dump());
        // Choosing an option must also take the list out of the scene.
        Assert.Null(FindInScene("Dropdown List"));
    }

    [Theory]
    [InlineData("Content/InputsCard/Dropdown")]
    [InlineData("Content/InputsCard/RichDropdown")]
    public void An_open_list_floats_on_a_bordered_panel_over_its_shadow(string path)
    {
        Tap(Centre(Rect(path)));
        // The outer object is found by name anywhere in the scene; its child "List" holds the
        // shadow, the panel and the items.
        SceneObject list = FindInScene("Dropdown List")!.Find("List")!;
        RectTransform shadow = list.Find("Shadow")!.RectTransform!, panel = list.Find("Panel")!.RectTransform!;
        Assert.Equal("Panel", panel.SceneObject.GetComponent<Image>()!.Sprite!.Name);

        // Drawn in child order: the shadow, the panel, then the items.
        Toggle firstItem = list.GetComponentsInChildren<Toggle>()[0];
        Assert.True(shadow.GetSiblingIndex() < panel.GetSiblingIndex() && panel.GetSiblingIndex() < firstItem.Transform.GetSiblingIndex());

        // The panel covers the list; the shadow spreads past it on every side, further below (screen y grows down).
        Rect l = ScreenRect(list.RectTransform!), p = ScreenRect(panel), s = ScreenRect(shadow);
        Assert.Equal(l, p);
        Assert.True(s.X < l.X && s.X + s.Width > l.X + l.Width && s.Y < l.Y, $"shadow {s} around list {l}");
        // The overhang at the bottom must be larger than the one at the top, which makes the
        // shadow fall downwards.
        Assert.True(s.Y + s.Height - (l.Y + l.Height) > l.Y - s.Y, $"shadow {s} falls below list {l}");
    }

    [Fact]
    public void The_close_button_takes_the_gallery_away()
    {
        Tap(Centre(Rect("AppBar/Close")));
        Assert.True(m_Game.Log.Has("Widget gallery closed."), m_Game.Log.Dump());
        Assert.Null(FindGallery());
    }

    [Fact]
    public void Dragging_the_list_scrolls_it()
    {
        var list = m_Gallery.Find("Content/ListCard/List")!.GetComponent<ScrollRect>()!;
        // A vertical position of 1 is the top of the list, so the drag below can only lower it.
        Assert.Equal(1f, list.VerticalNormalizedPosition, 3);
        Vector2 from = Centre(Rect("Content/ListCard/List"));
        // Moves the pointer 80 pixels up the screen, which pulls later rows into view.
        m_Game.Frames.Drag(from, from - new Vector2(0f, 80f), steps: 10);
        m_Game.RunFrames(1);
        Assert.True(list.VerticalNormalizedPosition < 1f, $"position {list.VerticalNormalizedPosition}");
    }

    public void Dispose() => m_Game.Dispose();

    /// <summary>
    /// Searches the roots afresh on each call, so it returns null both before the gallery opens and
    /// after it closes.
    /// </summary>
    private SceneObject? FindGallery() => m_Game.World.Scene.Roots.FirstOrDefault(r => r.GetComponent<GalleryForm>() is not null);

    /// <summary>
    /// For each root it tries the root's own name, then Find, then a search of all descendants, and
    /// returns the first match or null. Roots are tried in scene order, so with duplicate names the
    /// earlier root wins.
    /// </summary>
    private SceneObject? FindInScene(string name) =>
        m_Game.World.Scene.Roots.Select(r => r.Name == name ? r : r.Find(name) ?? FindDeep(r, name)).FirstOrDefault(o => o is not null);

    /// <summary>
    /// Goes depth first: a child is checked, then everything under it, before its next sibling. The
    /// starting object itself is not compared.
    /// </summary>
    private static SceneObject? FindDeep(SceneObject obj, string name)
    {
        foreach (Transform child in obj.Transform.Children)
        {
            if (child.SceneObject.Name == name)
            {
                return child.SceneObject;
            }

            if (FindDeep(child.SceneObject, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// A missing widget throws with its path, so a failed test names what it could not find.
    /// </summary>
    private RectTransform Rect(string path) => (m_Gallery.Find(path) ?? throw new InvalidOperationException(path)).RectTransform!;

    private GlyphonQuillo Label(string path) => m_Gallery.Find(path)!.GetComponent<GlyphonQuillo>()!;

    /// <summary>
    /// Takes two opposite corners to the screen and sorts them again, because the y axis flips: the
    /// local bottom edge has the larger screen y.
    /// </summary>
    private static Rect ScreenRect(RectTransform rt)
    {
        Rect r = rt.Rect;
        Vector2 a = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(r.Min, 0f)));
        Vector2 b = RectTransformUtility.WorldToScreenPoint(rt, rt.TransformPoint(new Vector3(r.Max, 0f)));
        // Engine.Rect is spelled out because Rect alone would mean the method of that name in this
        // class.
        return Engine.Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static Vector2 Centre(RectTransform rt) => ScreenRect(rt).Center;

    /// <summary>
    /// Runs one more frame after the tap, so its effects are in place before a test checks them.
    /// </summary>
    private void Tap(Vector2 screen)
    {
        m_Game.Frames.Tap(screen.X, screen.Y);
        m_Game.RunFrames(1);
    }
}
