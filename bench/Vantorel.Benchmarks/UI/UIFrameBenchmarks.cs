/*
 * Measures layout and draw submission without the other phases of a frame: the benchmarks call the
 * rebuilder or a render system directly, and only Setup uses RunFrame. Setup builds two worlds, a
 * grid of small widgets and a single long label, which share one font and one renderer. It draws
 * both long texts once and then notes how many glyphs the atlas has rasterised. Cleanup compares
 * that number with the final one and throws if it changed, because the timings would then include
 * rasterising.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantorel.Benchmarks.Support;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Benchmarks.UI;

/// <summary>
/// CPU time of one UI frame in the headless backend: a full layout rebuild plus draw submission of a canvas of 2,000
/// widgets (1,000 images, 1,000 short rich-text labels), and relayout plus submission of one 5,000-character Chinese
/// label. Glyphs are rasterised during setup; a glyph rasterised again afterwards fails the run.
/// </summary>
[MemoryDiagnoser]
public class UIFrameBenchmarks
{
    /// <summary>
    /// Both worlds draw into this renderer, so each benchmark clears it before rendering.
    /// </summary>
    private readonly RecordingRenderer m_Renderer = new();
    private UIRenderSystem m_GridRender = null!;
    private UIRenderSystem m_TextRender = null!;
    private GlyphonFontAsset m_Font = null!;
    private RectTransform m_Grid = null!;
    private GlyphonQuillo m_Long = null!;
    /// <summary>
    /// The two texts the long label alternates between; both are drawn in Setup to get their glyphs
    /// into the atlas.
    /// </summary>
    private string[] m_LongTexts = [];
    private int m_Flip;
    /// <summary>
    /// Atlas count at the end of Setup, the baseline for the check in Cleanup.
    /// </summary>
    private int m_Rasterized;

    [GlobalSetup]
    public void Setup()
    {
        m_Font = BenchScene.LoadFont();

        (World gridWorld, SceneObject canvas, m_GridRender) = BenchScene.CanvasWorld(m_Renderer);
        SceneObject grid = gridWorld.Scene.CreateObject("Grid", canvas.Transform, rectTransform: true);
        m_Grid = grid.RectTransform!;
        m_Grid.SizeDelta = new Vector2(1000f, 2000f);
        HorizontalLayoutGroup columns = grid.AddComponent<HorizontalLayoutGroup>();
        columns.Spacing = 2f;
        for (int c = 0; c < 20; c++)
        {
            SceneObject column = gridWorld.Scene.CreateObject("Column" + c, m_Grid, rectTransform: true);
            VerticalLayoutGroup vertical = column.AddComponent<VerticalLayoutGroup>();
            vertical.Spacing = 1f;
            for (int i = 0; i < 100; i++)
            {
                SceneObject widget = gridWorld.Scene.CreateObject("W" + i, column.Transform, rectTransform: true);
                // Even positions become images and odd ones labels, so each column of 100 holds 50
                // of each and the 20 columns hold 1,000 of each.
                if (i % 2 == 0)
                {
                    widget.AddComponent<Image>().Color = Color.FromBytes(0x63, 0x66, 0xF1);
                }
                else
                {
                    GlyphonQuillo label = widget.AddComponent<GlyphonQuillo>();
                    label.Font = m_Font;
                    label.FontSize = 16f;
                    label.Text = $"第{i}行 <color=#EF4444>Row</color>";
                }
            }
        }

        const string han = "青梧镇栖木书店旧地图记录了当年的案件线索警方调查发现嫌疑人曾在此出现";
        // The fixed seed makes the generated texts repeatable, so runs measure the same
        // characters. Both texts draw from the same short set of characters, which keeps the
        // number of distinct glyphs small.
        var random = new Random(7);
        m_LongTexts = new string[2];
        for (int t = 0; t < 2; t++)
        {
            var text = new StringBuilder();
            for (int i = 0; i < 5000; i++)
            {
                text.Append(han[random.Next(han.Length)]);
            }

            m_LongTexts[t] = text.ToString();
        }

        (World textWorld, SceneObject textCanvas, m_TextRender) = BenchScene.CanvasWorld(m_Renderer);
        SceneObject longObj = textWorld.Scene.CreateObject("Long", textCanvas.Transform, rectTransform: true);
        longObj.RectTransform!.SizeDelta = new Vector2(960f, 2000f);
        m_Long = longObj.AddComponent<GlyphonQuillo>();
        m_Long.Font = m_Font;
        m_Long.FontSize = 24f;
        m_Long.Text = m_LongTexts[0];

        gridWorld.RunFrame();
        textWorld.RunFrame();
        // The second text needs a frame of its own: a character that occurs only there would
        // otherwise be rasterised during a measurement. The baseline below has to be read after
        // this last frame.
        m_Long.Text = m_LongTexts[1];
        textWorld.RunFrame();
        m_Rasterized = m_Font.Atlas.RasterizedGlyphCount;
    }

    /// <summary>Every group rebuilt and every quad of the canvas submitted.</summary>
    [Benchmark]
    public int LayoutAndSubmit2000Widgets()
    {
        LayoutRebuilder.ForceRebuildLayoutImmediate(m_Grid);
        m_Renderer.Clear();
        m_GridRender.Render();
        return m_GridRender.QuadCount;
    }

    /// <summary>The long label gets a new text: markup, layout, quads and submission.</summary>
    [Benchmark]
    public int RelayoutAndSubmit5000CharacterLabel()
    {
        // The XOR turns the index 0 into 1 and 1 into 0, so consecutive calls assign different
        // texts. The strings are prepared in Setup, which keeps building them out of the measured
        // time and allocations.
        m_Long.Text = m_LongTexts[m_Flip ^= 1];
        m_Renderer.Clear();
        m_TextRender.Render();
        return m_TextRender.QuadCount;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        // Taken before the font is disposed, since the atlas belongs to it. The font is released
        // before the throw below, so a failed check does not leave it open.
        int again = m_Font.Atlas.RasterizedGlyphCount - m_Rasterized;
        m_Font.Dispose();
        if (again != 0)
        {
            throw new InvalidOperationException($"{again} glyphs were rasterised again after they were cached.");
        }
    }

}
