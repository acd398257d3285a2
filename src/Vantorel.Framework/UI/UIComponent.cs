using System.Runtime.ExceptionServices;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// The UI manager. Forms live in named groups under <see cref="InstanceRoot"/>; each opening gets a new serial id
/// (1, 2, ...). A form asset is loaded asynchronously through the resource manager and its instance is made by the
/// form helper; closed instances stay in a pool and serve later openings of the same asset, one opening at a time.
/// Unused instances are released (through the form helper) when the pool holds more than
/// <see cref="InstanceCapacity"/> instances, after <see cref="InstanceExpireTime"/> unused seconds, and at shutdown.
/// </summary>
public sealed class UIComponent : FrameworkComponent
{
    public const string DefaultInstanceRootName = "UI Form Instances";

    private readonly Dictionary<string, UIGroup> m_UIGroups = new(StringComparer.Ordinal);
    private readonly List<UIGroup> m_UpdatingGroups = [];
    private readonly Dictionary<int, string> m_UIFormsBeingLoaded = [];
    private readonly HashSet<int> m_UIFormsToReleaseOnLoad = [];
    private readonly Queue<UIForm> m_RecycleQueue = new();
    private readonly List<Instance> m_Instances = [];
    private LoadAssetCallbacks? m_LoadAssetCallbacks;
    private UIFormHelperBase? m_UIFormHelper;
    private Func<SceneObject, UIGroupHelperBase>? m_CreateUIGroupHelper;
    private Transform? m_InstanceRoot;
    private int m_Serial;
    private bool m_IsShutdown;

    protected override int UpdatePriority => 40;

    /// <summary>Instances the pool keeps (open and closed); beyond this, the longest-unused closed ones are released.</summary>
    public int InstanceCapacity { get; set; } = 16;

    /// <summary>Seconds (unscaled) after which a closed instance is released.</summary>
    public float InstanceExpireTime { get; set; } = 60f;

    public UIFormHelperBase? UIFormHelper => m_UIFormHelper;

    public int UIGroupCount => m_UIGroups.Count;

    /// <summary>Instances held by the pool, open or closed.</summary>
    public int UIFormInstanceCount => m_Instances.Count;

    /// <summary>The parent of the group objects; a plain child of this object unless the scene sets one.</summary>
    public Transform InstanceRoot
    {
        get
        {
            if (m_InstanceRoot is null)
            {
                var root = new SceneObject(DefaultInstanceRootName, rectTransform: true) { Layer = SceneObject.Layer };
                root.Transform.SetParent(Transform, worldPositionStays: false);
                m_InstanceRoot = root.Transform;
            }

            return m_InstanceRoot;
        }
    }

    /// <summary>Uses a scene object of the scene (for example one with the root canvas) as the parent of the groups.</summary>
    public void SetInstanceRoot(Transform instanceRoot)
    {
        ArgumentNullException.ThrowIfNull(instanceRoot);
        if (m_UIGroups.Count > 0)
        {
            Log.Warning("The UI instance root is set after groups were added; the groups keep their parent.");
        }

        m_InstanceRoot = instanceRoot;
    }

    /// <summary>Creates the form helper on a child object "UI Form Helper" of this object.</summary>
    public T SetUIFormHelper<T>() where T : UIFormHelperBase, new()
    {
        var helperObject = new SceneObject("UI Form Helper");
        helperObject.Transform.SetParent(Transform, worldPositionStays: false);
        T helper = helperObject.AddComponent<T>();
        m_UIFormHelper = helper;
        return helper;
    }

    /// <summary>The helper type added to the object of every group created afterwards.</summary>
    public void SetUIGroupHelper<T>() where T : UIGroupHelperBase, new() => m_CreateUIGroupHelper = static obj => obj.AddComponent<T>();

    public bool HasUIGroup(string uiGroupName) => uiGroupName is not null && m_UIGroups.ContainsKey(uiGroupName);

    public UIGroup? GetUIGroup(string uiGroupName) => uiGroupName is not null ? m_UIGroups.GetValueOrDefault(uiGroupName) : null;

