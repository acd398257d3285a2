namespace Vantorel.Framework;

/// <summary>Fired when a scene can not be loaded: it is missing or broken, or already loaded or loading.</summary>
public sealed class LoadSceneFailureEventArgs : GameEventArgs<LoadSceneFailureEventArgs>
{
    public string SceneAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public static LoadSceneFailureEventArgs Create(string sceneAssetName, string errorMessage, object? userData)
    {
        LoadSceneFailureEventArgs e = Acquire(userData);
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
