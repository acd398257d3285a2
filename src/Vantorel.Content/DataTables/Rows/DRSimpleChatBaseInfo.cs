/*
 * Binds a chat contact to columns 3 to 8, so a text row needs at least nine, counting the unread
 * ones.
 */
namespace Vantorel;

/// <summary>A contact of the chat application.</summary>
[DataRowType]
public sealed partial class DRSimpleChatBaseInfo : DataRowBase
{
    [Column(3)] public partial string HeadAtlasName { get; }
    [Column(4)] public partial string HeadSpriteName { get; }
    [Column(5)] public partial int NameType { get; }
    [Column(6)] public partial int Name { get; }
    [Column(7)] public partial int SimpleChatIdType { get; }
    [Column(8)] public partial int SimpleChatId { get; }
}
