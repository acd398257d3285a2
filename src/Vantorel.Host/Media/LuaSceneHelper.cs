using Vantorel.Engine;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel;

/// <summary>
/// Lets the scripts load and unload scenes by their id in the scene table and tells four script functions, by id,
/// how each request ended. It sits on the script host's child "LuaSceneHelper" (scripts reach it as
/// <c>GameEntry.LuaMgr.GetLuaSceneHelper</c>) and hears nothing until both <see cref="Initialize"/> and
/// <see cref="LuaSetInit"/> have run. Every scene request of the game goes through it: the id travels as the scene
/// manager's user data.
/// </summary>
[ScriptType]
public sealed class LuaSceneHelper : Behaviour
{
    private SceneComponent? m_SceneComponent;
    private EventComponent? m_EventComponent;
    private LuaFunction? m_LoadSceneSuccessCallback;
    private LuaFunction? m_LoadSceneFailureCallback;
    private LuaFunction? m_UnloadSceneSuccessCallback;
    private LuaFunction? m_UnloadSceneFailureCallback;

    /// <summary>Takes the scene manager and the event pool and listens to the scene events.</summary>
    public void Initialize()
    {
        m_SceneComponent = GameEntry.Scene;
        if (m_SceneComponent is null)
        {
            Log.Fatal("Scene component is invalid.");
            return;
        }

        m_EventComponent = GameEntry.Event;
        if (m_EventComponent is null)
        {
            Log.Fatal("Event component is invalid.");
            return;
        }

        Subscribe(LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        Subscribe(LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        Subscribe(LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
        Subscribe(LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset);
        Subscribe(UnloadSceneSuccessEventArgs.EventId, OnUnloadSceneSuccess);
        Subscribe(UnloadSceneFailureEventArgs.EventId, OnUnloadSceneFailure);
    }

    /// <summary>Keeps the four functions, each called with the scene id; any may be nil.</summary>
    public void LuaSetInit(LuaFunction? loadSceneSuccess, LuaFunction? loadSceneFailure, LuaFunction? unloadSceneSuccess, LuaFunction? unloadSceneFailure)
    {
        ScriptCallback.Replace(ref m_LoadSceneSuccessCallback, loadSceneSuccess);
        ScriptCallback.Replace(ref m_LoadSceneFailureCallback, loadSceneFailure);
        ScriptCallback.Replace(ref m_UnloadSceneSuccessCallback, unloadSceneSuccess);
        ScriptCallback.Replace(ref m_UnloadSceneFailureCallback, unloadSceneFailure);
    }

    /// <summary>Loads the scene of that row of the scene table.</summary>
    public void LoadScene(int sceneAssetID)
    {
        if (SceneAssetName(sceneAssetID) is { } assetName)
        {
            Scenes()?.LoadScene(assetName, 0, sceneAssetID);
        }
    }

    /// <summary>Unloads the scene of that row of the scene table.</summary>
    public void UnLoadScene(int sceneAssetID)
    {
        if (SceneAssetName(sceneAssetID) is { } assetName)
        {
            Scenes()?.UnloadScene(assetName, sceneAssetID);
        }
    }

    /// <summary>Drops the four functions and stops listening.</summary>
    public void Shutdown()
    {
        LuaSetInit(null, null, null, null);
        EventComponent? events = m_EventComponent;
        if (events is null || !EngineObject.IsAlive(events))
        {
            return;
        }

        Unsubscribe(events, LoadSceneSuccessEventArgs.EventId, OnLoadSceneSuccess);
        Unsubscribe(events, LoadSceneFailureEventArgs.EventId, OnLoadSceneFailure);
        Unsubscribe(events, LoadSceneUpdateEventArgs.EventId, OnLoadSceneUpdate);
        Unsubscribe(events, LoadSceneDependencyAssetEventArgs.EventId, OnLoadSceneDependencyAsset);
        Unsubscribe(events, UnloadSceneSuccessEventArgs.EventId, OnUnloadSceneSuccess);
        Unsubscribe(events, UnloadSceneFailureEventArgs.EventId, OnUnloadSceneFailure);
    }

    protected override void OnDestroy() => Shutdown();

    private static string? SceneAssetName(int sceneAssetID)
    {
        DRScene? row = GameEntry.DataTable?.GetDataTable<DRScene>()?.GetDataRow(sceneAssetID);
        if (row is null)
        {
            Log.Warning("Can not load scene '{0}' from data table.", sceneAssetID.ToString(System.Globalization.CultureInfo.InvariantCulture));
            return null;
        }

        return AssetUtility.GetSceneAsset(row.AssetName);
    }

    private SceneComponent? Scenes()
    {
        SceneComponent? scenes = m_SceneComponent ?? GameEntry.Scene;
        if (scenes is null)
        {
            Log.Fatal("Scene component is invalid.");
        }

        return scenes;
    }

    private void OnLoadSceneSuccess(object? sender, GameEventArgs e) => Tell(m_LoadSceneSuccessCallback, e);

    private void OnLoadSceneFailure(object? sender, GameEventArgs e) => Tell(m_LoadSceneFailureCallback, e);

    private void OnLoadSceneUpdate(object? sender, GameEventArgs e)
    {
    }

    private void OnLoadSceneDependencyAsset(object? sender, GameEventArgs e)
    {
    }

    private void OnUnloadSceneSuccess(object? sender, GameEventArgs e) => Tell(m_UnloadSceneSuccessCallback, e);

    private void OnUnloadSceneFailure(object? sender, GameEventArgs e) => Tell(m_UnloadSceneFailureCallback, e);

    private static void Tell(LuaFunction? callback, GameEventArgs e)
    {
        object? userData = e switch
        {
            LoadSceneSuccessEventArgs args => args.UserData,
            LoadSceneFailureEventArgs args => args.UserData,
            UnloadSceneSuccessEventArgs args => args.UserData,
            UnloadSceneFailureEventArgs args => args.UserData,
            _ => null,
        };
        if (userData is int sceneAssetID)
        {
            ScriptCallback.InvokeWith(callback, sceneAssetID);
        }
    }

    private void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        if (!m_EventComponent!.Check(id, handler))
        {
            m_EventComponent.Subscribe(id, handler);
        }
    }

    private static void Unsubscribe(EventComponent events, int id, EventHandler<GameEventArgs> handler)
    {
        if (events.Check(id, handler))
        {
            events.Unsubscribe(id, handler);
        }
    }
}
