namespace Vantorel;

/// <summary>An event in a person's history.</summary>
[DataRowType]
public sealed partial class DRRoleCorrelationEvent : DataRowBase
{
    [Column(2)] public partial int EventTime { get; }
    [Column(3)] public partial int EventContent { get; }
    [Column(4)] public partial int RoleId { get; }
}
