namespace Vantorel.Engine.Text;

/// <summary>A stretch of <see cref="RichTextMarkup.Text"/> (UTF-16 indexes) that shares one style.</summary>
public readonly record struct RichTextRun(int Start, int Length, RichTextStyle Style)
{
    public int End => Start + Length;
}
