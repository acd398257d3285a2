using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;
using Vantorel.SDK;

namespace Vantorel;

/// <summary>The start scene: the framework's services and the entry on the root, the game's own components on "Customs".</summary>
public static class StartScene
{
    public const string BuildInfoAsset = "Assets/GameMain/Configs/BuildInfo.txt";
    public const string DefaultDictionaryAsset = "Assets/GameMain/Configs/DefaultDictionary.xml";

    /// <summary>
    /// Builds the scene detached, so nothing wakes until it is added to a world. The resource manager reads the
    /// source the resource mode chooses at <paramref name="assetRoot"/>, or <paramref name="assets"/> when given.
    /// </summary>
    public static SceneObject Build(string assetRoot, ResourceMode resourceMode, IAudioBackend? audio = null, IAssetSource? assets = null)
    {
        var root = new SceneObject("Vantorel");
        root.AddComponent<BaseComponent>().EditorResourceMode = resourceMode == ResourceMode.Editor;
        root.AddComponent<ConfigComponent>();
        root.AddComponent<DataNodeComponent>();
        root.AddComponent<DataTableComponent>().RowFactory = DataRowRegistry.Create;
        root.AddComponent<DebuggerComponent>();
        root.AddComponent<DownloadComponent>();
        root.AddComponent<EntityComponent>();
        root.AddComponent<EventComponent>();
        root.AddComponent<FileSystemComponent>();
        root.AddComponent<FsmComponent>();
        root.AddComponent<LocalizationComponent>().SetLocalizationHelper(new CSVLocalizationHelper());
        root.AddComponent<NetworkComponent>();
        root.AddComponent<ObjectPoolComponent>();
        root.AddComponent<ProcedureComponent>().SetProcedures(
            [new ProcedureLaunch(), new ProcedureSplash(), new ProcedurePreload(), new ProcedureLua()],
            typeof(ProcedureLaunch));
        ResourceComponent resource = root.AddComponent<ResourceComponent>();
        resource.AssetRoot = assetRoot;
        resource.SetResourceMode(resourceMode);
        if (assets is not null)
        {
            resource.SetAssetSource(assets);
        }

        HostSetup.RegisterDecoders(resource);
        root.AddComponent<SceneComponent>();
        root.AddComponent<SettingComponent>();
        SoundComponent sound = root.AddComponent<SoundComponent>();
        if (audio is not null)
        {
            sound.SetAudioBackend(audio);
        }

        sound.AddSoundGroup("Music", avoidBeingReplacedBySamePriority: false, mute: false, volume: 1f, soundAgentCount: 2);
        sound.AddSoundGroup("Sound", avoidBeingReplacedBySamePriority: false, mute: false, volume: 1f, soundAgentCount: 8);
        sound.AddSoundGroup("UISound", avoidBeingReplacedBySamePriority: false, mute: false, volume: 1f, soundAgentCount: 4);
        ConfigureUI(root, root.AddComponent<UIComponent>());
        root.AddComponent<WebRequestComponent>();
        root.AddComponent<GameEntry>();

        var customs = new SceneObject("Customs");
        customs.Transform.SetParent(root.Transform, worldPositionStays: false);
        customs.AddComponent<BuiltinDataComponent>().SetTextAssets(ReadText(resource, BuildInfoAsset), ReadText(resource, DefaultDictionaryAsset));
        AddUICamera(customs);
        Child(customs, "ModelPool");
        customs.AddComponent<CameraComponent>();
        customs.AddComponent<ModelComponent>();
        customs.AddComponent<SDKBridge>();
        return root;
    }

    /// <summary>
    /// The groups of the UI form table under one root canvas scaled like the forms. The root comes before "Customs",
    /// so at shutdown the forms are destroyed (and tell the scripts) while the script host still runs.
    /// </summary>
    private static void ConfigureUI(SceneObject root, UIComponent ui)
    {
        var instanceRoot = new SceneObject(UIComponent.DefaultInstanceRootName, rectTransform: true) { Layer = Layers.NameToLayer("UI") };
        instanceRoot.AddComponent<Canvas>();
        instanceRoot.AddComponent<CanvasScaler>().ScreenMatchMode = ScreenMatchMode.Letterbox;
        instanceRoot.Transform.SetParent(root.Transform, worldPositionStays: false);
        ui.SetInstanceRoot(instanceRoot.Transform);
        ui.SetUIFormHelper<QuilloFormHelper>();
        ui.SetUIGroupHelper<QuilloGroupHelper>();
        ui.AddUIGroup("Default", 0);
        ui.AddUIGroup("Popup", 1);
        ui.AddUIGroup("Guide", 2);
        ui.AddUIGroup("Item", 3);
    }

    /// <summary>The camera of the UI layer: drawn after the scene's cameras, over them, and seeing no meshes of the other layers.</summary>
    private static void AddUICamera(SceneObject customs)
    {
        int uiLayer = Layers.NameToLayer("UI");
        SceneObject holder = Child(customs, "UICamera");
        holder.Layer = uiLayer;
        Camera camera = holder.AddComponent<Camera>();
        camera.Depth = 100f;
        camera.ClearFlags = CameraClearFlags.Depth;
        camera.CullingMask = 1 << uiLayer;
    }

    private static SceneObject Child(SceneObject parent, string name)
    {
        var child = new SceneObject(name);
        child.Transform.SetParent(parent.Transform, worldPositionStays: false);
        return child;
    }

    private static TextAsset? ReadText(ResourceComponent resource, string assetName) =>
        resource.LoadBinaryFromFileSystem(assetName) is { } bytes ? new TextAsset(assetName, bytes) : null;
}
