namespace Vantorel;

/// <summary>An entry of the micro-blog home page; it exists for its id alone.</summary>
[DataRowType]
public sealed partial class DRSimpleBlogHomePage : DataRowBase
{
}
