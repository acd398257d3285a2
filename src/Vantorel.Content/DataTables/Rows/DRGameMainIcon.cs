namespace Vantorel;

/// <summary>An icon of the main screen.</summary>
[DataRowType]
public sealed partial class DRGameMainIcon : DataRowBase
{
    [Column(3)] public partial int SystemIconType { get; }
}
