namespace Vantorel;

/// <summary>A person of the case.</summary>
[DataRowType]
public sealed partial class DRRoleInfo : DataRowBase
{
    [Column(2)] public partial int TextureInfoId { get; }
    [Column(3)] public partial int Name { get; }
}
