using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel;

/// <summary>
/// Loads sprite atlases for the scripts by atlas name ("Assets/GameMain/UI/UITextures/Atlas/{name}_scriptable.asset")
/// and keeps their sprites by name until the scripts clear them; two script functions hear, by atlas name, when each
/// load has finished. A name already loaded is answered at once, one still loading is not asked for again.
/// </summary>
[ScriptType]
public sealed class LuaUISpriteHelper : Behaviour
{
    private ResourceComponent? m_ResourceComponent;
    private LoadAssetCallbacks? m_LoadAssetCallbacks;
    private HashSet<string>? m_SpriteDataBeingLoaded;
    private Dictionary<string, UISpriteDataDictionary>? m_DicUISpriteData;
    private LuaFunction? m_LuaLoadAssetSuccessCallback;
    private LuaFunction? m_LuaLoadAssetFailureCallback;

    /// <summary>Atlases held for the scripts.</summary>
    [ScriptHidden]
    public int LoadedCount => m_DicUISpriteData?.Count ?? 0;

    /// <summary>Loads under way.</summary>
    [ScriptHidden]
    public int LoadingCount => m_SpriteDataBeingLoaded?.Count ?? 0;

    /// <summary>
    /// Starts the helper with the two functions called with the atlas name when a load succeeds or fails (either may
    /// be nil). Atlases loaded before are forgotten, not unloaded.
    /// </summary>
    public void LuaSetInit(LuaFunction? loadAssetSuccess, LuaFunction? loadAssetFailure)
    {
        Initialize();
        ScriptCallback.Replace(ref m_LuaLoadAssetSuccessCallback, loadAssetSuccess);
        ScriptCallback.Replace(ref m_LuaLoadAssetFailureCallback, loadAssetFailure);
    }

    /// <summary>Loads the atlas of that name; one already loaded calls the success function at once.</summary>
    public void LoadSpriteAtlas(string atlasName)
    {
        if (m_ResourceComponent is null || m_DicUISpriteData is null || m_SpriteDataBeingLoaded is null || m_LoadAssetCallbacks is null)
        {
            Log.Warning("LuaUISpriteHelper is not initialized; sprite atlas '{0}' is not loaded.", atlasName);
            return;
        }

        atlasName ??= string.Empty;
        if (m_DicUISpriteData.ContainsKey(atlasName))
        {
            ScriptCallback.InvokeWith(m_LuaLoadAssetSuccessCallback, atlasName);
            return;
        }

        if (m_SpriteDataBeingLoaded.Add(atlasName))
        {
            m_ResourceComponent.LoadAsset(AssetUtility.GetUISpriteDataAsset(atlasName), m_LoadAssetCallbacks, atlasName);
        }
    }

    /// <summary>The sprite of a loaded atlas, or nil (with a warning) when the atlas is not loaded or has no such sprite.</summary>
    public Sprite? GetSprite(string atlasName, string spriteName)
    {
        if (m_DicUISpriteData is null || atlasName is null || !m_DicUISpriteData.TryGetValue(atlasName, out UISpriteDataDictionary? atlas))
        {
            Log.Warning("UISpriteDataDictionary name：{0} 还没加载。", atlasName);
            return null;
        }

        Sprite? sprite = atlas.GetSprite(spriteName);
        if (sprite is null)
        {
            Log.Warning("UISpriteDataDictionary name：{0} 不存在 SpriteName：{1} 子图片", atlasName, spriteName);
        }

        return sprite;
    }

    /// <summary>Gives one atlas back to the resource manager; a name not loaded is ignored.</summary>
    public void ClaerSpriteData(string atlasName)
    {
        if (m_DicUISpriteData is not null && atlasName is not null && m_DicUISpriteData.Remove(atlasName, out UISpriteDataDictionary? atlas))
        {
            Release(atlas);
        }
    }

    /// <summary>Gives every atlas back; loads under way still complete and are kept.</summary>
    public void ClearAllSprite()
    {
        if (m_DicUISpriteData is null)
        {
            return;
        }

        foreach (UISpriteDataDictionary atlas in m_DicUISpriteData.Values)
        {
            Release(atlas);
        }

        m_DicUISpriteData.Clear();
    }

    /// <summary>Clears every atlas and drops the two script functions.</summary>
    public void Shutdown()
    {
        ClearAllSprite();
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

        m_SpriteDataBeingLoaded = new HashSet<string>(StringComparer.Ordinal);
        m_DicUISpriteData = new Dictionary<string, UISpriteDataDictionary>(StringComparer.Ordinal);
    }

    private void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData)
    {
        string atlasName = userData as string ?? string.Empty;
        m_SpriteDataBeingLoaded?.Remove(atlasName);
        if (asset is not SpriteAtlas atlas || m_DicUISpriteData is null)
        {
            m_ResourceComponent?.UnloadAsset(asset);
            ScriptCallback.InvokeWith(m_LuaLoadAssetFailureCallback, atlasName);
            return;
        }

        var sprites = new UISpriteDataDictionary(atlas);
        try
        {
            sprites.InitSpriteDataDictionary();
        }
        catch (FrameworkException e)
        {
            Log.Warning("Sprite atlas '{0}' can not be used: {1}", atlasName, e.Message);
            m_ResourceComponent?.UnloadAsset(asset);
            ScriptCallback.InvokeWith(m_LuaLoadAssetFailureCallback, atlasName);
            return;
        }

        // A name forgotten by a second start may arrive twice; the first atlas stays.
        if (!m_DicUISpriteData.TryAdd(atlasName, sprites))
        {
            m_ResourceComponent?.UnloadAsset(asset);
        }

        ScriptCallback.InvokeWith(m_LuaLoadAssetSuccessCallback, atlasName);
    }

    private void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        string atlasName = userData as string ?? string.Empty;
        m_SpriteDataBeingLoaded?.Remove(atlasName);
        ScriptCallback.InvokeWith(m_LuaLoadAssetFailureCallback, atlasName);
    }

    private void Release(UISpriteDataDictionary atlas)
    {
        atlas.Clear();
        m_ResourceComponent?.UnloadAsset(atlas.Atlas);
    }
}
