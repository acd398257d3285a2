using System.Diagnostics;
using Vantorel.Engine;
using Vantorel.Engine.Input;
using Vantorel.Engine.Rendering;
using Vantorel.Engine.Text;
using Vantorel.Engine.Tween;
using Vantorel.Engine.UI;

namespace Vantorel;

/// <summary>
/// Builds the start scene (the framework's services, the entry and its "Customs" object), runs frames on a
/// display and shuts everything down in order.
/// </summary>
public sealed class GameApplication : IDisposable
{
    private readonly GameOptions m_Options;
    private readonly IDisplay m_Display;
    private readonly IAudioBackend? m_Audio;
    private readonly IRenderer m_Renderer;
    private SceneObject? m_Splash;
    private bool m_StartOver;
    private int m_FramesWithoutHome;
    private int m_FramesInScripts;
    private bool m_ScriptsShown;
    private bool m_QuitAsked;

    private readonly List<ILogSink> m_Sinks = [];
    private readonly Stopwatch m_Pace = Stopwatch.StartNew();
    private bool m_ShutDown;

    private const double HeadlessFrameSeconds = 1.0 / 60.0;
    private const int GallerySortingOrder = 20000;

    /// <summary>Frames the scripts' screen may take to show a form before the start counts as over without one.</summary>
    private const int HomeFrameGraceFrames = 120;

    /// <param name="openAudio">Opens the audio device once the log is set up; null or a null result runs silent.</param>
    /// <param name="renderer">Draws the canvases; null records the draws (headless).</param>
    /// <param name="input">The window's pointer and keyboard; an input script given in the options replaces it.</param>
    public GameApplication(GameOptions options, IDisplay display, Func<IAudioBackend?>? openAudio = null, IRenderer? renderer = null, IInputSource? input = null)
    {
        m_Options = options;
        m_Display = display;
        if (options.DataDir is not null)
        {
            Application.PersistentDataPath = options.DataDir;
        }

        Directory.CreateDirectory(Application.PersistentDataPath);
        AddSink(new ConsoleLogSink(options.LogLevel));
        if (options.LogToFile)
        {
            AddSink(new FileLogSink(Path.Combine(Application.PersistentDataPath, "Logs", "Vantorel.log"), LogLevel.Debug, options.LogFileMaxBytes));
        }

        long audioStart = Stopwatch.GetTimestamp();
        m_Audio = openAudio?.Invoke();
        if (openAudio is not null)
        {
            BootTiming.Log("audio device", audioStart);
        }

        IClock clock = options.FixedDelta is > 0f ? new FixedStepClock(options.FixedDelta.Value) : new RealClock();
        World = new World(clock);
        long warmupJoin = Stopwatch.GetTimestamp();
        if (StartupWarmup.Wait())
        {
            BootTiming.Log("start-up warm-up joined", warmupJoin);
        }

        HostSetup.RegisterComponentTypes();
        m_Renderer = renderer ?? new RecordingRenderer();
        Glidex.Install(World);
        LayoutRebuilder.Install(World);
        if (m_Renderer is IRenderer3D renderer3D)
        {
            SceneRenderSystem.Install(World, renderer3D, () => new System.Numerics.Vector2(m_Display.Width, m_Display.Height));
        }

        UIRenderSystem.Install(World, m_Renderer, () => new System.Numerics.Vector2(m_Display.Width, m_Display.Height));
        EventSystem.Install(World, LoadInputScript(options.InputScript) ?? input ?? new ScriptedInputSource());
    }

    public World World { get; }

    /// <summary>The root object carrying the framework's services and the entry.</summary>
    public SceneObject? Root { get; private set; }

    public int FramesRun { get; private set; }

    /// <summary>The F1 panel: frame rate, frame time, log tail and scene hierarchy.</summary>
    public DebugOverlay? DebugOverlay { get; private set; }

    public bool IsFinished => m_ShutDown;

    /// <summary>
    /// True until the first frame of the scripts' own screen has been presented (or the scripts have run a while without
    /// opening a form), the start has failed or the run has ended.
    /// </summary>
    public bool IsStarting => !m_StartOver && StartFailure is null && !m_ShutDown;

