namespace Vantorel.Framework;

/// <summary>Fired when a scene has loaded and its root object is in the world.</summary>
public sealed class LoadSceneSuccessEventArgs : GameEventArgs<LoadSceneSuccessEventArgs>
{
    public string SceneAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds from the request to the arrival of the asset.</summary>
    public float Duration { get; private set; }

    public static LoadSceneSuccessEventArgs Create(string sceneAssetName, float duration, object? userData)
    {
        LoadSceneSuccessEventArgs e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        SceneAssetName = string.Empty;
        Duration = 0f;
    }
}
