namespace Vantorel;

/// <summary>A featured article of the micro-blog.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogTopArticleInfo : DataRowBase
{
    [Column(3)] public partial int TextureId { get; }
    [Column(4)] public partial int ContentId { get; }
    [Column(5)] public partial int ComeFromId { get; }
}
