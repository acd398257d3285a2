namespace Vantorel.Engine.Text;

/// <summary>Where and how to lay text out. The rect is <see cref="Width"/> × <see cref="Height"/> with its top-left corner at (0, 0), y down.</summary>
public readonly record struct TextLayoutSettings
{
    public TextLayoutSettings()
    {
    }

    public float Width { get; init; } = float.PositiveInfinity;

    public float Height { get; init; } = float.PositiveInfinity;

    public TextHorizontalAlignment HorizontalAlignment { get; init; }

    public TextVerticalAlignment VerticalAlignment { get; init; }

    public bool Wrap { get; init; } = true;

    /// <summary>Multiplier of the font's line height (1 = single spacing; zero or less counts as 1).</summary>
    public float LineSpacing { get; init; } = 1f;

    public TextOverflow Overflow { get; init; }

    /// <summary>Size of the line of an empty text; character sizes come from the markup's styles.</summary>
    public float FontSize { get; init; } = 16f;

    /// <summary>Makes every character bold (synthesised: <see cref="TextLayout.BoldExtraAdvance"/> × size more advance).</summary>
    public bool Bold { get; init; }

    /// <summary>Makes every character italic (a style flag; the renderer shears).</summary>
    public bool Italic { get; init; }
}
