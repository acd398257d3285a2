/*
 * Maps a citizen record to text columns up to index 18, so a text row needs at least 19 columns.
 */
namespace Vantorel;

/// <summary>A record of the citizen database.</summary>
[DataRowType]
public sealed partial class DRCitizenDataInformation : DataRowBase
{
    /// <summary>
    /// Can be null, as an empty or "null" cell holds no array. Column 4 is not read, hence the jump
    /// to 5 below.
    /// </summary>
    [Column(3)] public partial int[]? SearchContent { get; }
    [Column(5)] public partial int NameType { get; }
    [Column(6)] public partial int NameId { get; }
    [Column(7)] public partial int IdCardType { get; }
    [Column(8)] public partial int IdCardId { get; }
    [Column(9)] public partial int AddressType { get; }
    [Column(10)] public partial int AddressId { get; }
    [Column(11)] public partial int BirthdayType { get; }
    [Column(12)] public partial int BirthdayId { get; }
    [Column(13)] public partial int PhoneNumType { get; }
    [Column(14)] public partial int PhoneNumId { get; }
    [Column(15)] public partial int EmailType { get; }
    [Column(16)] public partial int EmailId { get; }
    [Column(17)] public partial int CarLicenseNumType { get; }
    [Column(18)] public partial int CarLicenseNumId { get; }
}
