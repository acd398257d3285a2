/*
 * Checks how the assets folder is searched for upwards from a starting directory. One test uses
 * the real repository; the others build small trees under a temporary folder. xUnit creates a new
 * instance per test, so each has its own folder, and Dispose removes it afterwards.
 */
namespace Vantorel.Engine.Tests.Assets;

public sealed class AssetRootsTests : IDisposable
{
    private readonly string m_Temp = Path.Combine(Path.GetTempPath(), "vantorel-asset-roots-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The repository test never creates the folder, and deleting a missing one would throw.
        if (Directory.Exists(m_Temp))
        {
            Directory.Delete(m_Temp, recursive: true);
        }
    }

    [Fact]
    public void The_repository_assets_are_found_above_the_test_binaries()
    {
        string root = AssetRoots.RequireRepositoryAssets();

        Assert.Equal("assets", Path.GetFileName(root));
        Assert.True(Directory.Exists(Path.Combine(root, "Assets", "GameMain")));
        Assert.Equal(root, AssetRoots.FindAbove(AppContext.BaseDirectory));
        Assert.NotNull(AssetRoots.FindRepositoryAssets());
    }

    [Fact]
    public void The_nearest_assets_folder_holding_GameMain_wins()
    {
        string outer = Path.Combine(m_Temp, "assets");
        string inner = Path.Combine(m_Temp, "a", "assets");
        string deep = Path.Combine(m_Temp, "a", "b", "c");
        Directory.CreateDirectory(Path.Combine(outer, "Assets", "GameMain"));
        Directory.CreateDirectory(Path.Combine(inner, "Assets", "GameMain"));
        // A decoy closest to the start: it lacks GameMain, so the search must climb past it to the
        // inner folder.
        Directory.CreateDirectory(Path.Combine(m_Temp, "a", "b", "assets", "Assets"));
        Directory.CreateDirectory(deep);

        Assert.Equal(inner, AssetRoots.FindAbove(deep));
        Assert.Equal(outer, AssetRoots.FindAbove(m_Temp));
    }

    [Fact]
    public void An_assets_folder_without_GameMain_is_passed_over()
    {
        string deep = Path.Combine(m_Temp, "x", "y");
        Directory.CreateDirectory(deep);

        Directory.CreateDirectory(Path.Combine(m_Temp, "x", "assets", "Other"));

        string? found = AssetRoots.FindAbove(deep);
        // The search may climb above the temporary folder and find something there, so only a
        // result inside it is a failure.
        Assert.True(found is null || !found.StartsWith(m_Temp, StringComparison.Ordinal), found);
    }
}
