/*
 * Checks the localization component from direct string edits up to asset loads that end in events.
 * Direct calls answer through their return value, while ReadData reports through an event that
 * arrives once the world runs frames. LineHelper does the parsing and records whether text or
 * bytes were used. xUnit builds a new instance per test, so each starts with an empty dictionary,
 * its own world and an empty call list.
 */
using System.Text;
using Vantorel.Engine;
using Vantorel.Framework.Tests.DataTable;

namespace Vantorel.Framework.Tests.Localization;

/// <summary>
/// LocalizationWorld clears the static FrameworkRegistry when created and disposed; sharing a
/// collection keeps xUnit from running these tests in parallel with others that use it.
/// </summary>
[Collection(FrameworkRegistryCollection.Name)]
public sealed class LocalizationComponentTests : IDisposable
{
    private readonly LocalizationWorld m_World = new();
    private readonly LineHelper m_Helper = new();

    private LocalizationComponent Localization => m_World.Localization;

    public void Dispose() => m_World.Dispose();

    [Fact]
    public void RawStringsRefuseEmptyAndRepeatedKeys()
    {
        Assert.True(Localization.AddRawString("101", "OK"));
        // An empty value is a valid entry; it is the empty key that gets refused.
        Assert.True(Localization.AddRawString("102", ""));
        Assert.False(Localization.AddRawString("101", "Again"));
        Assert.False(Localization.AddRawString("", "Empty"));

        Assert.Equal(2, Localization.DictionaryCount);
        Assert.Equal("OK", Localization.GetRawString("101"));
        Assert.Equal("", Localization.GetRawString("102"));
        Assert.Equal("<NoKey>999", Localization.GetRawString("999"));
        Assert.True(Localization.HasRawString("102"));

        Assert.True(Localization.RemoveRawString("101"));
        Assert.False(Localization.RemoveRawString("101"));
        Assert.Equal("<NoKey>101", Localization.GetString("101"));
        Localization.RemoveAllRawStrings();
        Assert.Equal(0, Localization.DictionaryCount);
    }

    [Theory]
    [InlineData("Hello {0}, {1}.", new object[] { "Su Yan", 3 }, "Hello Su Yan, 3.")]
    [InlineData("Hello {0}.", new object[0], "Hello {0}.")]
    [InlineData("Hello {1}.", new object[] { "only one" }, "Hello {1}.")]
    public void GetStringFillsPlaceholdersOrReturnsTheValueUnfilled(string value, object[] args, string expected)
    {
        Localization.AddRawString("1", value);

        // Without arguments the value is returned unformatted, so "{0}" survives. With too few,
        // the formatting failure is absorbed and the raw value comes back.
        Assert.Equal(expected, Localization.GetString("1", args));
        Assert.Equal("<NoKey>2", Localization.GetString("2", args));
    }

    [Fact]
    public void TextGivenDirectlyGoesToTheHelperAndItsResultComesBack()
    {
        Assert.False(Localization.ParseData("1=a"));
        Assert.Contains(m_World.Log, l => l is (LogLevel.Error, "You must set localization helper first."));

        Localization.SetLocalizationHelper(m_Helper);
        Assert.True(Localization.ParseData("1=a\n2=b"));
        Assert.True(Localization.ParseData(Encoding.UTF8.GetBytes("3=c")));
        // The helper stops at the repeated key "1": "4" has already been added and stays, and "5"
        // is never reached.
        Assert.False(Localization.ParseData("4=d\n1=again\n5=e"));
        // Five bytes from index 1 overrun the two-byte array. The call is refused before the
        // helper runs, so the list below has no second "bytes".
        Assert.False(Localization.ParseData([1, 2], 1, 5));

        Assert.Equal(["text", "bytes", "text"], m_Helper.Calls);
        Assert.Equal(["a", "b", "c", "d"], new[] { "1", "2", "3", "4" }.Select(Localization.GetRawString));
        Assert.False(Localization.HasRawString("5"));
    }

    [Theory]
    [InlineData("Default.bytes", "bytes")]
    [InlineData("Default.xml", "text")]
    [InlineData("Default.txt", "text")]
    public void ReadingAnAssetParsesItByItsExtensionAndAnnouncesSuccess(string fileName, string parse)
    {
        Localization.SetLocalizationHelper(m_Helper);
        string asset = m_World.WriteAsset("Assets/GameMain/Localization/English/Dictionaries/" + fileName, "1001=Micro-blog\n1002=Chat");
        var userData = new object();

        Localization.ReadData(asset, 100, userData);
        // Nothing is parsed inside ReadData itself; the entries appear while frames run.
        Assert.Equal(0, Localization.DictionaryCount);
        LocalizationWorld.Outcome outcome = m_World.RunUntilEvent();

        Assert.Equal((asset, null, userData), (outcome.AssetName, outcome.ErrorMessage, outcome.UserData));
        Assert.True(outcome.Duration >= 0f);
        Assert.Equal([parse], m_Helper.Calls);
        Assert.Equal("Chat", Localization.GetRawString("1002"));
        // The asset must be released once its content has been parsed.
        Assert.Equal(0, m_World.Resource.LoadedAssetCount);
    }

    [Fact]
    public void AParseThatFailsAnnouncesFailureAndKeepsTheEntriesBeforeIt()
    {
        Localization.SetLocalizationHelper(m_Helper);
        // Makes the second line of the asset collide, so parsing stops between "1" and "3".
        Localization.AddRawString("2", "existing");
        string asset = m_World.WriteAsset("Assets/GameMain/Localization/English/Dictionaries/Default.bytes", "1=a\n2=b\n3=c");

        Localization.ReadData(asset, 0, "user");
        LocalizationWorld.Outcome outcome = m_World.RunUntilEvent();

        Assert.Equal((asset, "Can not parse dictionary data from 'Assets/GameMain/Localization/English/Dictionaries/Default.bytes'.", "user"), (outcome.AssetName, outcome.ErrorMessage, outcome.UserData));
        Assert.Equal("a", Localization.GetRawString("1"));
        Assert.False(Localization.HasRawString("3"));
    }

    [Fact]
    public void AMissingAssetAnnouncesFailureWithTheResourceManagersError()
    {
        Localization.SetLocalizationHelper(m_Helper);
        const string asset = "Assets/GameMain/Localization/Japanese/Dictionaries/Default.bytes";

        Localization.ReadData(asset, 0, null);
        LocalizationWorld.Outcome outcome = m_World.RunUntilEvent();

        Assert.Equal(asset, outcome.AssetName);
        // Compares the start alone because the message continues with the scratch directory's
        // path, which differs per run.
        Assert.StartsWith("Can not find asset 'Assets/GameMain/Localization/Japanese/Dictionaries/Default.bytes' at '", outcome.ErrorMessage);
        Assert.Empty(m_Helper.Calls);
    }

    [Fact]
    public void ReadingWithoutAHelperAnnouncesFailure()
    {
        Localization.ReadData("Assets/GameMain/Localization/English/Dictionaries/Default.bytes", 0, null);

        // The asset does not exist either, yet the missing helper is what gets reported, through
        // the event and not as an exception.
        Assert.Equal("You must set localization helper first.", m_World.RunUntilEvent().ErrorMessage);
    }
}
