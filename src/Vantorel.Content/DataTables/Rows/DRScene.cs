namespace Vantorel;

/// <summary>A scene; the asset is "Assets/GameMain/Scenes/{AssetName}.scn".</summary>
[DataRowType]
public sealed partial class DRScene : DataRowBase
{
    [Column(3)] public partial string AssetName { get; }
}
