/*
 * Runs the Lua side of the host, from creating the environment to disposing it.
 * StartUpLuaFramework creates the environment and registers the loader before it runs the launch
 * script, because that script's `require` is served by CustomLoader. The StartUp methods for the
 * single helpers come after that, and two of them need the live environment. Update then polls the
 * back key and ticks the environment at intervals. OnDestroy takes everything down, with the
 * environment last, since the helpers and the launch script's own clean-up function are dealt with
 * while it still exists.
 */
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Network;
using Vantorel.Scripting;
using Vantorel.Scripting.Json;
using Vantorel.Scripting.Protobuf;
using Vantorel.UI;

namespace Vantorel;

/// <summary>
/// The script host: owns the Lua environment and its loader buffer, runs the launch script, hands helpers to
/// the scripts and takes everything down in a fixed order when it is destroyed.
/// </summary>
[ScriptType]
public sealed class LuaComponent : FrameworkComponent
{
    private const float _GCInterval = 30f;
    /// <summary>
    /// Sizes of the loader buffer are rounded up to a multiple of this many bytes, so scripts of
    /// similar length reuse one array.
    /// </summary>
    private const int m_BlockSize = 4096;

    private LuaEnv? m_LuaEnv;
    /// <summary>
    /// True from the creation of the environment until its disposal, so that Shutdown disposes it
    /// once.
    /// </summary>
    private bool disposeLuaEnv;
    /// <summary>
    /// The table returned by the launch script's DoString, kept because Shutdown looks up
    /// "DestroyLuaFramework" in it.
    /// </summary>
    private LuaTable? m_LuaLoader;
    private bool m_IsShutdown;
    private float _LastGCTime;
    /// <summary>
    /// Shared by all loads. It can be longer than the current script, so its length says nothing
    /// about the script's; CustomLoader reports that separately.
    /// </summary>
    private byte[]? m_CachedBytes;

    // Limits of the scripts' Lua state, set on the template.
    [Serialized]
    private int m_MemoryLimitMegabytes = 256;

    /// <summary>
    /// Values below 0.1, zero and negatives included, are raised to 0.1 when the environment is
    /// created.
    /// </summary>
    [Serialized]
    private float m_ScriptTimeLimitSeconds = 3f;

    /// <summary>
    /// The helper fields stay null until their property is first read, and Shutdown stops only the
    /// helpers found that way.
    /// </summary>
    private LuaLooperHelper? mLuaLooperHelper;
    private LuaNetworkHelper? mLuaNetworkHelper;
    private LuaDataTableHelper? mLuaDataTableHelper;
    private LuaLocalizationHelper? mLuaLocalizationHelper;
    private LuaUISpriteHelper? mLuaUISpriteHelper;
    private LuaUITextureHelper? mLuaUITextureHelper;
    private LuaUIMaterialHelper? mLuaUIMaterialHelper;
    private LuaPlayerPrefsHelper? mLuaPlayerPrefsHelper;
    private LuaSoundHelper? mLuaSoundHelper;
    private LuaFunction? m_BackKeyListener;

    private bool mIsStartLuaFramework;
    /// <summary>
    /// True only while StartUpLuaFramework runs, which lets it detect a call made from inside the
    /// launch script.
    /// </summary>
    private bool m_IsStartingLuaFramework;
    private bool mIsStartLuaLoop;
    private bool mIsStartLuaNetwork;
    private bool mIsStartLuaDataTable;

    /// <summary>True once the application has begun to quit.</summary>
    public bool IsShutdown => m_IsShutdown;

    /// <summary>
    /// The child object must carry the type's name, as the lookup goes by that; this holds for the
    /// other helper properties too.
    /// </summary>
    public LuaLooperHelper? GetLuaLooperHelper => Helper(ref mLuaLooperHelper, nameof(LuaLooperHelper));

    public LuaNetworkHelper? GetLuaNetworkHelper => Helper(ref mLuaNetworkHelper, nameof(LuaNetworkHelper));

    public LuaDataTableHelper? GetLuaDataTableHelper => Helper(ref mLuaDataTableHelper, nameof(LuaDataTableHelper));

    public LuaLocalizationHelper? GetLuaLocalizationHelper => Helper(ref mLuaLocalizationHelper, nameof(LuaLocalizationHelper));

