namespace Vantorel;

/// <summary>A telephone call as an event of the case.</summary>
[DataRowType]
public sealed partial class DRTelephoneCallEventInfo : DataRowBase
{
    [Column(3)] public partial int InfoType { get; }
    [Column(4)] public partial int BaseInfoId { get; }
    [Column(5)] public partial int StartInfoId { get; }
    [Column(6)] public partial int ShowTime { get; }
    [Column(7)] public partial bool IsShowHistory { get; }
    [Column(8)] public partial int Priority { get; }
}
