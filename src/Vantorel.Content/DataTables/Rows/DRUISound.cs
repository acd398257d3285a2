namespace Vantorel;

/// <summary>A sound of the user interface; the asset is "Assets/GameMain/UI/UISounds/{AssetName}.mp3".</summary>
[DataRowType]
public sealed partial class DRUISound : DataRowBase
{
    [Column(3)] public partial string AssetName { get; }
    [Column(4)] public partial int Priority { get; }
    [Column(5)] public partial float Volume { get; }
}
