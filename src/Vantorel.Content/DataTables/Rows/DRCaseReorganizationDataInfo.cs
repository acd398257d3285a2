namespace Vantorel;

/// <summary>A gap in the case summary that the player fills.</summary>
[DataRowType]
public sealed partial class DRCaseReorganizationDataInfo : DataRowBase
{
    [Column(3)] public partial int LackType { get; }
    [Column(4)] public partial int[]? SelectAnswerId { get; }
    [Column(5)] public partial int AnswerId { get; }
}
