namespace Vantorel;

/// <summary>A discover-page entry with its matching profiles, articles and posts.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogDiscoverInfo : DataRowBase
{
    [Column(3)] public partial string KeyContent { get; }
    [Column(4)] public partial int[]? UserInfoIdArray { get; }
    [Column(5)] public partial int[]? TopArticleIdArray { get; }
    [Column(6)] public partial int[]? BlogInfoIdArray { get; }
}
