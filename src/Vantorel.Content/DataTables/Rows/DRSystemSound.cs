/*
 * Declares one table row whose partial properties are bound by attribute to columns 3 to 9, the
 * asset's directory and name first and its playback settings after.
 */
namespace Vantorel;

/// <summary>A system sound: the columns of <see cref="DRSound"/> without <c>Length</c>.</summary>
[DataRowType]
public sealed partial class DRSystemSound : DataRowBase
{
    [Column(3)] public partial string AssetDirectory { get; }
    [Column(4)] public partial string AssetName { get; }
    [Column(5)] public partial int Priority { get; }
    [Column(6)] public partial bool Loop { get; }
    [Column(7)] public partial float Volume { get; }
    [Column(8)] public partial float SpatialBlend { get; }
    [Column(9)] public partial float MaxDistance { get; }
}
