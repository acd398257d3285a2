/*
 * Binds a collectable piece of information to columns 2 to 9, leaving out column 6; a text row
 * needs at least ten.
 */
namespace Vantorel;

/// <summary>A piece of information that the player collects.</summary>
[DataRowType]
public sealed partial class DRInformation : DataRowBase
{
    [Column(2)] public partial int CarrierTpye { get; }
    [Column(3)] public partial int CarrierInfoId { get; }
    [Column(4)] public partial int Describe { get; }
    [Column(5)] public partial bool IsTrue { get; }
    [Column(7)] public partial bool IsShowTips { get; }
    /// <summary>
    /// Null when the cell holds no array.
    /// </summary>
    [Column(8)] public partial int[]? IncidentalInforIds { get; }
    [Column(9)] public partial int RoleId { get; }
}
