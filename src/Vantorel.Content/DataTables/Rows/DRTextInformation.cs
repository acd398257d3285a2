namespace Vantorel;

/// <summary>A text with marked passages; index i of each array describes passage i.</summary>
[DataRowType]
public sealed partial class DRTextInformation : DataRowBase
{
    [Column(2)] public partial int OriginalTextId { get; }
    [Column(4)] public partial int[]? InitialPoint { get; }
    [Column(5)] public partial int[]? EndPoint { get; }
    [Column(6)] public partial int[]? ShowTextId { get; }
    [Column(7)] public partial float[]? OffsetWidth { get; }
    [Column(8)] public partial float[]? OffsetHight { get; }
    [Column(9)] public partial int[]? TextFrameHight { get; }
    [Column(10)] public partial int[]? InfoId { get; }
}
