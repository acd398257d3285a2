namespace Vantorel;

/// <summary>One step of a cutscene; <c>Value_1</c> ... <c>Value_5</c> are the action's parameters.</summary>
[DataRowType]
public sealed partial class DRCutsceneData : DataRowBase
{
    [Column(3)] public partial int ActionType { get; }
    [Column(4)] public partial float Time { get; }
    [Column(5)] public partial string Value_1 { get; }
    [Column(6)] public partial string Value_2 { get; }
    [Column(7)] public partial string Value_3 { get; }
    [Column(8)] public partial string Value_4 { get; }
    [Column(9)] public partial string Value_5 { get; }
}
