/*
 * Reads the same three columns as DRRelationalInfo, but as a row type of its own.
 */
namespace Vantorel;

/// <summary>A relationship between two persons.</summary>
[DataRowType]
public sealed partial class DRRelationshipInfo : DataRowBase
{
    [Column(2)] public partial int RoleId_1 { get; }
    [Column(3)] public partial int RoleId_2 { get; }
    [Column(4)] public partial int TextId { get; }
}
