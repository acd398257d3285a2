/*
 * Binds a profile page to columns 3 to 9, so a text row needs at least ten.
 */
namespace Vantorel;

/// <summary>The profile page of a micro-blog account.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogUserInfo : DataRowBase
{
    [Column(3)] public partial int BaseInfoId { get; }
    [Column(4)] public partial int TextTpye { get; }
    [Column(5)] public partial int IntroId { get; }
    [Column(6)] public partial int FansNum { get; }
    [Column(7)] public partial int ConcernNum { get; }
    [Column(8)] public partial int TopTextureId { get; }
    /// <summary>
    /// Null, not empty, when the cell is empty or "null".
    /// </summary>
    [Column(9)] public partial int[]? BlogInfoIdArray { get; }
}
