using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel.SDK;

/// <summary>
/// Calls into the device SDK through the device shell and hands the SDK's results to one script function. Results
/// reach the scripts through <see cref="OnSDKCallback"/>, always in a later frame than the call that caused them.
/// </summary>
[ScriptType]
public sealed class SDKBridge : FrameworkComponent
{
    private readonly Queue<(int Frame, string Result)> m_Pending = new();
    private LuaFunction? m_LuaSDKResultCallback;
    private IDeviceShell? m_Shell;

    /// <summary>
    /// Makes the device shell for <see cref="Init"/>; its argument posts one result for delivery in a later frame.
    /// The desktop shell by default; a phone build or a test puts its own here.
    /// </summary>
    [ScriptHidden]
    public static Func<Action<string>, IDeviceShell> ShellFactory { get; set; } = DefaultShell;

    /// <summary>True once <see cref="Shutdown"/> has run; SDK results are dropped from then on.</summary>
    internal bool IsShutDown { get; private set; }

    /// <summary>The shell the calls go to; null before <see cref="Init"/>.</summary>
    [ScriptHidden]
    public IDeviceShell? Shell => m_Shell;

    /// <summary>Keeps the script function that receives every SDK result, and takes the device shell.</summary>
    public void Init(LuaFunction? sdkResultCallback)
    {
        if (!ReferenceEquals(m_LuaSDKResultCallback, sdkResultCallback))
        {
            m_LuaSDKResultCallback?.Dispose();
            m_LuaSDKResultCallback = sdkResultCallback;
        }

        if (sdkResultCallback is null)
        {
            Log.Warning("SDKBridge: Init without a callback; SDK results will not reach the scripts.");
        }

        IsShutDown = false;
        m_Shell ??= ShellFactory(Post);
    }

    /// <summary>True once the device SDK is initialised.</summary>
    public bool GetIsInitSDK() => ShellFor("GetIsInitSDK")?.IsInitSDK() ?? false;

    /// <summary>Initialises the device SDK; answers "1|ok" and, with ads ready, "4|ok".</summary>
    public void Init_SDK() => ShellFor("Init_SDK")?.InitSDK();

    /// <summary>True while no account is logged in.</summary>
    public bool IsNeedLogin() => ShellFor("IsNeedLogin")?.IsNeedSDKLogin() ?? false;

    /// <summary>Logs in; answers "2|&lt;account&gt;" (on the desktop "2|guest:&lt;id&gt;").</summary>
    public void Login() => ShellFor("Login")?.LoginSDK();

    /// <summary>Reports one event with its content to the device SDK; no answer.</summary>
    public void DataReport(string? eventKey, string? eventContent) => ShellFor("DataReport")?.DataReport(eventKey ?? string.Empty, eventContent ?? string.Empty);

    /// <summary>Loads the next advertisement; answers "5|ok".</summary>
    public void ReLoadAd() => ShellFor("ReLoadAd")?.SDKReLoadAd();

    /// <summary>Shows an advertisement: "6|shown" (or "6|busy"), "3|&lt;seconds left&gt;" each second, then "7|complete" and "8|reward:1".</summary>
    public void ShowAd() => ShellFor("ShowAd")?.SDKShowAd();

    /// <summary>One SDK result from the native side: passed to the scripts' callback unless the bridge is shut down.</summary>
    public void OnSDKCallback(string? result)
    {
        if (IsShutDown || m_LuaSDKResultCallback is null)
        {
            return;
        }

        try
        {
            m_LuaSDKResultCallback.Call(result ?? string.Empty);
        }
        catch (LuaScriptException e)
        {
            Log.Error("SDK result callback failed for '{0}': {1}", result, e.Message);
        }
    }

    /// <summary>Drops the scripts' SDK callback; results that arrive from now on are dropped.</summary>
    public void Shutdown()
    {
        IsShutDown = true;
        m_LuaSDKResultCallback?.Dispose();
        m_LuaSDKResultCallback = null;
        lock (m_Pending)
        {
            m_Pending.Clear();
        }
    }

    protected override void Update()
    {
        if (m_Shell is IFrameDrivenShell driven)
        {
            driven.Update(World?.Time.UnscaledDeltaTime ?? 0f);
        }

        int frame = CurrentFrame;
        while (true)
        {
            string result;
            lock (m_Pending)
            {
                if (m_Pending.Count == 0 || m_Pending.Peek().Frame >= frame)
                {
                    return;
                }

                result = m_Pending.Dequeue().Result;
            }

            OnSDKCallback(result);
        }
    }

    protected override void OnDestroy()
    {
        Shutdown();
        (m_Shell as IDisposable)?.Dispose();
        base.OnDestroy();
    }

    private int CurrentFrame => World?.Time.FrameCount ?? 0;

    private static IDeviceShell DefaultShell(Action<string> post) => new DesktopDeviceShell(Application.PersistentDataPath, post);

    /// <summary>Queues a result from the shell for a later frame; after shutdown it is dropped.</summary>
    private void Post(string result)
    {
        if (IsShutDown)
        {
            Log.Debug("SDK result '{0}' arrived after shutdown and is dropped.", result);
            return;
        }

        lock (m_Pending)
        {
            m_Pending.Enqueue((CurrentFrame, result));
        }
    }

    private IDeviceShell? ShellFor(string operation)
    {
        if (m_Shell is null)
        {
            Log.Error("SDKBridge.{0} called before Init; there is no device shell yet.", operation);
        }

        return m_Shell;
    }
}
