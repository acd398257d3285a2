/*
 * Binds a final report to columns 3 to 7, so a text row needs at least eight.
 */
namespace Vantorel;

/// <summary>The final report of a case.</summary>
[DataRowType]
public sealed partial class DRFinalReportInformation : DataRowBase
{
    [Column(3)] public partial int TitleDefaultId { get; }
    [Column(4)] public partial int TitleId { get; }
    [Column(5)] public partial int CaseBackgroundId { get; }
    [Column(6)] public partial int TargetRoleId { get; }
    /// <summary>
    /// Null when the cell holds no array.
    /// </summary>
    [Column(7)] public partial int[]? SelectRoleId { get; }
}
