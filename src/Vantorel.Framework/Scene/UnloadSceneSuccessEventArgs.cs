namespace Vantorel.Framework;

/// <summary>Fired when a scene's objects are gone and its asset is given back.</summary>
public sealed class UnloadSceneSuccessEventArgs : GameEventArgs<UnloadSceneSuccessEventArgs>
{
    public string SceneAssetName { get; private set; } = string.Empty;

    public static UnloadSceneSuccessEventArgs Create(string sceneAssetName, object? userData)
    {
        UnloadSceneSuccessEventArgs e = Acquire(userData);
        e.SceneAssetName = sceneAssetName;
        return e;
    }

    protected override void ClearFields() => SceneAssetName = string.Empty;
}