    public UIGroup[] GetAllUIGroups() => [.. m_UIGroups.Values];

    /// <summary>Creates a group object "UI Group - {name}" under <see cref="InstanceRoot"/> with the group helper; false if the name is taken.</summary>
    public bool AddUIGroup(string uiGroupName, int uiGroupDepth = 0)
    {
        if (string.IsNullOrEmpty(uiGroupName))
        {
            Log.Warning("UI group name is invalid.");
            return false;
        }

        if (m_UIGroups.ContainsKey(uiGroupName))
        {
            return false;
        }

        if (m_CreateUIGroupHelper is null)
        {
            Log.Error("You must set UI group helper first.");
            return false;
        }

        Transform root = InstanceRoot;
        var groupObject = new SceneObject(Text.Format("UI Group - {0}", uiGroupName), rectTransform: true) { Layer = root.SceneObject.Layer };
        groupObject.Transform.SetParent(root, worldPositionStays: false);
        m_UIGroups.Add(uiGroupName, new UIGroup(uiGroupName, uiGroupDepth, m_CreateUIGroupHelper(groupObject)));
        return true;
    }

    /// <summary>
    /// Opens a form of an asset in a group and returns the opening's serial id. A closed instance of the asset in the
    /// pool opens at once; otherwise the asset is loaded and the form opens in a later frame. A missing helper,
    /// asset name or group is logged and gives 0 (no opening).
    /// </summary>
    public int OpenUIForm(string uiFormAssetName, string uiGroupName, int priority = 0, bool pauseCoveredUIForm = false, object? userData = null)
    {
        if (m_UIFormHelper is null)
        {
            Log.Error("You must set UI form helper first.");
            return 0;
        }

        if (string.IsNullOrEmpty(uiFormAssetName))
        {
            Log.Error("UI form asset name is invalid.");
            return 0;
        }

        if (GetUIGroup(uiGroupName) is not { } uiGroup)
        {
            Log.Error("UI group '{0}' is not exist.", uiGroupName);
            return 0;
        }

        Instance? instance = SpawnInstance(uiFormAssetName);
        if (instance is not null)
        {
            int reusedSerialId = ++m_Serial;
            InternalOpenUIForm(reusedSerialId, uiFormAssetName, uiGroup, instance, pauseCoveredUIForm, false, 0f, userData, raiseToCaller: true);
            return reusedSerialId;
        }

        ResourceComponent? resource = FrameworkRegistry.Get<ResourceComponent>();
        if (resource is null)
        {
            Log.Error("Can not open UI form '{0}': {1}", uiFormAssetName, "Resource component is invalid.");
            return 0;
        }

        int serialId = ++m_Serial;
        m_UIFormsBeingLoaded.Add(serialId, uiFormAssetName);
        m_LoadAssetCallbacks ??= new LoadAssetCallbacks(LoadAssetSuccessCallback, LoadAssetFailureCallback);
        resource.LoadAsset(uiFormAssetName, priority, m_LoadAssetCallbacks, new OpenRequest(serialId, uiGroup, pauseCoveredUIForm, userData));
        return serialId;
    }

    public bool IsLoadingUIForm(int serialId) => m_UIFormsBeingLoaded.ContainsKey(serialId);

    public bool IsLoadingUIForm(string uiFormAssetName) => uiFormAssetName is not null && m_UIFormsBeingLoaded.ContainsValue(uiFormAssetName);

    public bool HasUIForm(int serialId) => GetUIForm(serialId) is not null;

    public bool HasUIForm(string uiFormAssetName) => GetUIForm(uiFormAssetName) is not null;

    /// <summary>The open form with this serial id, or null.</summary>
    public UIForm? GetUIForm(int serialId)
    {
        foreach (UIGroup group in m_UIGroups.Values)
        {
            if (group.GetUIForm(serialId) is { } form)
            {
                return form;
            }
        }

        return null;
    }

