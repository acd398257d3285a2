/*
 * Publishes the framework's services through static properties when the root object starts, so
 * callers need no reference to that object. Start keeps the "Customs" child and then fills the
 * properties from FrameworkRegistry. The script host takes a separate path:
 * InitCustomsLuaComponents loads its template through Resource, and the load callback instantiates
 * it under "Customs" and sets LuaMgr. Start must therefore run first, because both the resource
 * manager and the parent object come from it. The state is static and lasts until ResetForNewRun
 * clears it.
 */
using Vantorel.Engine;
using Vantorel.Scripting;
using Vantorel.SDK;

namespace Vantorel;

/// <summary>
/// The one place through which the game's code and its scripts reach every service. A behaviour on the root
/// object; its start step looks each service up once and publishes it in a static, read-only property.
/// </summary>
[ScriptType]
public sealed class GameEntry : Behaviour
{
    /// <summary>
    /// Parent of the script host. It is static because the static load callback needs it after
    /// Start has returned; it is null before Start and when the child is missing.
    /// </summary>
    private static SceneObject? m_CustomsObject;

    /// <summary>
    /// Null until Start has filled it and again after ResetForNewRun. The properties below follow
    /// the same rule, except LuaMgr.
    /// </summary>
    public static BaseComponent? Base { get; private set; }

    public static ConfigComponent? Config { get; private set; }

    public static DataNodeComponent? DataNode { get; private set; }

    public static DataTableComponent? DataTable { get; private set; }

    public static DebuggerComponent? Debugger { get; private set; }

    public static DownloadComponent? Download { get; private set; }

    public static EntityComponent? Entity { get; private set; }

    public static EventComponent? Event { get; private set; }

    public static FileSystemComponent? FileSystem { get; private set; }

    public static FsmComponent? Fsm { get; private set; }

    public static LocalizationComponent? Localization { get; private set; }

    public static NetworkComponent? Network { get; private set; }

    public static ObjectPoolComponent? ObjectPool { get; private set; }

    public static ProcedureComponent? Procedure { get; private set; }

    public static ResourceComponent? Resource { get; private set; }

    public static SceneComponent? Scene { get; private set; }

    public static SettingComponent? Setting { get; private set; }

    public static SoundComponent? Sound { get; private set; }

    public static UIComponent? UI { get; private set; }

    public static WebRequestComponent? WebRequest { get; private set; }

    public static BuiltinDataComponent? BuiltinData { get; private set; }

    public static CameraComponent? CameraMgr { get; private set; }

    public static ModelComponent? ModelMgr { get; private set; }

    /// <summary>
    /// Set by OnLuaComponentLoaded rather than by Start, so it stays null until the template has
    /// loaded and a host was created.
    /// </summary>
    public static LuaComponent? LuaMgr { get; private set; }

    public static SDKBridge? SdkBridge { get; private set; }

    protected override void Start()
    {
        // The conditional access turns a missing child into null, so the check below can report it
        // with the entry object's name.
        m_CustomsObject = Transform.Find("Customs")?.SceneObject;
        if (m_CustomsObject is null)
        {
            StartFailure.Report(new StartFailure(ExitCodes.ScriptFailure, Text.Format("The scene is broken: the entry object '{0}' has no child named 'Customs'.", Name)));
        }

        InitBuiltinComponents();
        InitCustomsComponents();
    }

    /// <summary>
    /// A service needs three matching places: its property, a lookup here or in
    /// InitCustomsComponents, and a line in ResetForNewRun. Without the last, a new run would still
    /// see the old component.
    /// </summary>
    private static void InitBuiltinComponents()
    {
        Base = FrameworkRegistry.Get<BaseComponent>();
        Config = FrameworkRegistry.Get<ConfigComponent>();
        DataNode = FrameworkRegistry.Get<DataNodeComponent>();
        DataTable = FrameworkRegistry.Get<DataTableComponent>();
        Debugger = FrameworkRegistry.Get<DebuggerComponent>();
        Download = FrameworkRegistry.Get<DownloadComponent>();
        Entity = FrameworkRegistry.Get<EntityComponent>();
        Event = FrameworkRegistry.Get<EventComponent>();
        FileSystem = FrameworkRegistry.Get<FileSystemComponent>();
        Fsm = FrameworkRegistry.Get<FsmComponent>();
        Localization = FrameworkRegistry.Get<LocalizationComponent>();
        Network = FrameworkRegistry.Get<NetworkComponent>();
        ObjectPool = FrameworkRegistry.Get<ObjectPoolComponent>();
        Procedure = FrameworkRegistry.Get<ProcedureComponent>();
        Resource = FrameworkRegistry.Get<ResourceComponent>();
        Scene = FrameworkRegistry.Get<SceneComponent>();
        Setting = FrameworkRegistry.Get<SettingComponent>();
        Sound = FrameworkRegistry.Get<SoundComponent>();
        UI = FrameworkRegistry.Get<UIComponent>();
        WebRequest = FrameworkRegistry.Get<WebRequestComponent>();
    }

