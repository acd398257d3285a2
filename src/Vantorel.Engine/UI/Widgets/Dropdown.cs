namespace Vantorel.Engine.UI;

/// <summary>A drop-down whose caption and item labels are plain <see cref="TextLabel"/>s; see <see cref="DropdownBase{TLabel}"/>.</summary>
public sealed class Dropdown : DropdownBase<TextLabel>
{
}
