namespace Vantorel;

/// <summary>A picture: a sprite in an atlas.</summary>
[DataRowType]
public sealed partial class DRTextureBaseInfo : DataRowBase
{
    [Column(2)] public partial string AtlasName { get; }
    [Column(3)] public partial string SpriteName { get; }
}
