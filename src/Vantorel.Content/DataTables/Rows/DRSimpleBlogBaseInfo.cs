namespace Vantorel;

/// <summary>A micro-blog account as shown next to its posts.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogBaseInfo : DataRowBase
{
    [Column(2)] public partial string HeadAtlasName { get; }
    [Column(3)] public partial string HeadSpriteName { get; }
    [Column(4)] public partial int Name { get; }
}
