/*
 * Binds a board question to columns 2 to 5, so a text row needs at least six.
 */
namespace Vantorel;

/// <summary>A question of the reasoning board.</summary>
[DataRowType]
public sealed partial class DRReasoningQAndAInformation : DataRowBase
{
    [Column(2)] public partial int IssueTitleId { get; }
    [Column(3)] public partial int IssueType { get; }
    /// <summary>
    /// Null when the cell holds no array.
    /// </summary>
    [Column(4)] public partial int[]? SelectAnswerId { get; }
    [Column(5)] public partial int AnswerId { get; }
}
