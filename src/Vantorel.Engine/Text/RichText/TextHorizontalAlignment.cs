namespace Vantorel.Engine.Text;

public enum TextHorizontalAlignment
{
    Left,
    Center,
    Right,

    /// <summary>Wrapped lines stretch to the full width (the last line of a paragraph stays left).</summary>
    Justified,
}