    /// <summary>An open form of this asset (the topmost of the first group that has one), or null.</summary>
    public UIForm? GetUIForm(string uiFormAssetName)
    {
        if (uiFormAssetName is null)
        {
            return null;
        }

        foreach (UIGroup group in m_UIGroups.Values)
        {
            if (group.GetUIForm(uiFormAssetName) is { } form)
            {
                return form;
            }
        }

        return null;
    }

    /// <summary>Every open form of this asset.</summary>
    public UIForm[] GetUIForms(string uiFormAssetName)
    {
        var forms = new List<UIForm>();
        if (uiFormAssetName is not null)
        {
            foreach (UIGroup group in m_UIGroups.Values)
            {
                forms.AddRange(group.GetUIForms(uiFormAssetName));
            }
        }

        return [.. forms];
    }

    public UIForm[] GetAllLoadedUIForms() => [.. m_UIGroups.Values.SelectMany(static g => g.GetAllUIForms())];

    /// <summary>Closes an open form, or drops an opening whose asset is still loading; an unknown id is logged.</summary>
    public void CloseUIForm(int serialId, object? userData = null)
    {
        if (m_UIFormsBeingLoaded.Remove(serialId))
        {
            m_UIFormsToReleaseOnLoad.Add(serialId);
            return;
        }

        UIForm? uiForm = GetUIForm(serialId);
        if (uiForm is null)
        {
            Log.Warning("Can not find UI form '{0}'.", serialId);
            return;
        }

        CloseUIForm(uiForm, userData);
    }

    /// <summary>Closes an open form; its instance returns to the pool in the next update.</summary>
    public void CloseUIForm(UIForm? uiForm, object? userData = null)
    {
        UIGroup? uiGroup = uiForm?.UIGroup;
        if (uiForm is null || uiGroup is null || !uiGroup.Contains(uiForm))
        {
            Log.Warning("UI form '{0}' is not open.", uiForm?.UIFormAssetName ?? "null");
            return;
        }

        int serialId = uiForm.SerialId;
        uiGroup.RemoveUIForm(uiForm);
        Exception? failure = null;
        try
        {
            uiForm.OnClose(m_IsShutdown, userData);
        }
        catch (Exception e)
        {
            failure = e;
            Log.Error("UI form '[{0}]{1}' OnClose with exception '{2}'.", serialId, uiForm.UIFormAssetName, e);
        }

        // The form is closed either way; a failure is then the caller's to hear.
        uiGroup.Refresh();
        m_RecycleQueue.Enqueue(uiForm);
        if (!m_IsShutdown)
        {
            Fire(() => CloseUIFormCompleteEventArgs.Create(serialId, uiForm.UIFormAssetName, uiGroup, userData));
            if (failure is not null)
            {
                ExceptionDispatchInfo.Throw(failure);
            }
        }
    }

    public void CloseAllLoadedUIForms(object? userData = null)
    {
        foreach (UIForm uiForm in GetAllLoadedUIForms())
        {
            if (uiForm.UIGroup?.Contains(uiForm) == true)
            {
                CloseUIForm(uiForm, userData);
            }
        }
    }

    /// <summary>Drops every opening whose asset is still loading.</summary>
    public void CloseAllLoadingUIForms()
    {
        m_UIFormsToReleaseOnLoad.UnionWith(m_UIFormsBeingLoaded.Keys);
        m_UIFormsBeingLoaded.Clear();
    }

    /// <summary>Brings an open form to the top of its group and tells it.</summary>
    public void RefocusUIForm(UIForm? uiForm, object? userData = null)
    {
        UIGroup? uiGroup = uiForm?.UIGroup;
        if (uiForm is null || uiGroup is null || !uiGroup.RefocusUIForm(uiForm))
        {
            Log.Warning("UI form '{0}' is not open.", uiForm?.UIFormAssetName ?? "null");
            return;
        }

        uiGroup.Refresh();
        uiForm.OnRefocus(userData);
    }

    /// <summary>Releases every pooled instance whose form was closed in an earlier frame.</summary>
    public void ReleaseAllUnusedUIForms() => ReleaseUnused(all: true);

