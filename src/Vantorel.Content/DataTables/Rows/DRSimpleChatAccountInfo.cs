namespace Vantorel;

/// <summary>A chat login account of the case.</summary>
[DataRowType]
public sealed partial class DRSimpleChatAccountInfo : DataRowBase
{
    [Column(3)] public partial string PhoneNumber { get; }
    [Column(4)] public partial string Password { get; }
}