    public LuaUISpriteHelper? GetLuaUISpriteHelper => Helper(ref mLuaUISpriteHelper, nameof(LuaUISpriteHelper));

    public LuaUITextureHelper? GetLuaUITextureHelper => Helper(ref mLuaUITextureHelper, nameof(LuaUITextureHelper));

    public LuaUIMaterialHelper? GetLuaUIMaterialHelper => Helper(ref mLuaUIMaterialHelper, nameof(LuaUIMaterialHelper));

    public LuaPlayerPrefsHelper? GetLuaPlayerPrefsHelper => Helper(ref mLuaPlayerPrefsHelper, nameof(LuaPlayerPrefsHelper));

    public LuaSoundHelper? GetLuaSoundHelper => Helper(ref mLuaSoundHelper, nameof(LuaSoundHelper));

    /// <summary>
    /// The scene helper on the child "LuaSceneHelper", outside the helper registry: the scripts start it with its
    /// <c>Initialize</c> and <c>LuaSetInit</c>; the host only detaches it from the scripts when it shuts down.
    /// </summary>
    public LuaSceneHelper? GetLuaSceneHelper => Transform.Find(nameof(LuaSceneHelper))?.SceneObject.GetComponent<LuaSceneHelper>();

    /// <summary>The Lua environment while the framework runs.</summary>
    internal LuaEnv? LuaEnv => m_LuaEnv;

    /// <summary>The script function called when the back key goes down (see <see cref="EventSystem.BackKeyPressed"/>); null stops.</summary>
    internal void SetBackKeyListener(LuaFunction? listener) => ScriptCallback.Replace(ref m_BackKeyListener, listener);

    internal int CachedBytesLength => m_CachedBytes?.Length ?? 0;

    /// <summary>Game time of the last maintenance tick; 0 before the first.</summary>
    internal float LastMaintenanceTime => _LastGCTime;

    public void StartUpLuaFramework()
    {
        // A start requested from inside the launch script counts as a repeated start.
        if (mIsStartLuaFramework || m_IsStartingLuaFramework)
        {
            Log.Warning("LuaFramework 已经开启！！！！！");
            return;
        }

        // Set before any script runs and cleared in the finally block, so a launch that throws
        // does not leave later starts refused as repeated.
        m_IsStartingLuaFramework = true;
        try
        {
            m_IsShutdown = false;
            // The field is assigned before the launch script runs, so a helper started from that
            // script already finds the environment. The cast to long comes before the
            // multiplication: 2048 MB is 2147483648 bytes, one more than an int can hold.
            m_LuaEnv = ScriptBindings.CreateEnvironment(new LuaEnvOptions
            {
                MemoryLimitBytes = (long)m_MemoryLimitMegabytes * 1024 * 1024,
                CallTimeLimit = TimeSpan.FromSeconds(Math.Max(0.1f, m_ScriptTimeLimitSeconds)),
            });
            disposeLuaEnv = true;
            // Built-in modules and the loader have to be registered before the DoString below,
            // which already requires a module.
            m_LuaEnv.AddBuildin("rapidjson", RapidJsonModule.Open);
            m_LuaEnv.AddBuildin(LuaProtobufModule.Name, LuaProtobufModule.Open);
            m_LuaEnv.AddLoader(CustomLoader);
            m_LuaLoader = DoString("Base/LuaLaunch", "chunk");
            CallFunction(m_LuaLoader, "InitLuaFramework");
            // Reached only when both the launch script and "InitLuaFramework" returned without an
            // exception.
            mIsStartLuaFramework = true;
        }
        finally
        {
            m_IsStartingLuaFramework = false;
        }
    }

    /// <summary>
    /// Hands the environment to the looper, which reads its beat functions from the globals at that
    /// moment; a beat defined later is not relayed.
    /// </summary>
    public void StartUpLuaLoopHelper()
    {
        if (mIsStartLuaLoop)
        {
            Log.Warning("LuaLooperHelper 已经开启！！！！！");
            return;
        }

        LuaLooperHelper? looper = GetLuaLooperHelper;
        if (looper is null || m_LuaEnv is null)
        {
            Log.Error("LuaLooperHelper can not start: {0}.", looper is null ? "the helper is missing from the template" : "the script framework is not running");
            return;
        }

        looper.Initialize(m_LuaEnv);
        // Set after Initialize, so an exception there leaves the helper open to another attempt.
        mIsStartLuaLoop = true;
    }

