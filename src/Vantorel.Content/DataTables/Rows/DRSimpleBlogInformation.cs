/*
 * Binds a post to columns 2 to 16, leaving out column 3, so a text row needs at least 17.
 */
namespace Vantorel;

/// <summary>A post of the micro-blog.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogInformation : DataRowBase
{
    [Column(2)] public partial int BaseInfoId { get; }
    [Column(4)] public partial int ComeFrom { get; }
    [Column(5)] public partial int TextTpye { get; }
    [Column(6)] public partial int TextId { get; }
    [Column(7)] public partial int TextureTpye { get; }
    [Column(8)] public partial int TextureId { get; }
    /// <summary>
    /// This count and CommentNum have their own columns; they are not derived from the lengths of
    /// the id arrays below.
    /// </summary>
    [Column(9)] public partial int TranspondNum { get; }
    [Column(10)] public partial int CommentNum { get; }
    [Column(11)] public partial int LikeNum { get; }
    /// <summary>
    /// Null when the cell holds no array.
    /// </summary>
    [Column(12)] public partial int[]? TranspondId { get; }
    [Column(13)] public partial bool IsHotTranspond { get; }
    [Column(14)] public partial int[]? CommentId { get; }
    [Column(15)] public partial bool IsHotComment { get; }
    [Column(16)] public partial int RoleId { get; }
}
