/*
 * Sets up an engine world for UI tests, with helpers and form logic that write down what the UI
 * component asks of them. WriteForm puts a template on disk, Open loads it and steps frames until
 * the form is there, and Logic gives access to the calls recorded on it. Events add serial ids to
 * the opened, failed and closed lists, while the form helper lists released instances and the
 * group helper lists depths. The world attaches itself as a log sink and fills a static registry,
 * so it must be disposed before another is built.
 */
using Vantorel.Engine;

namespace Vantorel.Framework.Tests.UI;

/// <summary>
/// A world on a fixed 1/60 s step with the resource manager (scratch asset root, deterministic loads), the event pool
/// and the UI manager with recording helpers and the groups "Low" (depth 0) and "High" (depth 1).
/// </summary>
internal sealed class UIWorld : IDisposable, ILogSink
{
    private readonly List<(LogLevel Level, string Message)> m_Log = [];

    public UIWorld()
    {
        FrameworkRegistry.Clear();
        // Form templates refer to this type by name in their text, so it is registered before one
        // is loaded.
        ComponentTypes.Register(typeof(RecordingFormLogic));
        Engine.Debug.AddSink(this);
        AssetRoot = Directory.CreateTempSubdirectory("vui-tests-").FullName;
        World = new World(new FixedStepClock(1f / 60f));
        var root = new SceneObject("Framework");
        Resource = root.AddComponent<ResourceComponent>();
        Resource.AssetRoot = AssetRoot;
        Resource.DeterministicLoads = true;
        Resource.RegisterDecoder(".kiln", new KilnAssetDecoder());
        Events = root.AddComponent<EventComponent>();
        UI = root.AddComponent<UIComponent>();
        // Both helpers are set before the groups are added, because adding a group already needs
        // its helper and tells it the depth.
        FormHelper = UI.SetUIFormHelper<RecordingFormHelper>();
        UI.SetUIGroupHelper<RecordingGroupHelper>();
        UI.AddUIGroup("Low", 0);
        UI.AddUIGroup("High", 1);
        World.Scene.Add(root);
        // The handlers keep the serial id and not the event object, which is pooled and cleared
        // after dispatch.
        Events.Subscribe(OpenUIFormSuccessEventArgs.EventId, (_, e) => Opened.Add(((OpenUIFormSuccessEventArgs)e).SerialId));
        Events.Subscribe(OpenUIFormFailureEventArgs.EventId, (_, e) => Failed.Add(((OpenUIFormFailureEventArgs)e).SerialId));
        Events.Subscribe(CloseUIFormCompleteEventArgs.EventId, (_, e) => Closed.Add(((CloseUIFormCompleteEventArgs)e).SerialId));
    }

    public string AssetRoot { get; }

    public World World { get; }

    public ResourceComponent Resource { get; }

    public EventComponent Events { get; }

    public UIComponent UI { get; }

    public RecordingFormHelper FormHelper { get; }

    public List<int> Opened { get; } = [];

    public List<int> Failed { get; } = [];

    public List<int> Closed { get; } = [];

