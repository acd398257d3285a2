namespace Vantorel;

/// <summary>A UI form that can be opened by id; a form of the group "Item" is a UI item asset.</summary>
[DataRowType]
public sealed partial class DRUIForm : DataRowBase
{
    [Column(3)] public partial string AssetName { get; }
    [Column(4)] public partial string UIGroupName { get; }
    [Column(5)] public partial bool AllowMultiInstance { get; }
    [Column(6)] public partial bool PauseCoveredUIForm { get; }
}
