using System.Numerics;
using BenchmarkDotNet.Attributes;
using Vantorel.Benchmarks.Support;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Benchmarks.ListView;

/// <summary>
/// Frames of a recycling list of N chat-like entries (a tinted bubble with a rich-text label) scrolling on without
/// stop: each frame moves the view, the list takes back the entries that left it, asks the provider for those that
/// came in, lays the view out and submits it to a renderer that records nothing. Entries are tall enough that even
/// the 10-entry list scrolls; the view turns round at either end of the list.
/// </summary>
[MemoryDiagnoser]
public class ReelixViewFrameBenchmarks
{
    private const float EntryHeight = 400f;
    private const float Step = 37f;

    private static readonly Color[] s_Tints =
    [
        Color.FromBytes(0x63, 0x66, 0xF1), Color.FromBytes(0xE5, 0xE7, 0xEB), Color.FromBytes(0xFD, 0xE6, 0x8A),
    ];

    private readonly RecordingRenderer m_Renderer = new(recordsDraws: false);
    private World m_World = null!;
    private UIRenderSystem m_Render = null!;
    private GlyphonFontAsset m_Font = null!;
    private ReelixView m_View = null!;
    private RectTransform m_Content = null!;
    private float m_Direction = 1f;
    private int m_Provided;

    [Params(10, 1_000, 100_000)]
    public int Entries { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Font = BenchScene.LoadFont();
        (m_World, SceneObject canvas, m_Render) = BenchScene.CanvasWorld(m_Renderer);

        SceneObject list = m_World.Scene.CreateObject("Chat", canvas.Transform, rectTransform: true);
        RectTransform listRect = list.RectTransform!;
        (listRect.AnchorMin, listRect.AnchorMax, listRect.SizeDelta) = (Vector2.Zero, Vector2.One, new Vector2(-40f, -400f));
        ScrollRect scroll = list.AddComponent<ScrollRect>();
        scroll.Inertia = false;
        scroll.MovementType = ScrollMovementType.Unrestricted;

        SceneObject viewport = m_World.Scene.CreateObject("Viewport", list.Transform, rectTransform: true);
        RectTransform viewportRect = viewport.RectTransform!;
        (viewportRect.AnchorMin, viewportRect.AnchorMax, viewportRect.SizeDelta) = (Vector2.Zero, Vector2.One, Vector2.Zero);
        viewport.AddComponent<RectMask2D>();
        SceneObject content = m_World.Scene.CreateObject("Content", viewport.Transform, rectTransform: true);
        m_Content = content.RectTransform!;
        scroll.Viewport = viewportRect;
        scroll.Content = m_Content;

        m_View = list.AddComponent<ReelixView>();
        m_View.ItemSpacing = 8f;
        m_View.Padding = new RectOffset(12f, 12f, 12f, 12f);
        m_View.ItemTemplates = [Template(list, "Incoming", "对方：青梧镇的<color=#EF4444>线索</color>在码头"), Template(list, "Outgoing", "我：明天一早就去看看")];
        m_View.InitListView(Entries, Provide);

        // Warm every pool: one pass down a stretch of the list and back.
        for (int i = 0; i < 400; i++)
        {
            ScrollFrame();
        }
    }

    /// <summary>The view moves on by a drag's step; entries leave and come in about every tenth frame.</summary>
    [Benchmark]
    public int ScrollFrame()
    {
        float max = m_Content.Rect.Height - m_View.ScrollRect!.ViewRect.Rect.Height;
        float next = m_View.ScrollPosition + m_Direction * Step;
        if (next > max || next < 0f)
        {
            m_Direction = -m_Direction;
            next = Math.Clamp(next, 0f, max);
        }

        m_View.ScrollPosition = next;
        m_Renderer.Clear();
        m_World.RunFrame();
        return m_Render.QuadCount + m_Provided;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Font.Dispose();

    private ReelixItem? Provide(ReelixView view, int index)
    {
        ReelixItem? item = view.NewListViewItem(index % 3 == 0 ? "Outgoing" : "Incoming");
        if (item is not null)
        {
            item.SceneObject.GetComponent<Image>()!.Color = s_Tints[index % s_Tints.Length];
            m_Provided++;
        }

        return item;
    }

    private SceneObject Template(SceneObject list, string name, string text)
    {
        SceneObject entry = m_World.Scene.CreateObject(name, list.Transform, rectTransform: true);
        RectTransform rect = entry.RectTransform!;
        (rect.AnchorMin, rect.AnchorMax, rect.SizeDelta) = (new Vector2(0f, 1f), Vector2.One, new Vector2(-24f, EntryHeight));
        entry.AddComponent<Image>();
        SceneObject labelObj = m_World.Scene.CreateObject("Label", entry.Transform, rectTransform: true);
        RectTransform labelRect = labelObj.RectTransform!;
        (labelRect.AnchorMin, labelRect.AnchorMax, labelRect.SizeDelta) = (Vector2.Zero, Vector2.One, new Vector2(-32f, -20f));
        GlyphonQuillo label = labelObj.AddComponent<GlyphonQuillo>();
        label.Font = m_Font;
        label.FontSize = 28f;
        label.Text = text;
        entry.SetActive(false);
        return entry;
    }
}
