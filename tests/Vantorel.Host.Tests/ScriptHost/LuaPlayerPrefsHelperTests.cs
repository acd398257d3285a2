/*
 * Tests the preference store that scripts use to save texts by name in a single container file,
 * PlayerPrefs.dat, in the data folder. Boot uses a launch script that does nothing, so each test
 * calls Initialize itself with the file and block limits it wants, before saving or loading.
 * Restarts are played by disposing one game and booting another on the same folder. The damage
 * test runs the normal scripts instead, to show that the game still starts.
 */
using System.Security.Cryptography;
using Vantorel.Framework;

namespace Vantorel.Host.Tests;

public class LuaPlayerPrefsHelperTests
{
    private const string QuietLaunch = "function InitLuaFramework() end";

    private static TestGame Boot(string? data = null) =>
        new(dataDir: data, editAssets: root => TestGame.WriteScript(root, "Base/LuaLaunch", QuietLaunch));

    private static LuaPlayerPrefsHelper Prefs(TestGame game)
    {
        // The helper belongs to the script host, which exists only after some frames have run.
        game.RunUntil(() => GameEntry.LuaMgr is not null, what: "script host");
        return GameEntry.LuaMgr!.GetLuaPlayerPrefsHelper!;
    }

    [Fact]
    public void TextsSurviveARestartAndTheBufferGrowsInBlocks()
    {
        string data = TempFolder.Create("prefs");
        // Mixes Chinese, an emoji outside the basic plane and quotes, so a lossy encoding would
        // show after the restart.
        string text = "{\"name\":\"侦探 🕵️ Ada\",\"clues\":[1,2,3]}";
        using (TestGame game = Boot(data))
        {
            LuaPlayerPrefsHelper prefs = Prefs(game);
            prefs.Initialize(8, 32);
            Assert.EndsWith("/PlayerPrefs.dat", prefs.FilePath);

            prefs.SaveData("empty", "{}");
            // The buffer grows in blocks of 256 bytes. Two characters take 4 bytes, as the length
            // check below shows, so 200 characters take 400 bytes and need two blocks. The shorter
            // text after that does not shrink it.
            Assert.Equal(256, prefs.CachedBytesLength);
            prefs.SaveData("long", new string('x', 200));
            Assert.Equal(512, prefs.CachedBytesLength);
            prefs.SaveData("short", "0123456789");
            Assert.Equal(512, prefs.CachedBytesLength);

            prefs.SaveData("progress", "first");
            prefs.SaveData("progress", text);
            prefs.SaveData("gone", "x");
            prefs.DeleteDataFile("gone");
            // Deleting a name that was never saved must pass without an exception.
            prefs.DeleteDataFile("never");
            Assert.Equal(4, GameEntry.FileSystem!.GetFileSystem(prefs.FilePath)!.GetFileInfo("empty").Length);
        }

        using (TestGame game = Boot(data))
        {
            LuaPlayerPrefsHelper prefs = Prefs(game);
            // The container already exists, so its stored limits of 8 and 32 win over the 1 and 1
            // passed here.
            prefs.Initialize(1, 1);
            IFileSystem container = GameEntry.FileSystem!.GetFileSystem(prefs.FilePath)!;
            Assert.Equal((8, 32), (container.MaxFileCount, container.MaxBlockCount));
            Assert.Equal(text, prefs.LoadData("progress"));
            Assert.Equal("{}", prefs.LoadData("empty"));
            Assert.Equal(string.Empty, prefs.LoadData("gone"));
            Assert.Equal(string.Empty, prefs.LoadData("never"));
            // Left are empty, long, short and progress: overwriting progress added no file, and
            // gone was deleted.
            Assert.Equal(4, container.FileCount);

            // A second Initialize in the same run is refused, because the container is already
            // open.
            var again = Assert.Throws<FrameworkException>(() => prefs.Initialize(8, 32));
            Assert.Equal($"File system '{prefs.FilePath}' is already exist.", again.Message);
        }
    }

    [Fact]
    public void WithOneFileTheSecondNameIsRefusedAndTheFirstCanBeOverwritten()
    {
        using TestGame game = Boot();
        LuaPlayerPrefsHelper prefs = Prefs(game);
        prefs.Initialize(1, 4);
        prefs.SaveData("a", "one");
        // The only file slot is taken, so this save is dropped without an exception and loading b
        // gives an empty string. Overwriting a still works, as it needs no second slot.
        prefs.SaveData("b", "two");
        prefs.SaveData("a", "three");
        Assert.Equal("three", prefs.LoadData("a"));
        Assert.Equal(string.Empty, prefs.LoadData("b"));
    }

    [Theory]
    [InlineData("empty")]
    [InlineData("foreign")]
    [InlineData("cut header")]
    public void DamagedSaveIsKeptAsideAndTheDemoStartsFresh(string damage)
    {
        string data = TempFolder.Create("prefs");
        // The log message checked below uses forward slashes, so the path is normalised for
        // Windows.
        string path = Path.Combine(data, "PlayerPrefs.dat").Replace('\\', '/');
        // Three kinds of damage: no bytes at all, random content, and a header that breaks off
        // after six bytes.
        byte[] damaged = damage switch
        {
            "empty" => [],
            "foreign" => RandomNumberGenerator.GetBytes(5000),
            _ => "VFS\0\u0001\u0002"u8.ToArray(),
        };
        File.WriteAllBytes(path, damaged);

        using (var game = new TestGame(dataDir: data))
        {
            game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), what: "the home screen opens");
            Assert.True(game.Log.Has(Engine.LogLevel.Warning, $"PlayerPrefs '{path}' is damaged ("), game.Log.Dump());
            Assert.Equal(1, game.Log.Count("starts with empty preferences"));
            Assert.True(game.Log.Has("launch #1"));
        }

        string kept = Assert.Single(Directory.GetFiles(data, "PlayerPrefs.dat.damaged-*"));
        // The damaged file is renamed and not altered, so its bytes can still be examined or
        // recovered.
        Assert.Equal(damaged, File.ReadAllBytes(kept));

        using (var again = new TestGame(dataDir: data))
        {
            // Reaching launch #2 shows that the fresh save was written and read back, so the
            // recovery happens once and not at each start.
            again.RunUntil(() => again.Log.Has("launch #2"), what: "the fresh save is counted on");
            Assert.False(again.Log.Has("is damaged"));
        }
    }

    [Fact]
    public void InvalidCapacitiesLeaveNoPlaceholderFileBehind()
    {
        using TestGame game = Boot();
        LuaPlayerPrefsHelper prefs = Prefs(game);
        var e = Assert.Throws<FrameworkException>(() => prefs.Initialize(0, 4));
        Assert.Equal("Max file count is invalid.", e.Message);
        // A refused Initialize must leave no file, or the next start would find one that is not a
        // valid container. Loading without a container gives an empty string.
        Assert.False(File.Exists(prefs.FilePath));
        Assert.Equal(string.Empty, prefs.LoadData("x"));
    }

    [Fact]
    public void NegativeSizeIsRejected()
    {
        // The size check needs no running game, so a bare helper is enough.
        var e = Assert.Throws<FrameworkException>(() => new LuaPlayerPrefsHelper().EnsureCachedBytesSize(-1));
        Assert.Equal("PlayerPrefs Ensure size is invalid.", e.Message);
    }
}
