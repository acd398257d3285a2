namespace Vantorel.Engine.UI;

/// <summary>A drop-down whose caption and item labels are rich-text <see cref="GlyphonQuillo"/>s (options may hold markup); see <see cref="DropdownBase{TLabel}"/>.</summary>
public sealed class GlyphonDropdown : DropdownBase<GlyphonQuillo>
{
}
