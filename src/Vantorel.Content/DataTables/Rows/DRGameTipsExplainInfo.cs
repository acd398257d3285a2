namespace Vantorel;

/// <summary>An explanation page of a game module.</summary>
[DataRowType]
public sealed partial class DRGameTipsExplainInfo : DataRowBase
{
    [Column(3)] public partial int ModuleId { get; }
    [Column(4)] public partial string TexturesLastName { get; }
    [Column(5)] public partial int DefaultId { get; }
}
