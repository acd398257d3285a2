/*
 * Measures how the frame cost of a masked, scrolling list depends on its number of rows. Setup
 * nests a view, a viewport with a mask and a content column, fills the column through AddRow and
 * runs frames to settle it. The benchmarks share that world, and each leaves the row count as it
 * found it, so they can run repeatedly on one setup. They clear the renderer before each frame and
 * return a quad count read from the render system.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantorel.Benchmarks.Support;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Benchmarks.UI;

/// <summary>
/// Frames of a chat-like scroll view of N rows (a bubble image padded around a rich-text label) in the headless
/// backend: an idle frame, a frame after the content moved a few pixels, and a row appended then removed.
/// Only the rows near the viewport are on screen, whatever N is.
/// </summary>
[MemoryDiagnoser]
public class ScrollViewFrameBenchmarks
{
    private readonly RecordingRenderer m_Renderer = new(recordsDraws: false);
    private World m_World = null!;
    private UIRenderSystem m_Render = null!;
    private GlyphonFontAsset m_Font = null!;
    private RectTransform m_Content = null!;
    /// <summary>
    /// Counts ScrollFrame calls; its low six bits choose the direction of the next move.
    /// </summary>
    private int m_Step;

    [Params(250, 1000, 2000, 4000, 8000)]
    public int Rows { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Font = BenchScene.LoadFont();
        (m_World, SceneObject canvas, m_Render) = BenchScene.CanvasWorld(m_Renderer);

        SceneObject view = m_World.Scene.CreateObject("Chat", canvas.Transform, rectTransform: true);
        RectTransform viewRect = view.RectTransform!;
        viewRect.AnchorMin = Vector2.Zero;
        viewRect.AnchorMax = Vector2.One;
        // The anchors stretch over the whole parent, so the size is an offset from the parent's:
        // 40 narrower and 400 shorter.
        viewRect.SizeDelta = new Vector2(-40f, -400f);
        ScrollRect scroll = view.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovementType.Unrestricted;

        SceneObject viewport = m_World.Scene.CreateObject("Viewport", view.Transform, rectTransform: true);
        RectTransform viewportRect = viewport.RectTransform!;
        viewportRect.AnchorMin = Vector2.Zero;
        viewportRect.AnchorMax = Vector2.One;
        viewportRect.SizeDelta = Vector2.Zero;
        viewport.AddComponent<RectMask2D>();

        SceneObject content = m_World.Scene.CreateObject("Content", viewport.Transform, rectTransform: true);
        m_Content = content.RectTransform!;
        m_Content.AnchorMin = new Vector2(0f, 1f);
        m_Content.AnchorMax = Vector2.One;
        m_Content.Pivot = new Vector2(0.5f, 1f);
        m_Content.SizeDelta = Vector2.Zero;
        VerticalLayoutGroup rows = content.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 8f;
        rows.Padding = new RectOffset(12f, 12f, 12f, 12f);
        rows.ChildForceExpandHeight = false;
        rows.ChildForceExpandWidth = false;
        // Takes the content's height from its rows' preferred size. The content's own size delta
        // is zero, so without the fitter it would not grow as rows are added.
        content.AddComponent<ContentSizeFitter>().VerticalFit = ContentSizeFitter.FitMode.PreferredSize;
        scroll.Viewport = viewportRect;
        scroll.Content = m_Content;

        for (int i = 0; i < Rows; i++)
        {
            AddRow(i);
        }

        // After the first frame, one row is added and removed just as AppendRowFrame does it, so
        // the work of a first append is done before measuring. The existing rows have child
        // indices 0 to Rows - 1, which puts the extra one at index Rows.
        m_World.RunFrame();
        AddRow(Rows);
        m_World.RunFrame();
        EngineObject.DestroyImmediate(m_Content.GetChild(Rows).SceneObject);
        m_World.RunFrame();
    }

    [Benchmark]
    public int IdleFrame()
    {
        m_Renderer.Clear();
        m_World.RunFrame();
        return m_Render.QuadCount;
    }

    /// <summary>The content moves a few pixels up or down, as a drag does.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        m_Step++;
        // The direction follows a cycle of 64 calls: +3 while the low six bits are 0 to 31, -3
        // while they are 32 to 63. Calls 1 to 31 add 93, calls 32 to 63 take away 96, and call 64
        // adds 3, which brings the content back to its start. The content therefore never drifts
        // away, however many iterations run, and the mask keeps working when the counter wraps.
        float y = (m_Step & 63) < 32 ? 3f : -3f;
        m_Content.AnchoredPosition += new Vector2(0f, y);
        m_Renderer.Clear();
        m_World.RunFrame();
        return m_Render.QuadCount;
    }

    /// <summary>A message arrives (one frame), then goes again (another frame) so that N stays the same.</summary>
    [Benchmark]
    public int AppendRowFrame()
    {
        AddRow(Rows);
        m_Renderer.Clear();
        m_World.RunFrame();
        // Read before the row is destroyed, so the result belongs to the frame that shows the new
        // row and not to the one after its removal.
        int quads = m_Render.QuadCount;
        EngineObject.DestroyImmediate(m_Content.GetChild(Rows).SceneObject);
        m_Renderer.Clear();
        m_World.RunFrame();
        return quads;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Font.Dispose();

    /// <summary>
    /// Adds a row as the last child of the content; callers find it again with GetChild(index), so
    /// index must equal the current child count. The index also sets the look: every third row gets
    /// the first colour, and the number in the text is index % 100. Row 250 thus has the second
    /// colour and the number 50, and labels stay equally short for large row counts.
    /// </summary>
    private void AddRow(int index)
    {
        SceneObject row = m_World.Scene.CreateObject("Row" + index, m_Content, rectTransform: true);
        row.AddComponent<Image>().Color = index % 3 == 0 ? Color.FromBytes(0x63, 0x66, 0xF1) : Color.FromBytes(0xE5, 0xE7, 0xEB);
        HorizontalLayoutGroup bubble = row.AddComponent<HorizontalLayoutGroup>();
        bubble.Padding = new RectOffset(16f, 16f, 10f, 10f);
        bubble.ChildForceExpandWidth = false;
        bubble.ChildForceExpandHeight = false;
        SceneObject labelObj = m_World.Scene.CreateObject("Label", row.Transform, rectTransform: true);
        GlyphonQuillo label = labelObj.AddComponent<GlyphonQuillo>();
        label.Font = m_Font;
        label.FontSize = 28f;
        label.Text = $"第{index % 100}条消息 <color=#EF4444>线索</color> 青梧镇";
    }
}
