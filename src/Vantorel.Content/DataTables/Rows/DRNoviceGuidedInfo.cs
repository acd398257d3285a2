/*
 * Binds a guide step to columns between 3 and 22, so a text row needs at least 23 even though
 * columns 4, 6, 10 and 13 are not read.
 */
using System.Numerics;

namespace Vantorel;

/// <summary>One step of the novice guide.</summary>
[DataRowType]
public sealed partial class DRNoviceGuidedInfo : DataRowBase
{
    [Column(3)] public partial int PanelState { get; }
    [Column(5)] public partial int Condition_1 { get; }
    [Column(7)] public partial int Condition_2 { get; }
    [Column(8)] public partial int DisplayType { get; }
    [Column(9)] public partial int DisplayShape { get; }
    /// <summary>
    /// This array and the next come from separate cells, so each can be null on its own.
    /// </summary>
    [Column(11)] public partial int[]? InstructionTextures { get; }
    [Column(12)] public partial int[]? InstructionDefaultId { get; }
    /// <summary>
    /// The text form is one "x,y" cell, so a vector takes a single column.
    /// </summary>
    [Column(14)] public partial Vector2 ShapeSize { get; }
    [Column(15)] public partial Vector2 DisplayPosition { get; }
    [Column(16)] public partial Vector2 DescriptionSize { get; }
    [Column(17)] public partial Vector2 DescriptionPosition { get; }
    [Column(18)] public partial int DescriptionDefaultId { get; }
    [Column(19)] public partial bool IsEnforce { get; }
    [Column(20)] public partial int OverActionType { get; }
    [Column(21)] public partial int OverActionId { get; }
    [Column(22)] public partial bool IsEnd { get; }
}
