/*
 * Binds a mail to columns 3 to 11, so a text row needs at least 12.
 */
namespace Vantorel;

/// <summary>One mail.</summary>
[DataRowType]
public sealed partial class DREMailContentInformation : DataRowBase
{
    [Column(3)] public partial int SendDataId { get; }
    [Column(4)] public partial int SendTimeType { get; }
    [Column(5)] public partial int SendTime { get; }
    [Column(6)] public partial int ReceiveId { get; }
    [Column(7)] public partial int TitleType { get; }
    [Column(8)] public partial int TitleId { get; }
    /// <summary>
    /// Types and ids come from separate cells, so either array can be null or differ in length.
    /// </summary>
    [Column(9)] public partial int[]? ContentTypes { get; }
    [Column(10)] public partial int[]? ContentIds { get; }
    [Column(11)] public partial bool IsEventSend { get; }
}
