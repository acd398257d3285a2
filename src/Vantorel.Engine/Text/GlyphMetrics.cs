namespace Vantorel.Engine.Text;

/// <summary>
/// One glyph at a pixel size: how far the pen advances, and the box of its ink relative to the pen on the
/// baseline (x to the right, y up: <see cref="OffsetY"/> is the top of the ink above the baseline).
/// </summary>
public readonly record struct GlyphMetrics(float Advance, float OffsetX, float OffsetY, float Width, float Height);
