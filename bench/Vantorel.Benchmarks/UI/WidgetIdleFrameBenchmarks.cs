/*
 * Measures what a settled canvas costs per frame when no widget is touched. Setup builds the
 * columns of images and labels, then calls the benchmark method itself a few times, so first-time
 * layout and glyph work is over before timing starts. Each measured call clears the renderer, runs
 * a whole frame of the world and returns the renderer's quad count. The font is held in a field
 * because the labels use it until Cleanup disposes it.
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
/// A whole frame of a canvas of 2,000 widgets (1,000 images, 1,000 short rich-text labels in 20 layout columns) where
/// nothing changes: the frame phases, layout and draw submission to a renderer that only counts quads.
/// </summary>
[MemoryDiagnoser]
public class WidgetIdleFrameBenchmarks
{
    private readonly RecordingRenderer m_Renderer = new(recordsDraws: false);
    private World m_World = null!;
    private GlyphonFontAsset m_Font = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Font = BenchScene.LoadFont();
        (m_World, SceneObject canvas, _) = BenchScene.CanvasWorld(m_Renderer);

        SceneObject grid = m_World.Scene.CreateObject("Grid", canvas.Transform, rectTransform: true);
        grid.RectTransform!.SizeDelta = new Vector2(1000f, 2000f);
        grid.AddComponent<HorizontalLayoutGroup>().Spacing = 2f;
        for (int c = 0; c < 20; c++)
        {
            SceneObject column = m_World.Scene.CreateObject("Column" + c, grid.Transform, rectTransform: true);
            column.AddComponent<VerticalLayoutGroup>().Spacing = 1f;
            for (int i = 0; i < 100; i++)
            {
                SceneObject widget = m_World.Scene.CreateObject("W" + i, column.Transform, rectTransform: true);
                // Images and labels alternate, which gives 50 of each per column and 1,000 of each
                // over the 20 columns.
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

        // Goes through IdleFrame and not RunFrame alone, so the warm-up takes the same path as the
        // measurement, including the clearing of the renderer.
        for (int frame = 0; frame < 3; frame++)
        {
            IdleFrame();
        }
    }

    [Benchmark]
    public int IdleFrame()
    {
        m_Renderer.Clear();
        m_World.RunFrame();
        // Returning the count hands BenchmarkDotNet a result to consume, so the work cannot be
        // dropped as unused.
        return m_Renderer.QuadCount;
    }

    [GlobalCleanup]
    public void Cleanup() => m_Font.Dispose();
}
