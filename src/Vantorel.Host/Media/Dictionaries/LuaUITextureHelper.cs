using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel;

/// <summary>
/// Loads loose textures for the scripts ("Assets/GameMain/{directory}/{name}.{suffix}") and keeps them by name alone
/// until the scripts clear them; two script functions hear, by name, when each load has finished. A name already
/// loaded is answered at once (whatever the directory), one still loading is not asked for again.
/// </summary>
[ScriptType]
public sealed class LuaUITextureHelper : Behaviour
{
    private ResourceComponent? m_ResourceComponent;
    private LoadAssetCallbacks? m_LoadAssetCallbacks;
    private HashSet<string>? m_TextureDataBeingLoaded;
    private Dictionary<string, ITexture>? m_DicUITextureData;
    private LuaFunction? m_LuaLoadAssetSuccessCallback;
    private LuaFunction? m_LuaLoadAssetFailureCallback;

    /// <summary>Textures held for the scripts.</summary>
    [ScriptHidden]
    public int LoadedCount => m_DicUITextureData?.Count ?? 0;

    /// <summary>Loads under way.</summary>
    [ScriptHidden]
    public int LoadingCount => m_TextureDataBeingLoaded?.Count ?? 0;

    /// <summary>
    /// Starts the helper with the two functions called with the texture name when a load succeeds or fails (either
    /// may be nil). Textures loaded before are forgotten, not unloaded.
    /// </summary>
    public void LuaSetInit(LuaFunction? loadAssetSuccess, LuaFunction? loadAssetFailure)
    {
        Initialize();
        ScriptCallback.Replace(ref m_LuaLoadAssetSuccessCallback, loadAssetSuccess);
        ScriptCallback.Replace(ref m_LuaLoadAssetFailureCallback, loadAssetFailure);
    }

    /// <summary>Loads "Assets/GameMain/{directoryPath}/{assetName}.{suffix}" ("png", "jpg"), kept as <paramref name="assetName"/>.</summary>
    public void LoadTexture(string directoryPath, string assetName, string suffix)
    {
        if (m_ResourceComponent is null || m_DicUITextureData is null || m_TextureDataBeingLoaded is null || m_LoadAssetCallbacks is null)
        {
            Log.Warning("LuaUITextureHelper is not initialized; texture '{0}' is not loaded.", assetName);
            return;
        }

        assetName ??= string.Empty;
        if (m_DicUITextureData.ContainsKey(assetName))
        {
            ScriptCallback.InvokeWith(m_LuaLoadAssetSuccessCallback, assetName);
            return;
        }

        if (m_TextureDataBeingLoaded.Add(assetName))
        {
            m_ResourceComponent.LoadAsset(AssetUtility.GetUITextDataAsset(directoryPath, assetName, suffix), m_LoadAssetCallbacks, assetName);
        }
    }

    /// <summary>The loaded texture of that name, or nil.</summary>
    public ITexture? GetTexture(string textureName) =>
        m_DicUITextureData is not null && textureName is not null ? m_DicUITextureData.GetValueOrDefault(textureName) : null;

    /// <summary>Gives one texture back to the resource manager; a name not loaded is ignored.</summary>
    public void ClearTextureData(string textureName)
    {
        if (m_DicUITextureData is not null && textureName is not null && m_DicUITextureData.Remove(textureName, out ITexture? texture))
        {
            m_ResourceComponent?.UnloadAsset(texture);
        }
    }

    /// <summary>Gives every texture back; loads under way still complete and are kept.</summary>
    public void ClearAllTexture()
    {
        if (m_DicUITextureData is null)
        {
            return;
        }

        foreach (ITexture texture in m_DicUITextureData.Values)
        {
            m_ResourceComponent?.UnloadAsset(texture);
        }

        m_DicUITextureData.Clear();
    }

    /// <summary>Clears every texture and drops the two script functions.</summary>
    public void Shutdown()
    {
        ClearAllTexture();
        ScriptCallback.Replace(ref m_LuaLoadAssetSuccessCallback, null);
        ScriptCallback.Replace(ref m_LuaLoadAssetFailureCallback, null);
    }

    private void Initialize()
    {
        m_LoadAssetCallbacks = new LoadAssetCallbacks(LoadAssetSuccessCallback, LoadAssetFailureCallback);
        m_ResourceComponent = GameEntry.Resource;
        if (m_ResourceComponent is null)
        {
            Log.Fatal("Resource component is invalid.");
            return;
        }

        m_TextureDataBeingLoaded = new HashSet<string>(StringComparer.Ordinal);
        m_DicUITextureData = new Dictionary<string, ITexture>(StringComparer.Ordinal);
    }

    private void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData)
    {
        string textureName = userData as string ?? string.Empty;
        m_TextureDataBeingLoaded?.Remove(textureName);
        if (asset is not ITexture texture || m_DicUITextureData is null)
        {
            m_ResourceComponent?.UnloadAsset(asset);
            ScriptCallback.InvokeWith(m_LuaLoadAssetFailureCallback, textureName);
            return;
        }

        // A name forgotten by a second start may arrive twice; the first texture stays.
        if (!m_DicUITextureData.TryAdd(textureName, texture))
        {
            m_ResourceComponent?.UnloadAsset(asset);
        }

        ScriptCallback.InvokeWith(m_LuaLoadAssetSuccessCallback, textureName);
    }

    private void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        string textureName = userData as string ?? string.Empty;
        m_TextureDataBeingLoaded?.Remove(textureName);
        ScriptCallback.InvokeWith(m_LuaLoadAssetFailureCallback, textureName);
    }
}
