using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// The scripts' dictionary loader: reads dictionaries of the current language one after another and reports each
/// finished read to two script functions, with the dictionary's asset name.
/// </summary>
[ScriptType]
public sealed class LuaLocalizationHelper : Behaviour
{
    /// <summary>The dictionary being read, non-empty while a read is under way.</summary>
    private string m_CurLoadDictionaryName = string.Empty;

    /// <summary>Asset names waiting to be read, in request order.</summary>
    private List<string> m_NeedLoadDictionaryName = [];

    private LuaFunction? m_LuaOnLoadDictionarySuccess;
    private LuaFunction? m_LuaOnLoadDictionaryFailure;
    private Action<string>? m_Success;
    private Action<string>? m_Failure;
    private LocalizationComponent? m_LocalizationComponent;
    private EventComponent? m_EventComponent;

    /// <summary>Starts listening and keeps the two script functions called with the asset name; either may be nil.</summary>
    public void LuaSetInit(LuaFunction? loadDictionarySuccess, LuaFunction? loadDictionaryFailure)
    {
        Initialize();
        m_NeedLoadDictionaryName = [];
        SetCallbacks(loadDictionarySuccess, loadDictionaryFailure);
    }

    /// <summary>Reads the dictionary of this short name now, or queues it while another read is under way.</summary>
    public void LoadDictionary(string dictionaryName)
    {
        LocalizationComponent? localization = Localization();
        if (localization is null)
        {
            return;
        }

        if (m_CurLoadDictionaryName.Length == 0)
        {
            m_CurLoadDictionaryName = dictionaryName ?? string.Empty;
            localization.ReadData(AssetUtility.GetDictionaryAsset(dictionaryName ?? string.Empty, true), Constant.AssetPriority.DictionaryAsset);
            return;
        }

        string assetName = AssetUtility.GetDictionaryAsset(dictionaryName ?? string.Empty, true);
        if (!m_NeedLoadDictionaryName.Contains(assetName))
        {
            m_NeedLoadDictionaryName.Add(assetName);
        }
    }

    /// <summary>Removes every entry of every dictionary from the localization manager.</summary>
    public void RemoveAllDictionary() => Localization()?.RemoveAllRawStrings();

    /// <summary>Drops the script functions and stops listening.</summary>
    public void Shutdown()
    {
        m_CurLoadDictionaryName = string.Empty;
        SetCallbacks(null, null);
        EventComponent? events = m_EventComponent;
        if (events is not null && EngineObject.IsAlive(events))
        {
            Unsubscribe(events, LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
            Unsubscribe(events, LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        }
    }

    internal void Initialize()
    {
        m_LocalizationComponent = GameEntry.Localization;
        m_EventComponent = GameEntry.Event;
        if (m_EventComponent is null)
        {
            Log.Fatal("Event component is invalid.");
        }
        else
        {
            Subscribe(m_EventComponent, LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
            Subscribe(m_EventComponent, LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        }

        m_CurLoadDictionaryName = string.Empty;
    }

    internal void ClearAll() => m_CurLoadDictionaryName = string.Empty;

    /// <summary>The waiting asset names (for tests).</summary>
    internal IReadOnlyList<string> WaitingDictionaries => m_NeedLoadDictionaryName;

    internal string CurrentDictionaryName => m_CurLoadDictionaryName;

    private void OnLoadDictionarySuccess(object? sender, GameEventArgs e)
    {
        if (e is not LoadDictionarySuccessEventArgs args)
        {
            return;
        }

        string assetName = args.DictionaryAssetName;
        Notify(m_Success, assetName);
        m_CurLoadDictionaryName = string.Empty;
        m_NeedLoadDictionaryName.Remove(assetName);
        if (m_NeedLoadDictionaryName.Count > 0 && Localization() is { } localization)
        {
            // The entry stays queued until its own loaded event; marking the read keeps new requests queued behind it.
            m_CurLoadDictionaryName = m_NeedLoadDictionaryName[0];
            localization.ReadData(m_NeedLoadDictionaryName[0], Constant.AssetPriority.DictionaryAsset);
        }

        Log.Info("Load dictionary '{0}' OK.", assetName);
    }

    private void OnLoadDictionaryFailure(object? sender, GameEventArgs e)
    {
        if (e is not LoadDictionaryFailureEventArgs args)
        {
            return;
        }

        string assetName = args.DictionaryAssetName;
        Notify(m_Failure, assetName);
        m_CurLoadDictionaryName = string.Empty;
        m_NeedLoadDictionaryName.Remove(assetName);
        Log.Error("Can not load dictionary '{0}' from '{1}' with error message '{2}'.", assetName, assetName, args.ErrorMessage);
    }

    private LocalizationComponent? Localization()
    {
        LocalizationComponent? localization = m_LocalizationComponent ?? GameEntry.Localization;
        if (localization is null)
        {
            Log.Fatal("Localization component is invalid.");
        }

        return localization;
    }

    private static void Notify(Action<string>? callback, string assetName)
    {
        try
        {
            callback?.Invoke(assetName);
        }
        catch (LuaScriptException exception)
        {
            Log.Error("Dictionary script function failed: {0}", exception.Message);
        }
    }

    private void SetCallbacks(LuaFunction? success, LuaFunction? failure)
    {
        m_LuaOnLoadDictionarySuccess?.Dispose();
        m_LuaOnLoadDictionaryFailure?.Dispose();
        m_LuaOnLoadDictionarySuccess = success;
        m_LuaOnLoadDictionaryFailure = failure;
        m_Success = success?.Cast<Action<string>>();
        m_Failure = failure?.Cast<Action<string>>();
    }

    private static void Subscribe(EventComponent events, int id, EventHandler<GameEventArgs> handler)
    {
        if (!events.Check(id, handler))
        {
            events.Subscribe(id, handler);
        }
    }

    private static void Unsubscribe(EventComponent events, int id, EventHandler<GameEventArgs> handler)
    {
        if (events.Check(id, handler))
        {
            events.Unsubscribe(id, handler);
        }
    }
}