    /// <summary>
    /// Loads an object template now and adds an instance of it to the scene. A missing or broken template is logged as a
    /// warning and gives null.
    /// </summary>
    public SceneObject? InstantiateTemplate(string assetName)
    {
        ResourceComponent? resource = FrameworkRegistry.Get<ResourceComponent>();
        if (resource is null || World is not { } world)
        {
            Log.Warning("Template '{0}' is not shown: no resource manager.", assetName);
            return null;
        }

        try
        {
            // The template stays cached, so showing it again only instantiates.
            object asset = resource.LoadAssetNow(assetName);
            if (asset is not SceneObject template)
            {
                Log.Warning("Template '{0}' is not shown: it is a {1}, not an object template.", assetName, asset.GetType().Name);
                return null;
            }

            SceneObject instance = SceneObject.Instantiate(template);
            world.Scene.Add(instance);
            return instance;
        }
        catch (Exception e) when (e is FrameworkException or KilnException)
        {
            Log.Warning("Template '{0}' is not shown: {1}", assetName, e.Message);
            return null;
        }
    }

    protected override void Update()
    {
        RecycleClosedForms();
        float elapse = World?.Time.DeltaTime ?? 0f;
        float realElapse = World?.Time.UnscaledDeltaTime ?? 0f;
        // A form's update may add or remove groups; the frame's groups are taken first.
        m_UpdatingGroups.AddRange(m_UIGroups.Values);
        try
        {
            foreach (UIGroup group in m_UpdatingGroups)
            {
                group.Update(elapse, realElapse);
            }
        }
        finally
        {
            m_UpdatingGroups.Clear();
        }

        ReleaseUnused(all: false);
    }

    /// <summary>Closes every form (as a shutdown) and releases every instance through the form helper.</summary>
    protected override void OnDestroy()
    {
        m_IsShutdown = true;
        CloseAllLoadingUIForms();
        CloseAllLoadedUIForms();
        RecycleClosedForms();
        foreach (Instance instance in m_Instances.ToArray())
        {
            Release(instance);
        }

        m_UIGroups.Clear();
        base.OnDestroy();
    }

    private void InternalOpenUIForm(int serialId, string uiFormAssetName, UIGroup uiGroup, Instance instance, bool pauseCoveredUIForm, bool isNewInstance, float duration, object? userData, bool raiseToCaller)
    {
        UIForm? uiForm = m_UIFormHelper!.CreateUIForm(instance.Object, uiGroup, userData);
        if (uiForm is null)
        {
            const string message = "Can not create UI form in UI form helper.";
            Log.Error("Can not open UI form '{0}': {1}", uiFormAssetName, message);
            Release(instance);
            Fire(() => OpenUIFormFailureEventArgs.Create(serialId, uiFormAssetName, uiGroup.Name, message, userData));
            return;
        }

        instance.Form = uiForm;
        uiForm.OnInit(serialId, uiFormAssetName, uiGroup, pauseCoveredUIForm, isNewInstance, userData);
        uiGroup.AddUIForm(uiForm);
        try
        {
            uiForm.OnOpen(userData);
        }
        catch (Exception e)
        {
            // A form that refused to open is not left half open: it leaves its group and its instance is released.
            string message = Text.Format("UI form '{0}' did not open: {1}", uiFormAssetName, e.Message);
            Log.Error("Can not open UI form '{0}': {1}", uiFormAssetName, e);
            uiGroup.RemoveUIForm(uiForm);
            uiGroup.Refresh();
            uiForm.OnRecycle();
            Release(instance);
            Fire(() => OpenUIFormFailureEventArgs.Create(serialId, uiFormAssetName, uiGroup.Name, message, userData));
            if (raiseToCaller)
            {
                ExceptionDispatchInfo.Throw(e);
            }

            return;
        }

        uiGroup.Refresh();
        Fire(() => OpenUIFormSuccessEventArgs.Create(uiForm, duration, userData));
    }

