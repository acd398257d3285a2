using System.Numerics;

namespace Vantorel;

/// <summary>A picture on the reasoning board.</summary>
[DataRowType]
public sealed partial class DRReasoningImage : DataRowBase
{
    [Column(3)] public partial Vector3 ImagePoint { get; }
    [Column(4)] public partial int[]? InfoKeyArray { get; }
}
