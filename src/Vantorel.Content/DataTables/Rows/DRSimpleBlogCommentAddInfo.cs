namespace Vantorel;

/// <summary>A reply added under a micro-blog comment.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogCommentAddInfo : DataRowBase
{
    [Column(2)] public partial int NameId { get; }
    [Column(4)] public partial int TextTpye { get; }
    [Column(5)] public partial int TextId { get; }
}
