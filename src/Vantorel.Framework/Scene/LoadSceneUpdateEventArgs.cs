namespace Vantorel.Framework;

/// <summary>Fired as a scene load advances: progress 0 when it is requested, 1 when its asset has arrived.</summary>
public sealed class LoadSceneUpdateEventArgs : GameEventArgs<LoadSceneUpdateEventArgs>
{
    public string SceneAssetName { get; private set; } = string.Empty;

    /// <summary>From 0 to 1.</summary>
    public float Progress { get; private set; }

    public static LoadSceneUpdateEventArgs Create(string sceneAssetName, float progress, object? userData)
    {
        LoadSceneUpdateEventArgs e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        e.Progress = progress;
        return e;
    }

    protected override void ClearFields()
    {
        SceneAssetName = string.Empty;
        Progress = 0f;
    }
}
