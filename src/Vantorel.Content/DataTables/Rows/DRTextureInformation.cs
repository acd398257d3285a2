/*
 * Binds columns 3 to 8 of one row to a sprite, the id of a text to show, two float offsets and an
 * InfoId.
 */
namespace Vantorel;

/// <summary>A picture that carries information.</summary>
[DataRowType]
public sealed partial class DRTextureInformation : DataRowBase
{
    [Column(3)] public partial string AtlasName { get; }
    [Column(4)] public partial string SpriteName { get; }
    [Column(5)] public partial int ShowTextId { get; }
    [Column(6)] public partial float OffsetWidth { get; }
    [Column(7)] public partial float OffsetHight { get; }
    [Column(8)] public partial int InfoId { get; }
}
