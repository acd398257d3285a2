/*
 * Binds a password puzzle to columns 3 to 7, so a text row needs at least eight.
 */
namespace Vantorel;

/// <summary>An account whose password the player cracks.</summary>
[DataRowType]
public sealed partial class DRPasswordCrackInfo : DataRowBase
{
    [Column(3)] public partial int RoleId { get; }
    [Column(4)] public partial int AccountType { get; }
    [Column(5)] public partial int AccountId { get; }
    /// <summary>
    /// Null when the cell holds no array.
    /// </summary>
    [Column(6)] public partial int[]? OtherIds { get; }
    [Column(7)] public partial int TextureInfoId { get; }
}
