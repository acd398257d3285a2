namespace Vantorel;

/// <summary>A forbidden word or phrase of the word filter.</summary>
[DataRowType]
public sealed partial class DRBadWord : DataRowBase
{
    [Column(3)] public partial string Value { get; }
}
