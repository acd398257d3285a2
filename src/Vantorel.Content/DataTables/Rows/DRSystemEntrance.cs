namespace Vantorel;

/// <summary>An entry of the phone's system menu.</summary>
[DataRowType]
public sealed partial class DRSystemEntrance : DataRowBase
{
    [Column(3)] public partial string ImageAtlas { get; }
    [Column(4)] public partial string SpriteName { get; }
    [Column(5)] public partial int TitleName { get; }
}
