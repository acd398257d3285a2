/*
 * Setup generates the tagged text, parses it and builds the layout once; the benchmarks then
 * rebuild that same layout, with or without parsing the source again. The nested font computes its
 * metrics from the size alone, so no font file or rasteriser affects the times.
 */
using System.Text;
using BenchmarkDotNet.Attributes;
using Vantorel.Engine;
using Vantorel.Engine.Text;

namespace Vantorel.Benchmarks.Text;

/// <summary>
/// Laying out a 5,000-character Chinese label with a few colour tags at 900 px (24 px text, fixed-advance metrics),
/// rebuilding into the same <see cref="TextLayout"/>; parsing is measured separately. Times are per layout.
/// </summary>
[MemoryDiagnoser]
public class TextLayoutBenchmarks
{
    private readonly TextLayout m_Layout = new();
    private readonly FixedFont m_Font = new();
    private readonly TextLayoutSettings m_Settings = new() { Width = 900f, Height = 100_000f, LineSpacing = 1.1f };
    private RichTextMarkup m_Markup = null!;
    private string m_Source = string.Empty;

    [GlobalSetup]
    public void Setup()
    {
        const string han = "青梧镇栖木书店旧地图记录了当年的案件线索，警方调查发现嫌疑人曾在此出现。";
        // The fixed seed makes the text repeatable between runs.
        var random = new Random(42);
        var text = new StringBuilder();
        for (int visible = 0; visible < 5000; visible++)
        {
            // A tag opens before characters 500, 1500 and so on up to 4500, and closes after 600,
            // 1600 and so on. That makes five coloured runs of 101 characters each.
            if (visible % 1000 == 500)
            {
                text.Append("<color=#FF4040>");
            }

            text.Append(han[random.Next(han.Length)]);
            if (visible % 1000 == 600)
            {
                text.Append("</color>");
            }
        }

        m_Source = text.ToString();
        m_Markup = RichTextMarkup.Parse(m_Source, new RichTextStyle(Color.White, 24f), richText: true);
        m_Layout.Build(m_Settings, m_Font, m_Markup);
    }

    [Benchmark]
    public int Layout() => m_Layout.Build(m_Settings, m_Font, m_Markup).LineCount;

    [Benchmark]
    public int ParseAndLayout()
    {
        // Parses into the existing markup object, which Layout also reads; the source is
        // unchanged, so both benchmarks lay out the same content.
        m_Markup.Reparse(m_Source, new RichTextStyle(Color.White, 24f), richText: true);
        return m_Layout.Build(m_Settings, m_Font, m_Markup).LineCount;
    }

    private sealed class FixedFont : IFontMetrics
    {
        public float Ascent(float size) => 0.8f * size;

        public float Descent(float size) => 0.2f * size;

        public float LineHeight(float size) => 1.2f * size;

        public bool TryGetGlyph(int codepoint, float size, out GlyphMetrics glyph)
        {
            // Code points below U+2E80 advance half the size, others the full size. At 24 px a
            // Chinese character takes 24 px, so at most 37 fit in 900 px.
            float advance = codepoint < 0x2E80 ? 0.5f * size : size;
            glyph = new GlyphMetrics(advance, 0f, 0.8f * size, advance, size);
            return true;
        }

        public float Kerning(int left, int right, float size) => 0f;
    }
}
