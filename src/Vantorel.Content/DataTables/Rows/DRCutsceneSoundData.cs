/*
 * Binds a cutscene sound to columns 3 to 10, so a text row needs at least 11 columns.
 */
namespace Vantorel;

/// <summary>A sound of a cutscene. Unlike <see cref="DRSound"/>, <c>Priority</c> comes before <c>Length</c>.</summary>
[DataRowType]
public sealed partial class DRCutsceneSoundData : DataRowBase
{
    [Column(3)] public partial string AssetDirectory { get; }
    [Column(4)] public partial string AssetName { get; }
    /// <summary>
    /// The binary row follows declaration order, so swapping properties changes its layout.
    /// </summary>
    [Column(5)] public partial int Priority { get; }
    [Column(6)] public partial float Length { get; }
    [Column(7)] public partial bool Loop { get; }
    [Column(8)] public partial float Volume { get; }
    [Column(9)] public partial float SpatialBlend { get; }
    [Column(10)] public partial float MaxDistance { get; }
}