    /// <summary>Why the start failed, once it has; null while the start goes well.</summary>
    public StartFailure? StartFailure { get; private set; }

    /// <summary>The process's exit code for this run: 0, or the start failure's code.</summary>
    public int ExitCode => StartFailure?.ExitCode ?? ExitCodes.Ok;

    /// <summary>The log file of this run, or null when the log only goes to the console.</summary>
    public string? LogFile => m_Options.LogToFile ? Path.Combine(Application.PersistentDataPath, "Logs", "Vantorel.log") : null;

    /// <summary>Creates the start scene; its components wake and register at once.</summary>
    public void Boot()
    {
        FrameworkRegistry.Clear();
        GameEntry.ResetForNewRun();
        Network.LuaNetworkHelper.SetServer(m_Options.ServerAddress, m_Options.ServerPort);
        string root = Path.GetFullPath(m_Options.AssetRoot);
        Log.Info("Vantorel starting: display '{0}' {1}x{2}, assets '{3}', data '{4}'.", m_Display.Name, m_Display.Width, m_Display.Height, root, Application.PersistentDataPath);
        if (!AssetRoots.HoldsGameAssets(root))
        {
            Vantorel.StartFailure.Report(Vantorel.StartFailure.MissingAsset(
                Text.Format("The asset folder '{0}' has no 'Assets/GameMain' folder; nothing can be loaded (pass --assets DIR).", root)));
            EnterStartFailure(Vantorel.StartFailure.Current!);
            return;
        }

        long phase = Stopwatch.GetTimestamp();
        Root = StartScene.Build(root, m_Options.ResourceMode, m_Audio);
        Root.GetComponent<ResourceComponent>()!.DeterministicLoads = m_Options.FixedDelta is not null;
        phase = BootTiming.Log("start scene built", phase);
        World.Scene.Add(Root);
        phase = BootTiming.Log("framework components woken", phase);
        if (m_Options.Language is { } language && Root.GetComponent<SettingComponent>() is { } settings)
        {
            settings.SetString(Constant.Setting.Language, language);
            settings.Save();
        }
        ResourceComponent resource = Root.GetComponent<ResourceComponent>()!;
        ShowLaunchSplash(resource);
        phase = BootTiming.Log("launch splash", phase);

        // The overlay's font is only read when F1 first shows the panel.
        DebugOverlay = Engine.UI.DebugOverlay.Create(World, () => LoadOverlayFont(resource));
        BootTiming.Log("debug overlay", phase);
        Log.Info("Framework components registered: {0} ({1}).", FrameworkRegistry.All.Count, string.Join(", ", FrameworkRegistry.All.Select(c => c.GetType().Name)));
    }

    /// <summary>Runs one frame; returns false once the application has quit.</summary>
    public bool RunFrame()
    {
        if (m_ShutDown)
        {
            return false;
        }

        if (m_Display.CloseRequested || World.QuitRequested || m_QuitAsked || (StartFailure is not null && m_Display.IsHeadless))
        {
            Shutdown();
            return false;
        }

        bool last = m_Options.Frames is { } budget && FramesRun + 1 >= budget;
        bool shoot = m_Options.Screenshot is not null && (last || (m_Options.Frames is null && FramesRun + 1 == GameOptions.DefaultScreenshotFrame));
        if (shoot)
        {
            string path = Path.GetFullPath(m_Options.Screenshot!);
            m_Display.RequestScreenshot(path, ok =>
            {
                if (!ok)
                {
                    Log.Warning("Screenshot '{0}' could not be written.", path);
                }
            });
        }

        bool splashDrawn = m_Splash is not null;
        long frameStart = Stopwatch.GetTimestamp();
        UIScreen.Of(World).SetSize(m_Display.Width, m_Display.Height);
        (m_Renderer as RecordingRenderer)?.Clear();
        m_Display.BeginFrame(ClearColor);
        World.RunFrame();
        m_Display.EndFrame();
        FramesRun++;
        if (!m_StartOver)
        {
            BootTiming.Log(Text.Format("frame {0} ({1})", FramesRun, GameEntry.Procedure?.CurrentProcedure?.GetType().Name ?? "no procedure"), frameStart);
        }

        LogFirstHomeFrame(splashDrawn);
        if (StartFailure is null && Vantorel.StartFailure.Current is { } failure && GameEntry.Procedure?.CurrentProcedure is not ProcedureLua { ScriptsStarted: true })
        {
            EnterStartFailure(failure);
        }

        AfterScriptsFirstFrame();
        PaceHeadlessFrame();
        if (last)
        {
            Shutdown();
            return false;
        }

        return true;
    }

