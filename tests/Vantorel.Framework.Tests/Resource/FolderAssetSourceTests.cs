/*
 * Checks FolderAssetSource against a real temp folder: reading assets, missing assets and names
 * that are refused. The constructor puts the asset root one level below the temp folder, next to a
 * file that no asset name may reach. A missing asset gives false, -1 or null, while a malformed
 * name throws a FrameworkException with the reason, and the tests hold each access method to that
 * difference.
 */
namespace Vantorel.Framework.Tests.Resource;

public sealed class FolderAssetSourceTests : IDisposable
{
    private const string Note = "Assets/GameMain/Configs/Note.txt";

    private readonly string m_Parent = Directory.CreateTempSubdirectory("vsource-tests-").FullName;
    private readonly string m_Root;
    private readonly FolderAssetSource m_Source;

    public FolderAssetSourceTests()
    {
        m_Root = Path.Combine(m_Parent, "assets");
        // Creates a directory with a file-like name, and with it the Configs folder that the next
        // line writes into.
        Directory.CreateDirectory(Path.Combine(m_Root, "Assets", "GameMain", "Configs", "Folder.txt"));
        File.WriteAllText(Path.Combine(m_Root, Note), "hello");
        // Lies outside the root but really exists, so a name with ".." that got through would find
        // a file instead of merely missing one.
        File.WriteAllText(Path.Combine(m_Parent, "secret.txt"), "outside");
        m_Source = new FolderAssetSource(m_Root);
    }

    /// <summary>
    /// Both separators must lead to the same file; the second name uses backslashes.
    /// </summary>
    [Theory]
    [InlineData(Note)]
    [InlineData(@"Assets\GameMain\Configs\Note.txt")]
    public async Task AnAssetReadsAlikeThroughEveryMethod(string name)
    {
        Assert.True(m_Source.IsAvailable);
        Assert.True(m_Source.Exists(name));
        Assert.Equal(5, m_Source.GetLength(name));
        Assert.Equal("hello"u8.ToArray(), m_Source.ReadAllBytes(name));
        Assert.Equal("hello"u8.ToArray(), await m_Source.ReadAllBytesAsync(name));
        using Stream stream = m_Source.OpenRead(name)!;
        Assert.False(stream.CanWrite);
        Assert.Equal("hello", new StreamReader(stream).ReadToEnd());
        Assert.Equal(Path.Combine(m_Root, "Assets", "GameMain", "Configs", "Note.txt"), m_Source.Locate(name));
    }

    [Theory]
    [InlineData("Assets/GameMain/Configs/Missing.txt")]
    [InlineData("Assets/GameMain/Nowhere/Missing.txt")]
    [InlineData("Assets/GameMain/Configs/Folder.txt")] // a folder is not an asset
    public async Task AMissingAssetIsNothingNotAnError(string name)
    {
        Assert.False(m_Source.Exists(name));
        Assert.Equal(-1, m_Source.GetLength(name));
        Assert.Null(m_Source.ReadAllBytes(name));
        Assert.Null(m_Source.OpenRead(name));
        Assert.Null(await m_Source.ReadAllBytesAsync(name));
    }

    /// <summary>
    /// The rules judge the text of the name, not where it leads.
    /// "./Assets/GameMain/Configs/Note.txt" would lead to the existing note and is still refused.
    /// </summary>
    [Theory]
    [InlineData("../secret.txt", "it has a '..' segment")]
    [InlineData("Assets/../../secret.txt", "it has a '..' segment")]
    [InlineData(@"Assets\..\..\secret.txt", "it has a '..' segment")]
    [InlineData("./Assets/GameMain/Configs/Note.txt", "it has a '.' segment")]
    [InlineData("Assets//GameMain/Configs/Note.txt", "it has an empty segment")]
    [InlineData("/etc/hostname", "it is rooted")]
    [InlineData(@"\secret.txt", "it is rooted")]
    [InlineData("C:/secret.txt", "it has a ':'")]
    [InlineData("", "it is empty")]
    [InlineData("Assets/GameMain/\0.txt", "it holds a NUL character")]
    public async Task ANameThatCouldLeaveTheRootIsRejectedByEveryMethod(string name, string reason)
    {
        string expected = $"Asset name '{name}' is invalid: {reason}.";
        Assert.Equal(reason, AssetPath.Problem(name));
        // Resolve answers a bad name with null, whereas the source's methods below throw.
        Assert.Null(AssetPath.Resolve(m_Root, name));
        Action[] calls =
        [
            () => m_Source.Exists(name),
            () => m_Source.GetLength(name),
            () => m_Source.ReadAllBytes(name),
            () => m_Source.OpenRead(name),
            () => m_Source.Locate(name),
        ];
        foreach (Action call in calls)
        {
            Assert.Equal(expected, Assert.Throws<FrameworkException>(call).Message);
        }

        // Checked apart from the list because its exception has to be awaited; an Action would not
        // observe a failed task.
        Assert.Equal(expected, (await Assert.ThrowsAsync<FrameworkException>(() => m_Source.ReadAllBytesAsync(name))).Message);
    }

    [Fact]
    public void AMissingRootIsUnavailable()
    {
        // Neither the constructor nor Exists may throw when the root folder is absent.
        var source = new FolderAssetSource(Path.Combine(m_Parent, "none"));
        Assert.False(source.IsAvailable);
        Assert.False(source.Exists(Note));
    }

    public void Dispose()
    {
        try
        {
            // Takes the root and the outside file together. An IOException, such as from a file
            // still open, is ignored so that cleanup cannot fail a test.
            Directory.Delete(m_Parent, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
