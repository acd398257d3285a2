namespace Vantorel.Framework;

/// <summary>Fired when a scene can not be unloaded: it is not loaded, still loading or already unloading.</summary>
public sealed class UnloadSceneFailureEventArgs : GameEventArgs<UnloadSceneFailureEventArgs>
{
    public string SceneAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public static UnloadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
    {
        UnloadSceneFailureEventArgs e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        SceneAssetName = string.Empty;
        ErrorMessage = string.Empty;
    }
}