    /// <summary>Starts the network helper; "DeserializePacket" and "SendNetworkChannelMessages" must be defined by then.</summary>
    public void StartUpLuaNetworkHelper()
    {
        if (mIsStartLuaNetwork)
        {
            Log.Warning("LuaNetworkHelper 已经开启！！！！！");
            return;
        }

        LuaNetworkHelper? network = GetLuaNetworkHelper;
        if (network is null || m_LuaEnv is null)
        {
            Log.Error("LuaNetworkHelper can not start: {0}.", network is null ? "the helper is missing from the template" : "the script framework is not running");
            return;
        }

        network.Initialize(m_LuaEnv);
        mIsStartLuaNetwork = true;
    }

    /// <summary>
    /// Needs only the helper, not a running environment, unlike the looper and network starts.
    /// </summary>
    public void StartUpLuaDataTableHelper()
    {
        if (mIsStartLuaDataTable)
        {
            Log.Warning("LuaDataTableHelper 已经开启！！！！！");
            return;
        }

        LuaDataTableHelper? helper = GetLuaDataTableHelper;
        if (helper is null)
        {
            Log.Error("LuaDataTableHelper can not start: the helper is missing from the template.");
            return;
        }

        helper.Initialize();
        mIsStartLuaDataTable = true;
    }

    /// <summary>Requires a module inside a fresh environment table whose reads fall through to the globals.</summary>
    public LuaTable DoString(string filePath, string chunkName)
    {
        LuaEnv env = m_LuaEnv ?? throw new FrameworkException("The Lua environment is not running.");
        LuaTable table = env.NewTable();
        using (LuaTable meta = env.NewTable())
        {
            // Names missing from the new table are looked up in the globals; without this the
            // chunk below could not find `require` itself.
            meta.Set("__index", env.Global);
            table.SetMetaTable(meta);
        }

        // The chunk consists of the `require` call alone, and the new table is its environment.
        // The caller owns the returned table and must dispose it.
        env.DoString(Text.Format("require'{0}'", filePath), chunkName, table);
        return table;
    }

    /// <summary>Calls the field <paramref name="funcName"/> of <paramref name="lt"/> with no arguments, if it is a function.</summary>
    public void CallFunction(LuaTable lt, string funcName)
    {
        ArgumentNullException.ThrowIfNull(lt);
        using LuaFunction? function = lt.GetFunction(funcName);
        function?.Call();
    }

    /// <summary>
    /// Gives the bytes of a required script, or null with length 0 after logging when it can't be
    /// found. The array is the shared buffer: only its first `length` bytes belong to the script,
    /// and the next load may overwrite them.
    /// </summary>
    internal byte[]? CustomLoader(ref string fileName, out int length)
    {
        length = 0;
        string assetName = AssetUtility.GetLuaScriptAsset(fileName);
        ResourceComponent? resource = GameEntry.Resource;
        if (resource is null)
        {
            Log.Error("加载不了当前的 Lua 文件 fileName: {0}   assetPath {1} ", fileName, assetName);
            return null;
        }

        if (GameEntry.Base is { EditorResourceMode: true })
        {
            byte[]? bytes = resource.LoadBinaryFromFileSystem(assetName);
            if (bytes is null)
            {
                Log.Error("加载不了当前的 Lua 文件 fileName: {0}   assetPath {1} ", fileName, resource.GetBinaryPath(assetName) ?? assetName);
                return null;
            }

            // The file's own array becomes the buffer here, so in this mode its size is exact and
            // not a multiple of the block size.
            m_CachedBytes = bytes;
            length = m_CachedBytes.Length;
            return m_CachedBytes;
        }

        length = resource.GetBinaryLength(assetName);
        if (length <= 0)
        {
            Log.Error("当前的 Lua 文件长度 <=0, fileName: {0}   assetPath {1} ", fileName, assetName);
            length = 0;
            return null;
        }

        EnsureCachedBytesSize(length);
        int read = resource.LoadBinaryFromFileSystem(assetName, m_CachedBytes!);
        // A partial read would leave bytes of an earlier script at the end of the buffer, so it
        // throws instead of returning them.
        if (read != length)
        {
            throw new FrameworkException(Text.Format("Load binary  '{0}' from file system with internal error.", assetName));
        }

        return m_CachedBytes;
    }

