/*
 * Binds a mailbox login to columns 3 to 6, so a text row needs at least seven.
 */
namespace Vantorel;

/// <summary>A mailbox login.</summary>
[DataRowType]
public sealed partial class DREMailAccountInfo : DataRowBase
{
    [Column(3)] public partial int BaseId { get; }
    [Column(4)] public partial int AccountType { get; }
    [Column(5)] public partial int Account { get; }
    [Column(6)] public partial string Password { get; }
}
