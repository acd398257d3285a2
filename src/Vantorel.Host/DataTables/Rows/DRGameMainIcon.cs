using Vantorel.Scripting;

namespace Vantorel;

/// <summary>An icon of the main screen.</summary>
[DataRowType]
[ScriptType]
public sealed partial class DRGameMainIcon : DataRowBase
{
    [Column(3)] public partial int SystemIconType { get; }
}
