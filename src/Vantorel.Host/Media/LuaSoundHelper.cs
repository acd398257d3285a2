using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// Loads sound clips for the scripts and keeps them loaded until the scripts release them, telling two script
/// functions by asset name when each load has finished. Clips are cached by asset name alone.
/// </summary>
[ScriptType]
public sealed class LuaSoundHelper : Behaviour
{
    private ResourceComponent? m_ResourceComponent;
    private LoadAssetCallbacks? m_LoadAssetCallbacks;
    private HashSet<string>? m_SoundDataBeingLoaded;
    private Dictionary<string, AudioClip>? m_DicUISoundData;
    private LuaFunction? m_LuaLoadAssetSuccessCallback;
    private LuaFunction? m_LuaLoadAssetFailureCallback;
    private Action<string>? m_Success;
    private Action<string>? m_Failure;

    /// <summary>Clips held for the scripts.</summary>
    [ScriptHidden]
    public int SoundCount => m_DicUISoundData?.Count ?? 0;

    /// <summary>Loads under way.</summary>
    [ScriptHidden]
    public int LoadingCount => m_SoundDataBeingLoaded?.Count ?? 0;

    /// <summary>Keeps the two script functions called with the asset name when a load succeeds or fails; either may be nil.</summary>
    public void LuaSetInit(LuaFunction? loadAssetSuccess, LuaFunction? loadAssetFailure)
    {
        Initialize();
        SetCallbacks(loadAssetSuccess, loadAssetFailure);
    }

    /// <summary>Loads "Assets/GameMain/Sounds/{directoryPath}/{assetName}.mp3"; a cached clip is reported at once.</summary>
    public void LoadSound(string directoryPath, string assetName)
    {
        if (m_ResourceComponent is null || m_DicUISoundData is null || m_SoundDataBeingLoaded is null || m_LoadAssetCallbacks is null)
        {
            Log.Warning("LuaSoundHelper is not initialized; sound '{0}' is not loaded.", assetName);
            return;
        }

        if (m_DicUISoundData.ContainsKey(assetName))
        {
            m_Success?.Invoke(assetName);
            return;
        }

        if (!m_SoundDataBeingLoaded.Add(assetName))
        {
            return;
        }

        m_ResourceComponent.LoadAsset(AssetUtility.GetSoundAsset(directoryPath, assetName), m_LoadAssetCallbacks, assetName);
    }

    public void ClearSoundData(string assetName)
    {
        if (m_DicUISoundData is not null && m_DicUISoundData.Remove(assetName, out AudioClip? clip))
        {
            m_ResourceComponent?.UnloadAsset(clip);
        }
    }

    /// <summary>Unloads every cached clip; loads under way are not cancelled.</summary>
    public void ClearAllSound()
    {
        if (m_DicUISoundData is null)
        {
            return;
        }

        foreach (AudioClip clip in m_DicUISoundData.Values)
        {
            m_ResourceComponent?.UnloadAsset(clip);
        }

        m_DicUISoundData.Clear();
    }

    public void Shutdown()
    {
        ClearAllSound();
        SetCallbacks(null, null);
    }

    /// <summary>The cached clip of an asset name.</summary>
    [ScriptHidden]
    public AudioClip? GetSound(string assetName) => m_DicUISoundData?.GetValueOrDefault(assetName);

    internal void Initialize()
    {
        m_LoadAssetCallbacks ??= new LoadAssetCallbacks(LoadAssetSuccessCallback, LoadAssetFailureCallback);
        m_ResourceComponent = GameEntry.Resource;
        if (m_ResourceComponent is null)
        {
            Log.Fatal("Resource component is invalid.");
            return;
        }

        // A second set-up starts empty too, without leaking the clips held so far.
        ClearAllSound();
        m_SoundDataBeingLoaded = new HashSet<string>(StringComparer.Ordinal);
        m_DicUISoundData = new Dictionary<string, AudioClip>(StringComparer.Ordinal);
    }

    private void LoadAssetSuccessCallback(string soundAssetName, object asset, float duration, object? userData)
    {
        string assetName = userData as string ?? string.Empty;
        m_SoundDataBeingLoaded?.Remove(assetName);
        if (asset is not AudioClip clip || m_DicUISoundData is null || !m_DicUISoundData.TryAdd(assetName, clip))
        {
            m_ResourceComponent?.UnloadAsset(asset);
            if (asset is not AudioClip)
            {
                m_Failure?.Invoke(assetName);
                return;
            }
        }

        m_Success?.Invoke(assetName);
    }

    private void LoadAssetFailureCallback(string soundAssetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        string assetName = userData as string ?? string.Empty;
        m_SoundDataBeingLoaded?.Remove(assetName);
        m_Failure?.Invoke(assetName);
    }

    private void SetCallbacks(LuaFunction? success, LuaFunction? failure)
    {
        m_LuaLoadAssetSuccessCallback?.Dispose();
        m_LuaLoadAssetFailureCallback?.Dispose();
        m_LuaLoadAssetSuccessCallback = success;
        m_LuaLoadAssetFailureCallback = failure;
        m_Success = success?.Cast<Action<string>>();
        m_Failure = failure?.Cast<Action<string>>();
    }
}