    /// <summary>
    /// Grows the buffer when it is missing or too small and never shrinks it; the old content is
    /// not copied.
    /// </summary>
    internal void EnsureCachedBytesSize(int ensureSize)
    {
        if (ensureSize < 0)
        {
            throw new FrameworkException("LuaScriptAsset Ensure size is invalid.");
        }

        if (m_CachedBytes is null || m_CachedBytes.Length < ensureSize)
        {
            // Rounds up to whole blocks: 5000 gives 9095 / 4096 = 2 blocks, or 8192 bytes, while
            // 4096 stays at 4096.
            m_CachedBytes = new byte[(ensureSize + m_BlockSize - 1) / m_BlockSize * m_BlockSize];
        }
    }

    protected override void Update()
    {
        if (m_LuaEnv is null)
        {
            return;
        }

        if (m_BackKeyListener is not null && EventSystem.GetCurrent(World!) is { BackKeyPressed: true })
        {
            ScriptCallback.Invoke(m_BackKeyListener, "The back key listener");
        }

        float now = World!.Time.Time;
        // The first tick comes once game time exceeds 30 s, and each later one more than 30 s
        // after the tick before it.
        if (now - _LastGCTime > _GCInterval)
        {
            m_LuaEnv.Tick();
            _LastGCTime = now;
        }
    }

    /// <summary>
    /// Only raises the flag; the environment stays usable until OnDestroy.
    /// </summary>
    protected override void OnApplicationQuit() => m_IsShutdown = true;

    protected override void OnDestroy()
    {
        Shutdown();
        base.OnDestroy();
    }

    /// <summary>
    /// Goes from the users of the environment to the environment itself. Each step tolerates
    /// something that was never started, so it also works when the framework did not run.
    /// </summary>
    private void Shutdown()
    {
        // Drops the listener's Lua reference while its environment still exists.
        SetBackKeyListener(null);
        if (EngineObject.IsAlive(GameEntry.SdkBridge))
        {
            GameEntry.SdkBridge!.Shutdown();
        }

        if (mLuaLooperHelper is not null)
        {
            mLuaLooperHelper.Shutdown();
        }

        if (mLuaNetworkHelper is not null)
        {
            mLuaNetworkHelper.Shutdown();
        }

        if (mLuaDataTableHelper is not null)
        {
            mLuaDataTableHelper.Shutdown();
        }

        if (mLuaLocalizationHelper is not null)
        {
            mLuaLocalizationHelper.Shutdown();
        }

        if (mLuaUISpriteHelper is not null)
        {
            mLuaUISpriteHelper.Shutdown();
        }

        if (mLuaUITextureHelper is not null)
        {
            mLuaUITextureHelper.Shutdown();
        }

        if (mLuaUIMaterialHelper is not null)
        {
            mLuaUIMaterialHelper.Shutdown();
        }

        if (mLuaPlayerPrefsHelper is not null)
        {
            mLuaPlayerPrefsHelper.Shutdown();
        }

        if (mLuaSoundHelper is not null)
        {
            mLuaSoundHelper.Shutdown();
        }

        // Looked up afresh because this helper has no cached field; nothing happens when the child
        // is absent.
        GetLuaSceneHelper?.Shutdown();
        if (m_LuaLoader is not null)
        {
            try
            {
                using LuaFunction? destroy = m_LuaLoader.GetFunction("DestroyLuaFramework");
                destroy?.Call();
            }
            catch (LuaScriptException e)
            {
                // A script error here is only logged, so the table and the environment below are
                // still disposed.
                Log.Error("DestroyLuaFramework failed: {0}", e.Message);
            }

            m_LuaLoader.Dispose();
            m_LuaLoader = null;
        }

        if (disposeLuaEnv && m_LuaEnv is not null)
        {
            m_LuaEnv.Dispose();
            disposeLuaEnv = false;
        }

        m_LuaEnv = null;
        Log.Info("关闭 LuuEnv");
    }

    /// <summary>
    /// Returns the cached helper while it is alive and otherwise searches the children again. A
    /// destroyed helper is thus replaced, and a missing child gives null but is looked for again on
    /// the next read.
    /// </summary>
    private T? Helper<T>(ref T? cached, string childName) where T : Behaviour
    {
        if (EngineObject.IsAlive(cached))
        {
            return cached;
        }

        cached = Transform.Find(childName)?.SceneObject.GetComponent<T>();
        return cached;
    }
}
