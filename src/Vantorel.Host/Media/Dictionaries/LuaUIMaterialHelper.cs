using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Scripting;
using Vantorel.UI;

namespace Vantorel;

/// <summary>
/// Loads materials for the scripts ("Assets/GameMain/{directory}/{name}.mat") and keeps them by name alone until the
/// scripts clear them; two script functions hear, by name, when each load has finished. A name already loaded is
/// answered at once (whatever the directory), one still loading is not asked for again.
/// </summary>
[ScriptType]
public sealed class LuaUIMaterialHelper : Behaviour
{
    private ResourceComponent? m_ResourceComponent;
    private LoadAssetCallbacks? m_LoadAssetCallbacks;
    private HashSet<string>? m_MaterialDataBeingLoaded;
    private Dictionary<string, Material>? m_DicUIMaterialData;
    private LuaFunction? m_LuaLoadAssetSuccessCallback;
    private LuaFunction? m_LuaLoadAssetFailureCallback;

    /// <summary>Materials held for the scripts.</summary>
    [ScriptHidden]
    public int LoadedCount => m_DicUIMaterialData?.Count ?? 0;

    /// <summary>Loads under way.</summary>
    [ScriptHidden]
    public int LoadingCount => m_MaterialDataBeingLoaded?.Count ?? 0;

    /// <summary>
    /// Starts the helper with the two functions called with the material name when a load succeeds or fails (either
    /// may be nil). Materials loaded before are forgotten, not unloaded.
    /// </summary>
    public void LuaSetInit(LuaFunction? loadAssetSuccess, LuaFunction? loadAssetFailure)
    {
        Initialize();
        ScriptCallback.Replace(ref m_LuaLoadAssetSuccessCallback, loadAssetSuccess);
        ScriptCallback.Replace(ref m_LuaLoadAssetFailureCallback, loadAssetFailure);
    }

    /// <summary>Loads "Assets/GameMain/{directoryPath}/{assetName}.mat", kept as <paramref name="assetName"/>.</summary>
    public void LoadMaterial(string directoryPath, string assetName)
    {
        if (m_ResourceComponent is null || m_DicUIMaterialData is null || m_MaterialDataBeingLoaded is null || m_LoadAssetCallbacks is null)
        {
            Log.Warning("LuaUIMaterialHelper is not initialized; material '{0}' is not loaded.", assetName);
            return;
        }

        assetName ??= string.Empty;
        if (m_DicUIMaterialData.ContainsKey(assetName))
        {
            ScriptCallback.InvokeWith(m_LuaLoadAssetSuccessCallback, assetName);
            return;
        }

        if (m_MaterialDataBeingLoaded.Add(assetName))
        {
            m_ResourceComponent.LoadAsset(AssetUtility.GetMaterialAsset(directoryPath, assetName), m_LoadAssetCallbacks, assetName);
        }
    }

    /// <summary>The loaded material of that name, or nil with a warning.</summary>
    public Material? GetMaterial(string materialName)
    {
        if (m_DicUIMaterialData is not null && materialName is not null && m_DicUIMaterialData.TryGetValue(materialName, out Material? material))
        {
            return material;
        }

        Log.Warning("UIMaterialDataDictionary name：{0} 还没加载。", materialName);
        return null;
    }

    /// <summary>Gives one material back to the resource manager; a name not loaded is ignored.</summary>
    public void ClearMaterialData(string materialName)
    {
        if (m_DicUIMaterialData is not null && materialName is not null && m_DicUIMaterialData.Remove(materialName, out Material? material))
        {
            m_ResourceComponent?.UnloadAsset(material);
        }
    }

    /// <summary>Gives every material back; loads under way still complete and are kept.</summary>
    public void ClearAllMaterial()
    {
        if (m_DicUIMaterialData is null)
        {
            return;
        }

        foreach (Material material in m_DicUIMaterialData.Values)
        {
            m_ResourceComponent?.UnloadAsset(material);
        }

        m_DicUIMaterialData.Clear();
    }

    /// <summary>Clears every material and drops the two script functions.</summary>
    public void Shutdown()
    {
        ClearAllMaterial();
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

        m_MaterialDataBeingLoaded = new HashSet<string>(StringComparer.Ordinal);
        m_DicUIMaterialData = new Dictionary<string, Material>(StringComparer.Ordinal);
    }

    private void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData)
    {
        string materialName = userData as string ?? string.Empty;
        m_MaterialDataBeingLoaded?.Remove(materialName);
        if (asset is not Material material || m_DicUIMaterialData is null)
        {
            m_ResourceComponent?.UnloadAsset(asset);
            ScriptCallback.InvokeWith(m_LuaLoadAssetFailureCallback, materialName);
            return;
        }

        // A name forgotten by a second start may arrive twice; the first material stays.
        if (!m_DicUIMaterialData.TryAdd(materialName, material))
        {
            m_ResourceComponent?.UnloadAsset(asset);
        }

        ScriptCallback.InvokeWith(m_LuaLoadAssetSuccessCallback, materialName);
    }

    private void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        string materialName = userData as string ?? string.Empty;
        m_MaterialDataBeingLoaded?.Remove(materialName);
        ScriptCallback.InvokeWith(m_LuaLoadAssetFailureCallback, materialName);
    }
}
