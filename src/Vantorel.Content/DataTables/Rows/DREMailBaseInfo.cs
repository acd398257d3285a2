namespace Vantorel;

/// <summary>A correspondent of the mail application.</summary>
[DataRowType]
public sealed partial class DREMailBaseInfo : DataRowBase
{
    [Column(3)] public partial int NameType { get; }
    [Column(4)] public partial int Name { get; }
}
