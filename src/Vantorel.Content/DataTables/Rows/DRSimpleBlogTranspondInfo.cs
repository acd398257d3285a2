/*
 * Binds a repost to columns 2 to 6, leaving out column 3; a text row needs at least seven.
 */
namespace Vantorel;

/// <summary>A repost of a micro-blog post.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogTranspondInfo : DataRowBase
{
    [Column(2)] public partial int BaseInfoId { get; }
    [Column(4)] public partial int TextTpye { get; }
    [Column(5)] public partial int TextId { get; }
    [Column(6)] public partial int TimeContent { get; }
}
