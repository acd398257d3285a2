namespace Vantorel;

/// <summary>A 3D model; the template is "Assets/GameMain/Kilns/{AssetType}/{AssetName}.kiln".</summary>
[DataRowType]
public sealed partial class DRModel : DataRowBase
{
    [Column(3)] public partial string AssetName { get; }
    [Column(4)] public partial string AssetType { get; }
}
