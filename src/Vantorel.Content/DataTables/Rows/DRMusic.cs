namespace Vantorel;

/// <summary>A music track; the asset is "Assets/GameMain/Music/{AssetName}.mp3".</summary>
[DataRowType]
public sealed partial class DRMusic : DataRowBase
{
    [Column(3)] public partial string AssetName { get; }
}
