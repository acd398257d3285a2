namespace Vantorel;

/// <summary>A text of a reasoning-board line; it exists for its id alone.</summary>
[DataRowType]
public sealed partial class DRReasoningLineText : DataRowBase
{
}
