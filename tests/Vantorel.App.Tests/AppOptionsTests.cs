using Vantorel.Engine;

namespace Vantorel.App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void ParsesEveryOption()
    {
        GameOptions? o = AppOptions.Parse(
            ["--headless", "--frames", "120", "--screenshot", "s.png", "--assets", "a", "--data-dir", "d", "--resource-mode", "editor",
             "--fixed-delta", "0.02", "--log-level", "warning", "--window", "360x720", "--gallery"], out string? error);
        Assert.Null(error);
        Assert.NotNull(o);
        Assert.True(o.Headless);
        Assert.Equal(120, o.Frames);
        Assert.Equal("s.png", o.Screenshot);
        Assert.Equal("a", o.AssetRoot);
        Assert.Equal("d", o.DataDir);
        Assert.Equal(Framework.ResourceMode.Editor, o.ResourceMode);
        Assert.Equal(0.02f, o.FixedDelta);
        Assert.Equal(LogLevel.Warning, o.LogLevel);
        Assert.Equal((360, 720), (o.WindowWidth, o.WindowHeight));
        Assert.True(o.Gallery);
    }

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
    public void RejectsBadArguments(params string[] args)
    {
        Assert.Null(AppOptions.Parse(args, out string? error));
        Assert.False(string.IsNullOrEmpty(error));
    }

    [Fact]
    public void HelpGivesNoOptionsAndNoError()
    {
        Assert.Null(AppOptions.Parse(["--help"], out string? error));
        Assert.Null(error);
        Assert.Contains("--data-dir", AppOptions.Usage);
    }

    [Fact]
    public void DefaultsFindTheRepositoryAssets()
    {
        GameOptions o = AppOptions.Parse([], out _)!;
        Assert.True(Directory.Exists(Path.Combine(o.AssetRoot, "Assets", "GameMain")));
        Assert.Equal((450, 900), (o.WindowWidth, o.WindowHeight));
        Assert.False(o.Headless);
    }
}