    /// <summary>Runs frames until the window closes, the game quits or the frame budget is spent.</summary>
    public void Run()
    {
        while (RunFrame())
        {
        }
    }

    /// <summary>The normal shutdown: behaviours hear the quit, then the scene is destroyed.</summary>
    public void Shutdown()
    {
        if (m_ShutDown)
        {
            return;
        }

        m_ShutDown = true;
        Log.Info("Vantorel quitting after {0} frames.", FramesRun);
        World.Shutdown(ShutDownScriptHost);
    }

    /// <summary>
    /// The scene's teardown destroys the root's framework components before "Customs" and its children. The forms go
    /// first, so their release functions still reach the scripts; then the script host, while the tables, events and
    /// SDK bridge that its shutdown and the scripts' "DestroyLuaFramework" reach still exist.
    /// </summary>
    private static void ShutDownScriptHost()
    {
        if (GameEntry.LuaMgr is not { } luaMgr || !EngineObject.IsAlive(luaMgr))
        {
            return;
        }

        if (GameEntry.UI is { } ui && EngineObject.IsAlive(ui))
        {
            // The manager closes and releases its forms; its instance root then destroys them now, not next frame.
            SceneObject forms = ui.InstanceRoot.SceneObject;
            EngineObject.DestroyImmediate(ui);
            EngineObject.DestroyImmediate(forms);
        }

        EngineObject.DestroyImmediate(luaMgr.SceneObject);
    }

    public void Dispose()
    {
        Shutdown();
        foreach (ILogSink sink in m_Sinks)
        {
            Engine.Debug.RemoveSink(sink);
            (sink as IDisposable)?.Dispose();
        }

        m_Sinks.Clear();
    }

    /// <summary>The host's own screen while the launch procedures load; a broken or missing splash only costs a log line.</summary>
    private void ShowLaunchSplash(ResourceComponent resource)
    {
        const string splashAsset = "Assets/GameMain/UI/UIForms/LaunchSplash.kiln";
        if (resource.HasAsset(splashAsset))
        {
            m_Splash = FrameworkRegistry.Get<UIComponent>()?.InstantiateTemplate(splashAsset);
        }
    }

    /// <summary>
    /// Stops the game where it stands and shows what failed; a headless run quits before its next frame. Later failures
    /// follow from the first, so only the first is shown.
    /// </summary>
    private void EnterStartFailure(StartFailure failure)
    {
        StartFailure = failure;
        if (m_Splash is not null)
        {
            EngineObject.Destroy(m_Splash);
            m_Splash = null;
        }

        Root?.SetActive(false);
        if (m_Display.IsHeadless)
        {
            return;
        }

        StartFailureScreen screen = StartFailureScreen.Create(World, failure, Root?.GetComponent<ResourceComponent>(), LogFile);
        screen.QuitRequested += () => m_QuitAsked = true;
    }

    /// <summary>Once the scripts have had a frame to put up their own forms, the splash goes (and the gallery comes, if asked).</summary>
    private void AfterScriptsFirstFrame()
    {
        if (m_ScriptsShown || StartFailure is not null || GameEntry.Procedure?.CurrentProcedure is not ProcedureLua { ScriptsStarted: true } || ++m_FramesInScripts <= 1)
        {
            return;
        }

        m_ScriptsShown = true;
        if (m_Splash is not null)
        {
            // Between frames nothing holds the splash, so it goes now rather than after one more drawn frame.
            EngineObject.DestroyImmediate(m_Splash);
            m_Splash = null;
        }

        if (m_Options.Gallery)
        {
            OpenGallery();
        }
    }

