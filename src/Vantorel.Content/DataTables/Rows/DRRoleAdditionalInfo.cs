namespace Vantorel;

/// <summary>A further fact about a person.</summary>
[DataRowType]
public sealed partial class DRRoleAdditionalInfo : DataRowBase
{
    [Column(3)] public partial int Content { get; }
    [Column(4)] public partial int Type { get; }
    [Column(5)] public partial int RoleId { get; }
}
