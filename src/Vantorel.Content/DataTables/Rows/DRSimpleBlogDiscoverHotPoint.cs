namespace Vantorel;

/// <summary>A trending topic on the micro-blog discover page.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogDiscoverHotPoint : DataRowBase
{
    [Column(3)] public partial int TextTpye { get; }
    [Column(4)] public partial int TextId { get; }
    [Column(5)] public partial string HotPoint { get; }
}
