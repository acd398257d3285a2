/*
 * Binds a board line to columns 2 to 7, so a text row needs at least eight.
 */
using System.Numerics;

namespace Vantorel;

/// <summary>A connecting line on the reasoning board.</summary>
[DataRowType]
public sealed partial class DRReasoningLine : DataRowBase
{
    [Column(2)] public partial string AtlasName { get; }
    [Column(3)] public partial string AssetName { get; }
    [Column(4)] public partial int RelationalId { get; }
    /// <summary>
    /// One "x,y,z" cell; fewer than three parts is an error.
    /// </summary>
    [Column(5)] public partial Vector3 Line_Point { get; }
    [Column(6)] public partial Vector3 Button_Point { get; }
    [Column(7)] public partial Vector3 Read_Point { get; }
}
