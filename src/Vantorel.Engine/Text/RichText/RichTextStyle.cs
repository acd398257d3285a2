namespace Vantorel.Engine.Text;

/// <summary>How one visible character of rich text is drawn. <see cref="Size"/> is in pixels; <see cref="LinkIndex"/> indexes <see cref="RichTextMarkup.LinkIds"/> (-1: no link).</summary>
public readonly record struct RichTextStyle(Color Color, float Size, bool Bold = false, bool Italic = false, bool Underline = false, int LinkIndex = -1)
{
    public bool HasLink => LinkIndex >= 0;
}
