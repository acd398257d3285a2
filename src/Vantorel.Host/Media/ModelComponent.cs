using System.Numerics;
using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// Pooled 3D models on the "Customs" object. Loads the template of a model-table row by id and keeps one instance per
/// id under the "ModelPool" child, inactive until shown; shows, hides, places and turns instances on request, and
/// destroys released instances one per frame.
/// <para>A model released while its load runs never appears: when that load completes its template is not
/// instantiated, unless a new <see cref="LoadModel(int)"/> of the id came in meanwhile, in which case the completion
/// is stored and reported as usual. A completion for an id that already has an instance is dropped.</para>
/// </summary>
[ScriptType]
public sealed class ModelComponent : FrameworkComponent
{
    private const float DegreesToRadians = 0.017453292f;

    private Transform? mModelPoolTrans;
    private Dictionary<int, SceneObject> mSceneObjectDic = [];
    private HashSet<int> mModelBeingLoaded = [];
    private HashSet<int> mModelToReleaseOnLoad = [];
    private Queue<SceneObject> m_RecycleQueue = new();
    private DataTable<DRModel>? mDTModel;
    private LoadAssetCallbacks? m_LoadAssetCallbacks;
    private LuaFunction? m_LuaLoadAssetSuccessCallback;
    private LuaFunction? m_LuaLoadAssetFailureCallback;
    private float mModelRotationVelocityDamping = 0.2f;

    // The template each instance was made from: the resource manager's reference is given back when it is destroyed.
    private readonly Dictionary<SceneObject, object> m_TemplateOfInstance = new(ReferenceEqualityComparer.Instance);

    /// <summary>Degrees of turn per unit of drag.</summary>
    public float ModelRotationSpeed
    {
        get => mModelRotationVelocityDamping;
        set => mModelRotationVelocityDamping = value;
    }

    /// <summary>The parent of every instance.</summary>
    [ScriptHidden]
    public Transform? ModelPool => mModelPoolTrans;

    /// <summary>Released instances still waiting to be destroyed.</summary>
    [ScriptHidden]
    public int RecycleCount => m_RecycleQueue.Count;

    /// <summary>Keeps the two script functions told the model id when a load ends, and takes the model table; call it before loading.</summary>
    public void LuaSetInit(LuaFunction? luaLoadAssetSuccessCallback, LuaFunction? luaLoadAssetFailureCallback)
    {
        SetScriptFunctions(luaLoadAssetSuccessCallback, luaLoadAssetFailureCallback);
        mDTModel = GameEntry.DataTable?.GetDataTable<DRModel>();
        if (mDTModel is null)
        {
            Log.Warning("The model table is not loaded; models can not be loaded.");
        }
    }

    /// <summary>Loads the model of a table row; an id that has an instance is reported at once, one that is loading is left to its load.</summary>
    public void LoadModel(int modelAssetID)
    {
        if (mSceneObjectDic.ContainsKey(modelAssetID))
        {
            Report(m_LuaLoadAssetSuccessCallback, modelAssetID);
            return;
        }

        if (mModelBeingLoaded.Contains(modelAssetID))
        {
            return;
        }

        DRModel? row = mDTModel?.GetDataRow(modelAssetID);
        if (row is null)
        {
            Log.Warning("Can not load Model '{0}' from data table.", modelAssetID);
            return;
        }

        ResourceComponent? resource = GameEntry.Resource;
        if (!EngineObject.IsAlive(resource))
        {
            Log.Warning("Can not load Model '{0}': the resource manager is missing.", modelAssetID);
            return;
        }

        mModelBeingLoaded.Add(modelAssetID);
        resource!.LoadAsset(AssetUtility.GetModelKilns(row.AssetName, row.AssetType), m_LoadAssetCallbacks!, modelAssetID);
    }

    public void LoadModel(int[]? modelAssetIDArray)
    {
        foreach (int id in modelAssetIDArray ?? [])
        {
            LoadModel(id);
        }
    }

    /// <summary>Releases a model: a running load is marked so its model never appears; an instance is queued for destruction and no longer found.</summary>
    public void ReadyModelRelease(int modelAssetID)
    {
        if (mModelBeingLoaded.Remove(modelAssetID))
        {
            mModelToReleaseOnLoad.Add(modelAssetID);
        }
        else if (mSceneObjectDic.Remove(modelAssetID, out SceneObject? instance))
        {
            m_RecycleQueue.Enqueue(instance);
        }
    }

    public void ReadyModelRelease(int[]? modelAssetIDArray)
    {
        foreach (int id in modelAssetIDArray ?? [])
        {
            ReadyModelRelease(id);
        }
    }

    /// <summary>Destroys every instance, released or not, at once; loads still running complete later and are stored as usual.</summary>
    public void ReleaseAll()
    {
        foreach (SceneObject instance in mSceneObjectDic.Values)
        {
            DestroyInstance(instance);
        }

        mSceneObjectDic.Clear();
        while (m_RecycleQueue.Count > 0)
        {
            DestroyInstance(m_RecycleQueue.Dequeue());
        }

        mModelBeingLoaded.Clear();
        mModelToReleaseOnLoad.Clear();
    }

    public bool IsLoadingModel(int modelAssetID) => mModelBeingLoaded.Contains(modelAssetID);

    public SceneObject? GetModelSceneObject(int modelAssetID)
    {
        if (mSceneObjectDic.TryGetValue(modelAssetID, out SceneObject? instance))
        {
            return instance;
        }

        Log.Error("获取不到 ID为： {0} , 的模型实例, 请检查配置表。", modelAssetID);
        return null;
    }

