/*
 * Binds columns 3 to 5 of one row to a head sprite, given by atlas and sprite name, and an integer
 * Name.
 */
namespace Vantorel;

/// <summary>A caller of the telephone application.</summary>
[DataRowType]
public sealed partial class DRTelephoneBaseInfo : DataRowBase
{
    [Column(3)] public partial string HeadAtlasName { get; }
    [Column(4)] public partial string HeadSpriteName { get; }
    [Column(5)] public partial int Name { get; }
}
