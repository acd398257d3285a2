/*
 * Binds columns 3 to 10 of one row, skipping 6, which has no property here; NextInfoId can be null
 * and needs a check before it is walked.
 */
namespace Vantorel;

/// <summary>One line of a telephone call.</summary>
[DataRowType]
public sealed partial class DRTelephoneCallContent : DataRowBase
{
    [Column(3)] public partial int SendId { get; }
    [Column(4)] public partial int SendDataType { get; }
    [Column(5)] public partial int SendDataId { get; }
    [Column(7)] public partial int SoundId { get; }
    [Column(8)] public partial float DisplayTime { get; }
    [Column(9)] public partial int[]? NextInfoId { get; }
    [Column(10)] public partial int ReceiveId { get; }
}