    /// <summary>Sets the layer of the instance and of all its descendants.</summary>
    public void SetLayerRecursively(int modelAssetID, int layer)
    {
        if (Instance(modelAssetID) is { } instance)
        {
            SetLayer(instance.Transform, layer);
        }
    }

    public void ShowOrHiddenModelForID(int modelAssetID, bool isVisible)
    {
        if (mSceneObjectDic.TryGetValue(modelAssetID, out SceneObject? instance))
        {
            instance.SetActive(isVisible);
        }
    }

    public void SetModelLocalPoint(int modelAssetID, float x, float y, float z)
    {
        if (Instance(modelAssetID) is { } instance)
        {
            instance.Transform.LocalPosition = new Vector3(x, y, z);
        }
    }

    /// <summary>
    /// Turns the model about its own axes by a drag of (<paramref name="x"/>, <paramref name="y"/>): −x × speed degrees
    /// about its up axis, then −y × speed degrees about its right axis.
    /// </summary>
    public void SetModelRotation(int modelAssetID, float x, float y)
    {
        if (Instance(modelAssetID) is not { } instance)
        {
            return;
        }

        float speed = mModelRotationVelocityDamping;
        Quaternion aboutUp = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -x * speed * DegreesToRadians);
        Quaternion aboutRight = Quaternion.CreateFromAxisAngle(Vector3.UnitX, -y * speed * DegreesToRadians);
        Transform transform = instance.Transform;
        transform.Rotation = transform.Rotation * aboutUp * aboutRight;
    }

    protected override void Awake()
    {
        base.Awake();
        mModelPoolTrans = Transform.Find("ModelPool");
        if (mModelPoolTrans is null)
        {
            Log.Error("The model component's object '{0}' has no child named 'ModelPool'.", Name);
        }

        mSceneObjectDic = [];
        mModelBeingLoaded = [];
        mModelToReleaseOnLoad = [];
        m_RecycleQueue = new Queue<SceneObject>();
        m_LoadAssetCallbacks = new LoadAssetCallbacks(LoadAssetSuccessCallback, LoadAssetFailureCallback);
    }

    protected override void Update()
    {
        if (m_RecycleQueue.Count > 0)
        {
            DestroyInstance(m_RecycleQueue.Dequeue());
        }
    }

    protected override void OnDestroy()
    {
        mDTModel = null;
        SetScriptFunctions(null, null);
        ReleaseAll();
        base.OnDestroy();
    }

    private void LoadAssetSuccessCallback(string assetName, object asset, float duration, object? userData)
    {
        int id = userData is int value ? value : 0;
        bool wanted = mModelBeingLoaded.Contains(id) || !mModelToReleaseOnLoad.Contains(id);
        if (!wanted || mSceneObjectDic.ContainsKey(id) || IsDestroyed)
        {
            // Released while loading (and not asked for again), or a second completion for an id that has its instance.
            GiveBack(asset);
            return;
        }

        if (asset is not SceneObject template)
        {
            GiveBack(asset);
            LoadAssetFailureCallback(assetName, LoadResourceStatus.TypeError, "The asset is not an object template.", userData);
            return;
        }

        // Made detached and inactive, so nothing of the model wakes or draws before it is shown.
        SceneObject instance = SceneObject.Instantiate(template);
        instance.SetActive(false);
        instance.Transform.SetParent(mModelPoolTrans, worldPositionStays: false);
        m_TemplateOfInstance[instance] = template;
        mModelToReleaseOnLoad.Remove(id);
        mModelBeingLoaded.Remove(id);
        mSceneObjectDic[id] = instance;
        Report(m_LuaLoadAssetSuccessCallback, id);
    }

    private void LoadAssetFailureCallback(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        int id = userData is int value ? value : 0;
        Log.Warning("Can not load Model.Kilns  from '{0}' with error message '{1}'.", assetName, errorMessage);
        mModelToReleaseOnLoad.Remove(id);
        mModelBeingLoaded.Remove(id);
        Report(m_LuaLoadAssetFailureCallback, id);
    }

    private SceneObject? Instance(int modelAssetID)
    {
        if (mSceneObjectDic.TryGetValue(modelAssetID, out SceneObject? instance))
        {
            return instance;
        }

        Log.Warning("ModelAssetID: {0} is Null", modelAssetID);
        return null;
    }

    private void DestroyInstance(SceneObject instance)
    {
        EngineObject.Destroy(instance);
        if (m_TemplateOfInstance.Remove(instance, out object? template))
        {
            GiveBack(template);
        }
    }

    private static void GiveBack(object asset)
    {
        if (GameEntry.Resource is { } resource && EngineObject.IsAlive(resource))
        {
            resource.UnloadAsset(asset);
        }
    }

    private static void SetLayer(Transform transform, int layer)
    {
        transform.SceneObject.Layer = layer;
        foreach (Transform child in transform.Children)
        {
            SetLayer(child, layer);
        }
    }

    private static void Report(LuaFunction? function, int modelAssetID)
    {
        try
        {
            function?.Call(modelAssetID);
        }
        catch (LuaScriptException e)
        {
            Log.Error("A model load callback for '{0}' failed: {1}", modelAssetID, e.Message);
        }
    }

    private void SetScriptFunctions(LuaFunction? success, LuaFunction? failure)
    {
        if (!ReferenceEquals(m_LuaLoadAssetSuccessCallback, success))
        {
            m_LuaLoadAssetSuccessCallback?.Dispose();
        }

        if (!ReferenceEquals(m_LuaLoadAssetFailureCallback, failure))
        {
            m_LuaLoadAssetFailureCallback?.Dispose();
        }

        m_LuaLoadAssetSuccessCallback = success;
        m_LuaLoadAssetFailureCallback = failure;
    }
}
