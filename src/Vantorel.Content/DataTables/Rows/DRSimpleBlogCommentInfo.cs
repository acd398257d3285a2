/*
 * Binds a comment to columns 2 to 7, leaving out column 3; a text row needs at least eight.
 */
namespace Vantorel;

/// <summary>A comment on a micro-blog post.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogCommentInfo : DataRowBase
{
    [Column(2)] public partial int BaseInfoId { get; }
    [Column(4)] public partial int TextTpye { get; }
    [Column(5)] public partial int TextId { get; }
    /// <summary>
    /// Null when the cell holds no array.
    /// </summary>
    [Column(6)] public partial int[]? CommentsId { get; }
    [Column(7)] public partial int TimeContent { get; }
}
