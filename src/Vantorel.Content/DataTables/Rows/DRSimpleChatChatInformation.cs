/*
 * Binds a chat message to columns 2 to 9, so a text row needs at least ten.
 */
namespace Vantorel;

/// <summary>One message of the chat application.</summary>
[DataRowType]
public sealed partial class DRSimpleChatChatInformation : DataRowBase
{
    [Column(2)] public partial int SendId { get; }
    [Column(3)] public partial int SendDataType { get; }
    [Column(4)] public partial int SendDataId { get; }
    /// <summary>
    /// Date and time are two separate integer columns here, not one DateTime cell.
    /// </summary>
    [Column(5)] public partial int SendDateId { get; }
    [Column(6)] public partial int SendTimeId { get; }
    [Column(7)] public partial int SystemDataType { get; }
    [Column(8)] public partial int ReceiveType { get; }
    [Column(9)] public partial int ReceiveId { get; }
}
