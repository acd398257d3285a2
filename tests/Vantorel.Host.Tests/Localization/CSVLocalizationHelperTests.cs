/*
 * Exercises the two formats that CSVLocalizationHelper parses into a LocalizationComponent:
 * length-prefixed binary rows and XML. The tests feed it small inputs, then compare the return
 * value, the captured log and the entries that DictionaryBytes reads back. Good input must give
 * true and no log line. Bad input must give false and exactly one warning, while entries added
 * before the fault stay.
 */
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public sealed class CSVLocalizationHelperTests : IDisposable
{
    /// <summary>
    /// The keys that are looked up when results are read back. Expected lists follow this order,
    /// not the order of the input, and an entry under a key missing here would go unnoticed.
    /// </summary>
    private static readonly string[] s_Keys = ["-2147483648", "-1", "1", "2", "3", "101"];

    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so entries and log lines do
    /// not leak from one case to the next.
    /// </summary>
    private readonly CSVLocalizationHelper m_Helper = new();
    private readonly LocalizationComponent m_Localization = new() { Language = Language.English };
    private readonly LogCapture m_Log = new();

    public void Dispose() => m_Log.Dispose();

    /// <summary>
    /// A row is its length, the key, the text's length in bytes, then UTF-8 text. In 04 65 02 4F
    /// 4B, four bytes follow: key 65 hex is 101, and two bytes spell OK. Row length and key are
    /// 7-bit encoded, and a negative key takes five bytes, of whose last only the low four bits
    /// count, so 0F and 7F both give -1. Bytes left over inside a row, like EE EE, are skipped by
    /// its length.
    /// </summary>
    [Theory]
    [InlineData("04 65 02 4F 4B", "101=OK")]
    [InlineData("07 FF FF FF FF 0F 01 41", "-1=A")]
    [InlineData("07 FF FF FF FF 7F 01 41", "-1=A")]
    [InlineData("07 80 80 80 80 08 01 41", "-2147483648=A")]
    [InlineData("05 01 01 61 EE EE 03 02 01 62", "1=a", "2=b")]
    [InlineData("05 03 03 E4 B8 AD", "3=中")]
    [InlineData("")]
    public void BinaryRowsGiveTheirEntries(string hex, params string[] entries)
    {
        Assert.True(m_Helper.ParseData(m_Localization, Bytes(hex), 0, Bytes(hex).Length, null));

        Assert.Equal(entries, DictionaryBytes.Entries(m_Localization, s_Keys));
        Assert.Empty(m_Log.Lines);
    }

    [Fact]
    public void OnlyTheGivenSliceIsRead()
    {
        // The slice is the five bytes from index 2. The FF bytes around it would spoil the parse
        // if the offset or the length were ignored.
        byte[] bytes = Bytes("FF FF 04 65 02 4F 4B FF");

        Assert.True(m_Helper.ParseData(m_Localization, bytes, 2, 5, null));
        Assert.Equal(["101=OK"], DictionaryBytes.Entries(m_Localization, s_Keys));
    }

    /// <summary>
    /// The cases in order: a row length of 4 with three bytes left, a key that runs past five
    /// bytes, a text length of 5 with one byte left in the row, a row length cut off in the middle,
    /// and a repeated key 1. In the last case the valid row for key 3 comes after the repeat and
    /// must not be added.
    /// </summary>
    [Theory]
    [InlineData("04 65 02 4F", "Can not parse dictionary data with exception 'Dictionary row length '4' is invalid.'.")]
    [InlineData("03 01 01 61 06 FF FF FF FF FF 01", "Can not parse dictionary data with exception '7 bit encoded int is invalid.'.", "1=a")]
    [InlineData("03 01 01 61 03 02 05 61", "Can not parse dictionary data with exception 'Dictionary string length '5' is invalid.'.", "1=a")]
    [InlineData("03 01 01 61 FF", "Can not parse dictionary data with exception 'Can not read past the end of the data.'.", "1=a")]
    [InlineData("03 01 01 61 03 02 01 62 03 01 01 63 03 03 01 64", "Can not add raw string with key '1' which may be invalid or duplicate.", "1=a", "2=b")]
    public void ABadRowWarnsOnceStopsTheParseAndKeepsTheRowsBeforeIt(string hex, string warning, params string[] entries)
    {
        Assert.False(m_Helper.ParseData(m_Localization, Bytes(hex), 0, Bytes(hex).Length, null));

        Assert.Equal([(LogLevel.Warning, warning)], m_Log.Lines);
        Assert.Equal(entries, DictionaryBytes.Entries(m_Localization, s_Keys));
    }

    /// <summary>
    /// The Chinese block comes first and also has key 101, so reading it would make the English one
    /// a duplicate. Elements with other names are skipped at both levels. XML entities are decoded,
    /// but the \n in this raw literal is a backslash and an n, and stays so.
    /// </summary>
    [Fact]
    public void XmlEntriesComeOnlyFromTheCurrentLanguage()
    {
        const string xml = """
            <?xml version="1.0" encoding="UTF-8"?>
            <Dictionaries>
              <!-- a comment -->
              <Dictionary Language="ChineseSimplified">
                <String Key="101" Value="确定" />
                <String Key="3" Value="只有中文" />
              </Dictionary>
              <Notes Language="English"><String Key="2" Value="not a dictionary" /></Notes>
              <Dictionary Language="English">
                <String Key="101" Value="OK" />
                <Other Key="2" Value="not a string" />
                <String Key="1" Value="&lt;b&gt; &amp; &quot;x&quot;\n" />
              </Dictionary>
            </Dictionaries>
            """;

        Assert.True(m_Helper.ParseData(m_Localization, xml, null));

        Assert.Equal(["1=<b> & \"x\"\\n", "101=OK"], DictionaryBytes.Entries(m_Localization, s_Keys));
        Assert.Empty(m_Log.Lines);
    }

    /// <summary>
    /// A Dictionary without a Language is an error, not a block to skip. Entries before the fault
    /// stay and later ones are not read: after the repeated key 1, key 2 is missing from the
    /// result. An empty key gives the same warning as a duplicate.
    /// </summary>
    [Theory]
    [InlineData("<Dictionaries><Dictionary Language=\"English\">", "Can not parse dictionary data with exception 'Unexpected end of file")]
    [InlineData("<Dictionary Language=\"English\" />", "Can not parse dictionary data with exception 'Dictionary root 'Dictionaries' is missing.'.")]
    [InlineData("<Dictionaries><Dictionary><String Key=\"1\" Value=\"a\" /></Dictionary></Dictionaries>", "Can not parse dictionary data with exception 'Element 'Dictionary' has no attribute 'Language'.'.")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"1\" Value=\"a\" /><String Key=\"2\" /></Dictionary></Dictionaries>", "Can not parse dictionary data with exception 'Element 'String' has no attribute 'Value'.'.", "1=a")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"1\" Value=\"a\" /><String Key=\"1\" Value=\"b\" /><String Key=\"2\" Value=\"c\" /></Dictionary></Dictionaries>", "Can not add raw string with key '1' which may be invalid or duplicate.", "1=a")]
    [InlineData("<Dictionaries><Dictionary Language=\"English\"><String Key=\"\" Value=\"a\" /></Dictionary></Dictionaries>", "Can not add raw string with key '' which may be invalid or duplicate.")]
    public void BadXmlWarnsOnceAndReportsFailure(string xml, string warning, params string[] entries)
    {
        Assert.False(m_Helper.ParseData(m_Localization, xml, null));

        (LogLevel level, string message) = Assert.Single(m_Log.Lines);
        Assert.Equal(LogLevel.Warning, level);
        // Only the start is compared, because the XML reader's own message for cut-off input goes
        // on with further details.
        Assert.StartsWith(warning, message);
        Assert.Equal(entries, DictionaryBytes.Entries(m_Localization, s_Keys));
    }

    /// <summary>
    /// The spaces are there for reading only; Convert.FromHexString does not accept them.
    /// </summary>
    private static byte[] Bytes(string hex) => Convert.FromHexString(hex.Replace(" ", "", StringComparison.Ordinal));
}