    /// <summary>
    /// Logs when the first frame of the scripts' own screen was presented: the splash was gone when it was drawn and a
    /// form is open. The time counts from the start of the process. Scripts that open no form end the start after a grace.
    /// </summary>
    private void LogFirstHomeFrame(bool splashDrawn)
    {
        if (m_StartOver || !m_ScriptsShown || splashDrawn || StartFailure is not null)
        {
            return;
        }

        if (GameEntry.UI is not { } ui || !ui.GetAllUIGroups().Any(static g => g.UIFormCount > 0))
        {
            if (++m_FramesWithoutHome >= HomeFrameGraceFrames)
            {
                m_StartOver = true;
                Log.Debug("Boot: the scripts opened no form within {0} frames; the start is over without a home frame.", HomeFrameGraceFrames);
            }

            return;
        }

        m_StartOver = true;
        Log.Info("First home frame after {0} ms (frame {1}).", (long)BootTiming.SinceProcessStart.TotalMilliseconds, FramesRun);
    }

    /// <summary>The widget gallery on a canvas above every form (and below drop-down lists).</summary>
    private static void OpenGallery()
    {
        const string galleryAsset = "Assets/GameMain/UI/UIForms/Gallery.kiln";
        if (FrameworkRegistry.Get<UIComponent>()?.InstantiateTemplate(galleryAsset) is not { } gallery)
        {
            Log.Error("The widget gallery '{0}' could not be opened.", galleryAsset);
            return;
        }

        if (gallery.GetComponent<Canvas>() is { } canvas)
        {
            canvas.SortingOrder = GallerySortingOrder;
        }

        Log.Info("Widget gallery opened.");
    }

    private static GlyphonFontAsset? LoadOverlayFont(ResourceComponent resource)
    {
        string fontAsset = AssetUtility.GetGlyphonFontAsset(SupportedLanguages.Of(Language.English).Font);
        try
        {
            return resource.HasAsset(fontAsset) ? resource.LoadAssetNow(fontAsset) as GlyphonFontAsset : null;
        }
        catch (FrameworkException e)
        {
            Log.Warning("Debug overlay font '{0}' is not available: {1}", fontAsset, e.Message);
            return null;
        }
    }

    private static ScriptedInputSource? LoadInputScript(string? path)
    {
        if (path is null)
        {
            return null;
        }

        try
        {
            InputScript script = InputScript.Parse(File.ReadAllText(path), path);
            Log.Info("Input script '{0}': {1} actions over {2} frames.", path, script.ActionCount, script.LastFrame);
            return script.ApplyTo(new ScriptedInputSource());
        }
        catch (Exception e) when (e is FormatException or IOException or UnauthorizedAccessException)
        {
            Log.Error("Input script '{0}' is not used: {1}", path, e.Message);
            return null;
        }
    }

    /// <summary>The bars beside the phone in a window wider than it; the forms cover the rest.</summary>
    private static Color ClearColor => Color.FromBytes(0x1F, 0x23, 0x29);

    /// <summary>A window waits for vertical sync; a headless run on real time keeps the same pace by sleeping.</summary>
    private void PaceHeadlessFrame()
    {
        if (!m_Display.IsHeadless || m_Options.FixedDelta is not null)
        {
            return;
        }

        double target = FramesRun * HeadlessFrameSeconds;
        double ahead = target - m_Pace.Elapsed.TotalSeconds;
        if (ahead > 0.001)
        {
            Thread.Sleep(TimeSpan.FromSeconds(ahead));
        }
    }

    /// <summary>Registers a sink behind a repeat filter, so an error failing every frame is counted, not rewritten.</summary>
    private void AddSink(ILogSink sink)
    {
        var filtered = new RepeatFilterLogSink(sink);
        m_Sinks.Add(filtered);
        Engine.Debug.AddSink(filtered);
    }
}
