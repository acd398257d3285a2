/*
 * Checks the app's command line in two stages: AppOptions.Parse, which turns arguments into
 * GameOptions, and AppOptions.CheckFiles, which tests the paths in those options against the disk.
 * Parse signals a bad argument by returning null with an error text, while null without an error
 * means help was asked for. Tests that need real files make them in the temp folder under a random
 * name, so that runs do not collide, and remove them at the end.
 */
using Vantorel.Engine;

namespace Vantorel.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        // --headless and --gallery stand alone, while the other options here take the next
        // argument as their value. Passing them in one call also shows that none of them disturbs
        // its neighbours.
        GameOptions? o = AppOptions.Parse(
            ["--headless", "--frames", "120", "--assets", "a", "--data-dir", "d", "--resource-mode", "editor",
             "--fixed-delta", "0.02", "--log-level", "warning", "--window", "360x720", "--gallery"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("a", o.AssetRoot);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(Framework.ResourceMode.Editor, o.ResourceMode);
        // An exact float comparison works because the text 0.02 and the literal 0.02f round to the
        // same nearest float.
        Assert.Equal(0.02f, o.FixedDelta);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.Equal((360, 720), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Gallery);
    }

    /// <summary>
    /// The rows cover a missing value, a value of the wrong kind and one out of range: 10x10 has
    /// the right shape but is still refused. --headless with --screenshot shot.png is refused for
    /// the combination, as both are accepted elsewhere in these tests.
    /// </summary>
    [Theory]
    [InlineData("--frames", "0")]
    [InlineData("--frames", "x")]
    [InlineData("--frames")]
    [InlineData("--window", "450")]
    [InlineData("--window", "10x10")]
    [InlineData("--fixed-delta", "-1")]
    [InlineData("--log-level", "loud")]
    [InlineData("--resource-mode", "cloud")]
    [InlineData("--resource-mode", "package")]
    [InlineData("--bogus")]
    [InlineData("--headless", "--screenshot", "shot.png")]
    [InlineData("--screenshot", "shot.gif")]
    [InlineData("--screenshot", "shot")]
    public void RejectsBadArguments(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    /// <summary>
    /// The extension is matched without regard to case, as shot.JPG shows, and the name comes back
    /// exactly as typed.
    /// </summary>
    [Theory]
    [InlineData("shot.png")]
    [InlineData("shot.JPG")]
    [InlineData("shot.jpeg")]
    [InlineData("shot.bmp")]
    public void ScreenshotsAreWrittenInTheFormatsTheirExtensionsName(string file)
    {
        Assert.Equal(file, AppOptions.Parse(["--screenshot", file], out _)?.Screenshot);
    }

    [Fact]
    public void HelpGivesNoOptionsAndNoErrorAndNamesTheDataFolderAndTheLog()
    {
        Assert.Null(AppOptions.Parse(["--help"], out string? error));
        // The null error is what tells a help request from a failed parse, since both return null
        // options.
        Assert.Null(error);
        Assert.Contains("--data-dir", AppOptions.Usage);
        Assert.Contains("--server HOST:PORT|off", AppOptions.Usage);
        Assert.Contains(Application.PersistentDataPath, AppOptions.Usage);
        Assert.Contains(Path.Combine(Application.PersistentDataPath, "Logs", "Vantorel.log"), AppOptions.Usage);
        // An opening brace in the text would mean that a placeholder was printed instead of its
        // value.
        Assert.DoesNotContain("{", AppOptions.Usage);
    }

    [Theory]
    [InlineData("--data-dir", "blocked/data", "--data-dir")]
    [InlineData("--input", "missing.txt", "--input")]
    [InlineData("--input", "bad.txt", "bad.txt:1")]
    public void FilesAndFoldersThatCannotBeUsedAreRefused(string option, string name, string expected)
    {
        string folder = Path.Combine(Path.GetTempPath(), "vantorel-options-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        // A plain file called blocked makes blocked/data impossible to create as a folder.
        File.WriteAllText(Path.Combine(folder, "blocked"), "a file where a folder would go");
        File.WriteAllText(Path.Combine(folder, "bad.txt"), "10 wave 1 2\n");
        // Parse accepts these paths, so the refusal has to come from CheckFiles. The first row
        // passes --data-dir twice and relies on the later value replacing the usable folder.
        GameOptions o = AppOptions.Parse(["--data-dir", folder, option, Path.Combine(folder, name)], out _)!;
        Assert.False(AppOptions.CheckFiles(o, out string? error));
        Assert.Contains(expected, error);
        TempFolder.TryDelete(folder);
    }

    [Fact]
    public void AWritableDataFolderAndAReadableInputPass()
    {
        string folder = Path.Combine(Path.GetTempPath(), "vantorel-options-" + Guid.NewGuid().ToString("N")[..8]);
        string input = Path.Combine(Path.GetTempPath(), "vantorel-input-" + Guid.NewGuid().ToString("N")[..8] + ".txt");
        File.WriteAllText(input, "10 tap 1 2\n");
        GameOptions o = AppOptions.Parse(["--data-dir", Path.Combine(folder, "new"), "--input", input], out _)!;
        Assert.True(AppOptions.CheckFiles(o, out string? error), error);
        // Enumerating a missing folder throws, so this line proves two things: the folder new
        // exists by now, though the test did not create it, and the check left nothing behind in
        // it.
        Assert.Empty(Directory.EnumerateFileSystemEntries(Path.Combine(folder, "new")));
        File.Delete(input);
        TempFolder.TryDelete(folder);
    }

    [Fact]
    public void DefaultsFindTheRepositoryAssets()
    {
        GameOptions o = AppOptions.Parse([], out _)!;
        // AssetRoot is the folder that contains Assets, not Assets itself.
        Assert.True(Directory.Exists(Path.Combine(o.AssetRoot, "Assets", "GameMain")));
        Assert.Equal((450, 900), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.Headless);
    }

    /// <summary>
    /// Without --server and with off, the address is null and the port 0 alike, so only the
    /// embedded flag separates the two. IPv6 addresses lose their brackets, and in the last row a
    /// later OFF, in any case, clears the address given before it.
    /// </summary>
    [Theory]
    [InlineData(new string[0], true, null, 0)]
    [InlineData(new[] { "--server", "192.168.4.20:7430" }, false, "192.168.4.20", 7430)]
    [InlineData(new[] { "--server", "[::1]:65535" }, false, "::1", 65535)]
    [InlineData(new[] { "--server", "[fe80::1:2]:9" }, false, "fe80::1:2", 9)]
    [InlineData(new[] { "--server", "off" }, false, null, 0)]
    [InlineData(new[] { "--server", "10.0.0.1:80", "--server", "OFF" }, false, null, 0)]
    public void ServerNamesAnAddressOrOffAndTheDefaultIsTheEmbeddedServer(string[] args, bool embedded, string? address, int port)
    {
        // This overload also reports whether the embedded server is wanted, which is not read from
        // GameOptions.
        GameOptions? o = AppOptions.Parse(args, out bool embeddedServer, out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.Equal((embedded, address, port), (embeddedServer, o.ServerAddress, o.ServerPort));
    }

    /// <summary>
    /// The ports 0 and 65536 lie just outside the accepted range of 1 to 65535, and +80 shows that
    /// a sign is not allowed. Host names and the short form 127.1 are refused too. An IPv6 address
    /// needs brackets, because in ::1:7430 the port cannot be told from the address, and brackets
    /// around an IPv4 address are refused.
    /// </summary>
    [Theory]
    [InlineData("--server")]
    [InlineData("--server", "")]
    [InlineData("--server", "127.0.0.1")]
    [InlineData("--server", "127.0.0.1:")]
    [InlineData("--server", "127.0.0.1:0")]
    [InlineData("--server", "127.0.0.1:65536")]
    [InlineData("--server", "127.0.0.1:+80")]
    [InlineData("--server", "127.1:7430")]
    [InlineData("--server", "300.0.0.1:7430")]
    [InlineData("--server", "localhost:7430")]
    [InlineData("--server", "game.example:7430")]
    [InlineData("--server", "::1:7430")]
    [InlineData("--server", "[::1]")]
    [InlineData("--server", "[127.0.0.1]:7430")]
    [InlineData("--server", ":7430")]
    public void ServerRefusesAnythingButANumericAddressAndPort(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out string? error));
        Assert.Equal("--server needs HOST:PORT with a numeric address, or off.", error);
    }
}
