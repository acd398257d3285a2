namespace Vantorel;

/// <summary>A relation between two persons, as drawn on the reasoning board.</summary>
[DataRowType]
public sealed partial class DRRelationalInfo : DataRowBase
{
    [Column(2)] public partial int RoleId_1 { get; }
    [Column(3)] public partial int RoleId_2 { get; }
    [Column(4)] public partial int TextId { get; }
}
