using Vantorel.Scripting;

namespace Vantorel;

/// <summary>An entry of the micro-blog home page; it exists for its id alone.</summary>
[DataRowType]
[ScriptType]
public sealed partial class DRSimpleBlogHomePage : DataRowBase
{
}
