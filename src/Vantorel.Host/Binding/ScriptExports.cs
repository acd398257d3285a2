using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.UI;
using Vantorel.Scripting;

// Scene objects, their transforms and layout rectangles.
[assembly: ScriptExport(typeof(EngineObject), "Name")]
[assembly: ScriptExport(typeof(SceneObject), "ActiveSelf", "SetActive", "Transform", "Find")]
[assembly: ScriptExport(typeof(Component), "SceneObject")]
[assembly: ScriptExport(typeof(Transform), "Parent", "SetParent", "Find", "GetChild", "ChildCount",
    "Position", "LocalPosition", "Rotation", "LocalRotation", "EulerAngles", "LocalEulerAngles", "LocalScale")]
[assembly: ScriptExport(typeof(RectTransform), "AnchoredPosition", "SizeDelta", "AnchorMin", "AnchorMax", "Pivot")]

// Images and what they show.
[assembly: ScriptExport(typeof(Sprite), "Name", "Texture", "Size")]
[assembly: ScriptExport(typeof(ITexture), "Width", "Height")]
[assembly: ScriptExport(typeof(Texture2D), "Width", "Height", "Name")]

// Widgets scripts reach by component name.
[assembly: ScriptExport(typeof(Image), "Sprite")]
[assembly: ScriptExport(typeof(GlyphonDropdown), "SetValueWithoutNotify")]
[assembly: ScriptExport(typeof(ClipAnimation), "Play", "Stop")]

// Widgets the game's fades extend, and the behaviour routines that run them.
[assembly: ScriptExport(typeof(CanvasGroup))]
[assembly: ScriptExport(typeof(Slider))]
[assembly: ScriptExport(typeof(Behaviour), "StartCoroutine", "StopCoroutine")]
[assembly: ScriptExport(typeof(Coroutine), "IsDone")]

// The framework components GameEntry publishes; the game's extension operations attach to them.
[assembly: ScriptExport(typeof(BaseComponent))]
[assembly: ScriptExport(typeof(ConfigComponent))]
[assembly: ScriptExport(typeof(DataNodeComponent))]
[assembly: ScriptExport(typeof(DataTableComponent))]
[assembly: ScriptExport(typeof(DebuggerComponent))]
[assembly: ScriptExport(typeof(DownloadComponent))]
[assembly: ScriptExport(typeof(EntityComponent))]
[assembly: ScriptExport(typeof(EventComponent))]
[assembly: ScriptExport(typeof(FileSystemComponent))]
[assembly: ScriptExport(typeof(FsmComponent))]
[assembly: ScriptExport(typeof(LocalizationComponent), "Language")]
[assembly: ScriptExport(typeof(NetworkComponent))]
[assembly: ScriptExport(typeof(ObjectPoolComponent))]
[assembly: ScriptExport(typeof(ProcedureComponent))]
[assembly: ScriptExport(typeof(ResourceComponent))]
[assembly: ScriptExport(typeof(SceneComponent))]
[assembly: ScriptExport(typeof(SettingComponent), "GetString", "SetString", "Save")]
[assembly: ScriptExport(typeof(SoundComponent))]
[assembly: ScriptExport(typeof(UIComponent), "OpenUIForm", "CloseUIForm", "InstantiateTemplate")]
[assembly: ScriptExport(typeof(WebRequestComponent))]

// Values those components give.
[assembly: ScriptExport(typeof(Language))]

// Content rows and the row types of the level tables.
[assembly: ScriptExport(typeof(DataRowBase), "Id", "ParseDataRow")]
[assembly: ScriptExport(typeof(Type), "Name", "FullName")]
