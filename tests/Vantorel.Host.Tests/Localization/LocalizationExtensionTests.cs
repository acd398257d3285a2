/*
 * Checks the text lookups that add line breaks and the player's name to localization entries. The
 * constructor fills a fresh component with four raw strings, and the tests read them back by
 * number, first from C# and then through a Lua environment where the extension class is registered
 * by name. A number without an entry comes back as "<NoKey>" plus that number. Dispose resets the
 * placeholder and the name, because the placeholder test starts by expecting none to be set.
 */
using Vantorel.Framework;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests;

public sealed class LocalizationExtensionTests : IDisposable
{
    private readonly LocalizationComponent m_Localization = new();

    public LocalizationExtensionTests()
    {
        m_Localization.AddRawString("1", @"Welcome.\nOpen your phone.");
        m_Localization.AddRawString("2", "{PlayerName}, Su Yan is waiting. {playername} {PlayerName}");
        // Verbatim text: backslash plus n is replaced wherever it stands, even inside "\new", so
        // this becomes "C:", a break, "ew\", a break and a last lone backslash, which stays.
        m_Localization.AddRawString("3", @"C:\new\\n\");
        m_Localization.AddRawString("4", "{0} stays");
    }

    public void Dispose()
    {
        m_Localization.SetPlayerNameKey(string.Empty);
        m_Localization.SetPlayerName(string.Empty);
    }

    [Theory]
    [InlineData(1, "Welcome.\nOpen your phone.")]
    [InlineData(3, "C:\new\\\n\\")]
    [InlineData(4, "{0} stays")]
    [InlineData(-5, "<NoKey>-5")]
    [InlineData(1001, "<NoKey>1001")]
    public void GetStringForintTurnsBackslashNIntoALineBreak(int key, string expected) =>
        Assert.Equal(expected, m_Localization.GetStringForint(key));

    [Fact]
    public void ThePlayerNameReplacesItsPlaceholderOnlyWhenThePlaceholderIsSet()
    {
        // A name without a placeholder changes nothing. Once the placeholder is set, both exact
        // matches become "Lin", while the lower-case {playername} stays because case counts.
        m_Localization.SetPlayerName("Lin");
        Assert.Equal("{PlayerName}, Su Yan is waiting. {playername} {PlayerName}", m_Localization.GetStringForintPlayerName(2));

        m_Localization.SetPlayerNameKey("{PlayerName}");
        Assert.Equal("Lin, Su Yan is waiting. {playername} Lin", m_Localization.GetStringForintPlayerName(2));
        Assert.Equal("Welcome.\nOpen your phone.", m_Localization.GetStringForintPlayerName(1));
        Assert.Equal("<NoKey>9", m_Localization.GetStringForintPlayerName(9));
    }

    [Fact]
    public void TextFormatJoinsTwoStrings() =>
        Assert.Equal("{0} staysWelcome.\nOpen your phone.", m_Localization.GetStringForintTextFormat(4, 1));

    [Fact]
    public void ScriptsReachTheLookupsThroughTheRegisteredClass()
    {
        using LuaEnv env = ScriptBindings.CreateEnvironment();
        // The class has to be registered and the component set as "loc" before the chunk runs,
        // since the chunk refers to both by these names.
        env.RegisterType("LocalizationExtension", typeof(LocalizationExtension));
        env.SetGlobal("loc", m_Localization);

        object?[] results = env.DoString("""
            LocalizationExtension.SetPlayerNameKey(loc, '{PlayerName}')
            LocalizationExtension.SetPlayerName(loc, '林')
            return LocalizationExtension.GetStringForint(loc, 1),
                LocalizationExtension.GetStringForintPlayerName(loc, 2),
                LocalizationExtension.GetStringForintTextFormat(loc, 4, 1)
            """);

        Assert.Equal(["Welcome.\nOpen your phone.", "林, Su Yan is waiting. {playername} 林", "{0} staysWelcome.\nOpen your phone."], results);
    }
}
