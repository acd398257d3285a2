/*
 * Binds a story event to columns 3 to 8, leaving out column 6; a text row needs at least nine.
 */
namespace Vantorel;

/// <summary>A game event that drives the story.</summary>
[DataRowType]
public sealed partial class DRGameEventInfo : DataRowBase
{
    [Column(3)] public partial int BehaviorType { get; }
    [Column(4)] public partial int[]? BehaviorIds { get; }
    [Column(5)] public partial int[]? NeedCompleteEventIds { get; }
    [Column(7)] public partial int ActionType { get; }
    [Column(8)] public partial int ActionId { get; }
}
