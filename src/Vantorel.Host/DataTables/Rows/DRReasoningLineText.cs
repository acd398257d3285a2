using Vantorel.Scripting;

namespace Vantorel;

/// <summary>A text of a reasoning-board line; it exists for its id alone.</summary>
[DataRowType]
[ScriptType]
public sealed partial class DRReasoningLineText : DataRowBase
{
}