    /// <summary>
    /// LuaMgr is absent here because its object does not come from the registry but from an asset
    /// loaded later.
    /// </summary>
    private static void InitCustomsComponents()
    {
        BuiltinData = FrameworkRegistry.Get<BuiltinDataComponent>();
        CameraMgr = FrameworkRegistry.Get<CameraComponent>();
        ModelMgr = FrameworkRegistry.Get<ModelComponent>();
        SdkBridge = FrameworkRegistry.Get<SDKBridge>();
    }

    /// <summary>Creates the script host from its template under "Customs" once the template has loaded.</summary>
    public static void InitCustomsLuaComponents()
    {
        // Makes repeated calls harmless once a host is alive. Calls made while a load is still
        // under way pass this test and are caught by the same test in the callback.
        if (EngineObject.IsAlive(LuaMgr))
        {
            return;
        }

        // This is the case when the method is called before Start. It is reported like a failed
        // load, under the same asset name.
        if (Resource is null)
        {
            ReportHostFailure(AssetUtility.GetCustomsKilns("LuaComponent"), "The resource manager is missing.");
            return;
        }

        // The outcome arrives in one of the two callbacks, so a caller must not take LuaMgr as set
        // just because this call returned.
        Resource.LoadAsset(AssetUtility.GetCustomsKilns("LuaComponent"), new LoadAssetCallbacks(OnLuaComponentLoaded, OnLuaComponentFailed));
    }

    private static void OnLuaComponentLoaded(string assetName, object asset, float duration, object? userData)
    {
        // Two requests may both have been sent before the first finished; the later result is
        // dropped here so that only one host exists.
        if (EngineObject.IsAlive(LuaMgr))
        {
            return;
        }

        // Both causes end here. The message tests the parent first, so if both are wrong it names
        // the missing "Customs" object.
        if (asset is not SceneObject template || m_CustomsObject is null)
        {
            ReportHostFailure(assetName, m_CustomsObject is null ? "There is no 'Customs' object." : "The asset is not an object template.");
            return;
        }

        SceneObject host = SceneObject.Instantiate(template, m_CustomsObject.Transform);
        // Gives the copy a fixed name, whatever the template is called.
        host.Name = "LuaComponent";
        // If the component is missing, LuaMgr remains null, so a later InitCustomsLuaComponents
        // call requests the template again.
        LuaMgr = host.GetComponent<LuaComponent>();
        if (LuaMgr is null)
        {
            ReportHostFailure(assetName, "The template has no LuaComponent.");
            return;
        }

        Log.Info("Script host '{0}' created under '{1}' from '{2}'.", host.Name, m_CustomsObject.Name, assetName);
    }

    /// <summary>
    /// Passes on only the name and message; the status is not part of the report.
    /// </summary>
    private static void OnLuaComponentFailed(string assetName, LoadResourceStatus status, string errorMessage, object? userData) =>
        ReportHostFailure(assetName, errorMessage);

    /// <summary>
    /// Every script host failure ends here as a missing-asset start failure. The asset name is
    /// passed twice, once inside the text and once as its own argument.
    /// </summary>
    private static void ReportHostFailure(string assetName, string errorMessage) =>
        StartFailure.Report(StartFailure.MissingAsset(Text.Format("Can not load Customs.Kilns  from '{0}' with error message '{1}'.", assetName, errorMessage), assetName));

    /// <summary>Forgets every published service (a new run in the same process, as tests do).</summary>
    internal static void ResetForNewRun()
    {
        // These two classes are reset from here too, so one call prepares a new run.
        SoundExtension.ResetForNewRun();
        StartFailure.ResetForNewRun();
        // Only references are dropped from here on; no object is destroyed, and Start has to run
        // again before the properties are usable.
        m_CustomsObject = null;
        Base = null;
        Config = null;
        DataNode = null;
        DataTable = null;
        Debugger = null;
        Download = null;
        Entity = null;
        Event = null;
        FileSystem = null;
        Fsm = null;
        Localization = null;
        Network = null;
        ObjectPool = null;
        Procedure = null;
        Resource = null;
        Scene = null;
        Setting = null;
        Sound = null;
        UI = null;
        WebRequest = null;
        BuiltinData = null;
        CameraMgr = null;
        ModelMgr = null;
        // Clearing this lets the guard in InitCustomsLuaComponents pass, so the next run creates
        // its own host.
        LuaMgr = null;
        SdkBridge = null;
    }
}
