/*
 * Setup collects the characters once, and NewFont then gives each iteration a new font, world and
 * label. The benchmark assigns the text and runs one frame, so glyph work falls inside the
 * measured time. One invocation per iteration is essential, because a second would find the glyphs
 * already in the atlas.
 */
using System.Numerics;
using System.Text;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Vantorel.Benchmarks.Support;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using Vantorel.Engine.UI;

namespace Vantorel.Benchmarks.Text;

/// <summary>The first frame of a label of 300 CJK characters none of which the font's atlas has seen.</summary>
[MemoryDiagnoser]
[BenchmarkCategory("FrameHitches")]
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 2, iterationCount: 20, invocationCount: 1)]
public class FirstGlyphDrawBenchmarks
{
    private readonly RecordingRenderer m_Renderer = new(recordsDraws: false);
    private string m_Text = "";
    private GlyphonFontAsset? m_Font;
    private World m_World = null!;
    private UIRenderSystem m_Render = null!;
    private GlyphonQuillo m_Label = null!;

    [GlobalSetup]
    public void Setup()
    {
        using GlyphonFontAsset probe = BenchScene.LoadFont();
        var text = new StringBuilder();
        // Walks upward from U+4E00 and keeps code points the font covers, so the characters are
        // distinct. The cast to char is lossless only up to U+FFFF.
        for (int cp = 0x4E00; text.Length < 300; cp++)
        {
            if (probe.Fonts.HasGlyph(cp))
            {
                text.Append((char)cp);
            }
        }

        m_Text = text.ToString();
    }

    [IterationSetup]
    public void NewFont()
    {
        m_Font?.Dispose();
        m_Font = BenchScene.LoadFont();
        (m_World, SceneObject canvas, m_Render) = BenchScene.CanvasWorld(m_Renderer, scaled: false);
        SceneObject obj = m_World.Scene.CreateObject("Label", canvas.Transform, rectTransform: true);
        obj.RectTransform!.SizeDelta = new Vector2(1000f, 2000f);
        m_Label = obj.AddComponent<GlyphonQuillo>();
        m_Label.Font = m_Font;
        m_Label.FontSize = 32f;
        // Runs a frame before the text is set, keeping the world's first-frame work out of the
        // measurement.
        m_World.RunFrame();
    }

    [Benchmark]
    public int FirstDrawOf300UnseenCjkGlyphs()
    {
        m_Label.Text = m_Text;
        m_Renderer.Clear();
        m_World.RunFrame();
        return m_Font!.Atlas.RasterizedGlyphCount;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Font?.Dispose();
}
