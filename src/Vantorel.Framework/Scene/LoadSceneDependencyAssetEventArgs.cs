namespace Vantorel.Framework;

/// <summary>
/// Progress through the assets a scene refers to. The scene manager decodes those with the scene in one step, so it
/// does not fire this event; a manager that loads them one by one would.
/// </summary>
public sealed class LoadSceneDependencyAssetEventArgs : GameEventArgs<LoadSceneDependencyAssetEventArgs>
{
    public string SceneAssetName { get; private set; } = string.Empty;

    public string DependencyAssetName { get; private set; } = string.Empty;

    /// <summary>Dependencies reported so far, this one included.</summary>
    public int LoadedCount { get; private set; }

    public int TotalCount { get; private set; }

    public static LoadSceneDependencyAssetEventArgs Create(string sceneAssetName, string dependencyAssetName, int loadedCount, int totalCount, object? userData)
    {
        LoadSceneDependencyAssetEventArgs e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        e.DependencyAssetName = dependencyAssetName;
        e.LoadedCount = loadedCount;
        e.TotalCount = totalCount;
        return e;
    }

    protected override void ClearFields()
    {
        SceneAssetName = string.Empty;
        DependencyAssetName = string.Empty;
        LoadedCount = 0;
        TotalCount = 0;
    }
}