    private void LoadAssetSuccessCallback(string uiFormAssetName, object uiFormAsset, float duration, object? userData)
    {
        var request = (OpenRequest)userData!;
        if (m_UIFormsToReleaseOnLoad.Remove(request.SerialId) || m_IsShutdown || m_UIFormHelper is null)
        {
            m_UIFormHelper?.ReleaseUIForm(uiFormAsset, null);
            return;
        }

        m_UIFormsBeingLoaded.Remove(request.SerialId);
        object? instanceObject = m_UIFormHelper.InstantiateUIForm(uiFormAsset);
        var instance = new Instance(uiFormAssetName, uiFormAsset, instanceObject) { InUse = true };
        m_Instances.Add(instance);
        InternalOpenUIForm(request.SerialId, uiFormAssetName, request.UIGroup, instance, request.PauseCoveredUIForm, true, duration, request.UserData, raiseToCaller: false);
    }

    private void LoadAssetFailureCallback(string uiFormAssetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        var request = (OpenRequest)userData!;
        if (m_UIFormsToReleaseOnLoad.Remove(request.SerialId))
        {
            return;
        }

        m_UIFormsBeingLoaded.Remove(request.SerialId);
        string message = Text.Format("Load UI form failure, asset name '{0}', status '{1}', error message '{2}'.", uiFormAssetName, status, errorMessage);
        Log.Error(message);
        Fire(() => OpenUIFormFailureEventArgs.Create(request.SerialId, uiFormAssetName, request.UIGroup.Name, message, request.UserData));
    }

    /// <summary>A closed, live instance of the asset, marked in use; dead instances met on the way are dropped.</summary>
    private Instance? SpawnInstance(string uiFormAssetName)
    {
        foreach (Instance instance in m_Instances.ToArray())
        {
            if (instance.InUse || !string.Equals(instance.AssetName, uiFormAssetName, StringComparison.Ordinal))
            {
                continue;
            }

            if (instance.Object is EngineObject engineObject && !EngineObject.IsAlive(engineObject))
            {
                Release(instance);
                continue;
            }

            instance.InUse = true;
            return instance;
        }

        return null;
    }

    private void RecycleClosedForms()
    {
        float now = World?.Time.UnscaledTime ?? 0f;
        while (m_RecycleQueue.Count > 0)
        {
            UIForm uiForm = m_RecycleQueue.Dequeue();
            uiForm.OnRecycle();
            foreach (Instance instance in m_Instances)
            {
                if (ReferenceEquals(instance.Form, uiForm))
                {
                    instance.InUse = false;
                    instance.LastUseTime = now;
                    break;
                }
            }
        }
    }

    /// <summary>Releases closed instances, longest unused first: all of them, or those over capacity or expired.</summary>
    private void ReleaseUnused(bool all)
    {
        float now = World?.Time.UnscaledTime ?? 0f;
        while (true)
        {
            Instance? oldest = null;
            foreach (Instance instance in m_Instances)
            {
                if (!instance.InUse && (oldest is null || instance.LastUseTime < oldest.LastUseTime))
                {
                    oldest = instance;
                }
            }

            if (oldest is null || (!all && m_Instances.Count <= InstanceCapacity && now - oldest.LastUseTime < InstanceExpireTime))
            {
                return;
            }

            Release(oldest);
        }
    }

    private void Release(Instance instance)
    {
        m_Instances.Remove(instance);
        m_UIFormHelper?.ReleaseUIForm(instance.Asset, instance.Object);
    }

    private void Fire(Func<GameEventArgs> create)
    {
        if (FrameworkRegistry.Get<EventComponent>() is { } events && EngineObject.IsAlive(events))
        {
            events.Fire(this, create());
        }
    }

    private sealed record OpenRequest(int SerialId, UIGroup UIGroup, bool PauseCoveredUIForm, object? UserData);

    private sealed class Instance(string assetName, object asset, object? instanceObject)
    {
        public string AssetName { get; } = assetName;

        public object Asset { get; } = asset;

        public object? Object { get; } = instanceObject;

        public UIForm? Form { get; set; }

        public bool InUse { get; set; }

        public float LastUseTime { get; set; }
    }
}