    /// <summary>Writes a form template whose root carries a <see cref="RecordingFormLogic"/>; returns its asset name.</summary>
    public string WriteForm(string name)
    {
        string assetName = "Assets/Forms/" + name + ".kiln";
        string path = Path.Combine(AssetRoot, assetName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // With two dollar signs, single braces are literal JSON and {{name}} is the inserted
        // value. The name goes in unescaped and is also the file name, so it must hold no quotes
        // or backslashes.
        File.WriteAllText(path, $$"""{ "kiln": 1, "root": { "name": "{{name}}", "components": [ { "type": "RecordingFormLogic" } ] } }""");
        return assetName;
    }

    public void RunFrames(int count) => World.RunFrames(count);

    /// <summary>Runs frames until the opening has left the loading state (at most 10).</summary>
    public UIForm Open(string assetName, string group = "Low", bool pauseCovered = false, object? userData = null)
    {
        int serialId = UI.OpenUIForm(assetName, group, 0, pauseCovered, userData);
        // When an idle instance is reused, the opening is not in the loading state and the
        // condition already holds.
        World.RunUntil(() => !UI.IsLoadingUIForm(serialId), $"'{assetName}' has left the loading state", 10);

        // A failed load also ends the loading state but leaves no form, so the whole log goes into
        // the exception to show the cause.
        return UI.GetUIForm(serialId) ?? throw new Xunit.Sdk.XunitException($"'{assetName}' did not open: {string.Join(" | ", Log.Select(l => l.Message))}");
    }

    /// <summary>
    /// Valid for forms made by WriteForm, whose template carries this logic; the cast throws for
    /// another logic type.
    /// </summary>
    public static RecordingFormLogic Logic(UIForm form) => (RecordingFormLogic)form.Logic!;

    public IReadOnlyList<(LogLevel Level, string Message)> Log
    {
        get
        {
            lock (m_Log)
            {
                return [.. m_Log];
            }
        }
    }

    /// <summary>
    /// Searches a snapshot of the log for a case-sensitive part of a message, so callers need not
    /// give the full text.
    /// </summary>
    public bool Logged(LogLevel level, string text) => Log.Any(l => l.Level == level && l.Message.Contains(text, StringComparison.Ordinal));

    public void Write(LogLevel level, string message)
    {
        lock (m_Log)
        {
            m_Log.Add((level, message));
        }
    }

    public void Dispose()
    {
        // The world goes first, so that its shutdown still logs to this sink and finds its
        // components in the registry.
        World.Shutdown();
        Engine.Debug.RemoveSink(this);
        FrameworkRegistry.Clear();
        // A directory that cannot be deleted because of an IOException is left behind and does not
        // fail the test.
        try
        {
            Directory.Delete(AssetRoot, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}

/// <summary>Form logic that records every step it hears (after the base step).</summary>
public sealed class RecordingFormLogic : UIFormLogic
{
    /// <summary>
    /// Holds the steps in the order heard. Updates are counted separately, since an entry per frame
    /// would swamp the expected sequences.
    /// </summary>
    public List<string> Calls { get; } = [];

    public int Updates { get; private set; }

    public bool ThrowOnUpdate { get; set; }

    /// <summary>The calls since the last <see cref="Take"/>.</summary>
    public string Take()
    {
        // Joins and then empties the list, so successive calls give separate stretches. Tests that
        // need the full history read Calls instead.
        string calls = string.Join(", ", Calls);
        Calls.Clear();
        return calls;
    }

    protected override void OnInit(object? userData, bool isItem)
    {
        base.OnInit(userData, isItem);
        // Null user data formats as nothing, which leaves two spaces: "Init  False".
        Calls.Add($"Init {userData} {isItem}");
    }

    protected override void OnRecycle() => Calls.Add("Recycle");

    protected override void OnOpen(object? userData)
    {
        base.OnOpen(userData);
        Calls.Add($"Open {userData}");
    }

    protected override void OnClose(bool isShutdown, object? userData)
    {
        base.OnClose(isShutdown, userData);
        Calls.Add($"Close {isShutdown} {userData}");
    }

    protected override void OnPause()
    {
        base.OnPause();
        Calls.Add("Pause");
    }

    protected override void OnResume()
    {
        base.OnResume();
        Calls.Add("Resume");
    }

    protected override void OnCover() => Calls.Add("Cover");

    protected override void OnReveal() => Calls.Add("Reveal");

    protected override void OnRefocus(object? userData) => Calls.Add($"Refocus {userData}");

    protected override void OnUpdate(float elapseSeconds, float realElapseSeconds)
    {
        // Counted before the throw, so a failing update still shows that it was called.
        Updates++;
        if (ThrowOnUpdate)
        {
            throw new InvalidOperationException("update failed");
        }
    }

    /// <summary>
    /// Group depth comes first, then the place in the group: "Depth 4 3" is the third form of a
    /// group at depth 4.
    /// </summary>
    protected override void OnDepthChanged(int uiGroupDepth, int depthInUIGroup) => Calls.Add($"Depth {uiGroupDepth} {depthInUIGroup}");
}

/// <summary>Parents instances under their group and records what it releases.</summary>
public sealed class RecordingFormHelper : UIFormHelperBase
{
    public List<string?> Released { get; } = [];

    /// <summary>
    /// An asset that is not a scene object gives null, which CreateUIForm passes on as no form.
    /// </summary>
    public override object? InstantiateUIForm(object uiFormAsset) => uiFormAsset is SceneObject template ? SceneObject.Instantiate(template) : null;

    public override UIForm? CreateUIForm(object? uiFormInstance, UIGroup uiGroup, object? userData)
    {
        if (uiFormInstance is not SceneObject instance)
        {
            return null;
        }

        // Keeps the local placement from the template instead of adjusting it to hold the old
        // world position.
        instance.Transform.SetParent(uiGroup.Helper.Transform, worldPositionStays: false);
        // An instance that already carries a form component keeps it, so coming through here again
        // does not add a second.
        return instance.GetComponent<UIForm>() ?? instance.AddComponent<UIForm>();
    }

    public override void ReleaseUIForm(object uiFormAsset, object? uiFormInstance)
    {
        // Noted before the instance is destroyed. The name is null when an opening was closed
        // while loading and no instance was made.
        Released.Add((uiFormInstance as SceneObject)?.Name);
        // One unload per release pairs with one load per opened instance, which brings the loaded
        // asset count back to 0. Without a resource component in the registry the step is skipped.
        FrameworkRegistry.Get<ResourceComponent>()?.UnloadAsset(uiFormAsset);
        EngineObject.Destroy(uiFormInstance as SceneObject);
    }
}

/// <summary>
/// Keeps the depths in the order they were told, so a test can see repeated calls as well as the
/// latest value.
/// </summary>
public sealed class RecordingGroupHelper : UIGroupHelperBase
{
    public List<int> Depths { get; } = [];

    public override void SetDepth(int depth) => Depths.Add(depth);
}
