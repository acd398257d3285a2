/*
 * Binds a tip to columns 3 to 7, so a text row needs at least eight.
 */
namespace Vantorel;

/// <summary>A tip about a piece of information.</summary>
[DataRowType]
public sealed partial class DRGameTipsInfo : DataRowBase
{
    [Column(3)] public partial int InfoId { get; }
    /// <summary>
    /// The text form is "true" or "false", not a number.
    /// </summary>
    [Column(4)] public partial bool IsNeedAdv { get; }
    [Column(5)] public partial int TitleContentId { get; }
    [Column(6)] public partial int SourceContentId { get; }
    [Column(7)] public partial int TipsContentId { get; }
}
