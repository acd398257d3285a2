using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// The scene manager. A scene is a ".scn" asset (see <see cref="SceneAssetDecoder"/>) loaded additively: its objects
/// are built under one root object, named after the asset's file name, at the top of the world's scene. Loads go
/// through the resource manager and complete in a later frame; unloads destroy the root and complete in the next
/// frame. Every outcome is told through the event pool (<see cref="LoadSceneSuccessEventArgs"/> and the others), with
/// the caller's user data; a request that can not be served (the scene is loading, loaded or not loaded) is a failure
/// event, never an exception.
/// </summary>
public sealed class SceneComponent : FrameworkComponent
{
    private readonly Dictionary<string, LoadedScene> m_Loaded = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Loading = new(StringComparer.Ordinal);
    private readonly List<PendingUnload> m_Unloading = [];
    private readonly LoadAssetCallbacks m_LoadAssetCallbacks;

    public SceneComponent()
    {
        m_LoadAssetCallbacks = new LoadAssetCallbacks(OnLoadAssetSuccess, OnLoadAssetFailure);
    }

    protected override int UpdatePriority => 30;

    public bool SceneIsLoaded(string sceneAssetName) => sceneAssetName is not null && m_Loaded.ContainsKey(sceneAssetName);

    public bool SceneIsLoading(string sceneAssetName) => sceneAssetName is not null && m_Loading.Contains(sceneAssetName);

    public bool SceneIsUnloading(string sceneAssetName) => sceneAssetName is not null && m_Unloading.Exists(u => u.Name == sceneAssetName);

    /// <summary>The scenes loaded (and not being unloaded), in load order.</summary>
    public string[] GetLoadedSceneAssetNames() => [.. m_Loaded.Keys];

    /// <summary>The root object of a loaded scene, or null.</summary>
    public SceneObject? GetSceneRoot(string sceneAssetName) =>
        sceneAssetName is not null && m_Loaded.TryGetValue(sceneAssetName, out LoadedScene? scene) ? scene.Root : null;

    /// <summary>Loads a scene; a success or failure event follows in a later frame.</summary>
    public void LoadScene(string sceneAssetName, int priority, object? userData)
    {
        string name = sceneAssetName ?? string.Empty;
        string? problem = name.Length == 0 ? "Scene asset name is invalid."
            : m_Loading.Contains(name) ? $"Scene asset '{name}' is being loaded."
            : SceneIsUnloading(name) ? $"Scene asset '{name}' is being unloaded."
            : m_Loaded.ContainsKey(name) ? $"Scene asset '{name}' is already loaded."
            : World is null ? $"Can not load scene '{name}': the scene manager is not in a world."
            : null;
        ResourceComponent? resource = FrameworkRegistry.Get<ResourceComponent>();
        if (problem is null && (resource is null || !EngineObject.IsAlive(resource)))
        {
            problem = $"Can not load scene '{name}': the resource manager is missing.";
        }

        if (problem is not null)
        {
            Fire(LoadSceneFailureEventArgs.Create(name, problem, userData));
            return;
        }

        m_Loading.Add(name);
        Fire(LoadSceneUpdateEventArgs.Create(name, 0f, userData));
        resource!.LoadAsset(name, priority, m_LoadAssetCallbacks, userData);
    }

    /// <summary>Unloads a loaded scene: its root is destroyed now and the success event follows in the next frame.</summary>
    public void UnloadScene(string sceneAssetName, object? userData = null)
    {
        string name = sceneAssetName ?? string.Empty;
        if (!m_Loaded.Remove(name, out LoadedScene? scene))
        {
            string problem = m_Loading.Contains(name) ? $"Scene asset '{name}' is being loaded; unload it once it has loaded."
                : SceneIsUnloading(name) ? $"Scene asset '{name}' is being unloaded."
                : $"Scene asset '{name}' is not loaded.";
            Fire(UnloadSceneFailureEventArgs.Create(name, problem, userData));
            return;
        }

        EngineObject.Destroy(scene.Root);
        m_Unloading.Add(new PendingUnload(name, scene.Template, userData, World?.Time.FrameCount ?? 0));
    }

    protected override void Update()
    {
        if (m_Unloading.Count == 0)
        {
            return;
        }

        int frame = World!.Time.FrameCount;
        for (int i = 0; i < m_Unloading.Count; i++)
        {
            PendingUnload unload = m_Unloading[i];
            if (frame <= unload.RequestFrame)
            {
                continue;
            }

            m_Unloading.RemoveAt(i--);
            FrameworkRegistry.Get<ResourceComponent>()?.UnloadAsset(unload.Template);
            Fire(UnloadSceneSuccessEventArgs.Create(unload.Name, unload.UserData));
        }
    }

    protected override void OnDestroy()
    {
        ResourceComponent? resource = FrameworkRegistry.Get<ResourceComponent>();
        foreach (LoadedScene scene in m_Loaded.Values)
        {
            resource?.UnloadAsset(scene.Template);
        }

        foreach (PendingUnload unload in m_Unloading)
        {
            resource?.UnloadAsset(unload.Template);
        }

        m_Loaded.Clear();
        m_Loading.Clear();
        m_Unloading.Clear();
        base.OnDestroy();
    }

    private void OnLoadAssetSuccess(string sceneAssetName, object asset, float duration, object? userData)
    {
        m_Loading.Remove(sceneAssetName);
        ResourceComponent? resource = FrameworkRegistry.Get<ResourceComponent>();
        if (IsDestroyed || World is null)
        {
            resource?.UnloadAsset(asset);
            return;
        }

        if (asset is not SceneObject template)
        {
            resource?.UnloadAsset(asset);
            Fire(LoadSceneFailureEventArgs.Create(sceneAssetName,
                $"Can not load scene '{sceneAssetName}': the asset is a {asset.GetType().Name}, not a scene.", userData));
            return;
        }

        SceneObject? root = null;
        try
        {
            root = SceneObject.Instantiate(template);
            root.Name = Path.GetFileNameWithoutExtension(sceneAssetName);
            World.Scene.Add(root);
        }
        catch (Exception e)
        {
            EngineObject.DestroyImmediate(root);
            resource?.UnloadAsset(asset);
            Fire(LoadSceneFailureEventArgs.Create(sceneAssetName, $"Can not load scene '{sceneAssetName}': {e.Message}", userData));
            return;
        }

        m_Loaded[sceneAssetName] = new LoadedScene(root, template);
        Fire(LoadSceneUpdateEventArgs.Create(sceneAssetName, 1f, userData));
        Fire(LoadSceneSuccessEventArgs.Create(sceneAssetName, duration, userData));
    }

    private void OnLoadAssetFailure(string sceneAssetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        m_Loading.Remove(sceneAssetName);
        Fire(LoadSceneFailureEventArgs.Create(sceneAssetName,
            $"Can not load scene '{sceneAssetName}' ({status}): {errorMessage}", userData));
    }

    private static void Fire(GameEventArgs e)
    {
        string? problem = e switch
        {
            LoadSceneFailureEventArgs load => load.ErrorMessage,
            UnloadSceneFailureEventArgs unload => unload.ErrorMessage,
            _ => null,
        };
        if (problem is not null)
        {
            Log.Warning(problem);
        }

        if (FrameworkRegistry.Get<EventComponent>() is { } events && EngineObject.IsAlive(events))
        {
            events.Fire(null, e);
            return;
        }

        ReferencePool.Release(e);
    }

    private sealed record LoadedScene(SceneObject Root, SceneObject Template);

    private sealed record PendingUnload(string Name, SceneObject Template, object? UserData, int RequestFrame);
}
