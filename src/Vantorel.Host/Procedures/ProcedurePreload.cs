/*
 * Gates the start of the scripts on a set of asset loads. PreloadResources enters a false flag in
 * m_LoadedFlag for each data table, the dictionary and the font, then requests them; tables and
 * dictionary answer through events, the font through direct callbacks. A success turns its flag
 * true, while a failure is reported and leaves the flag false. OnUpdate polls the flags and moves
 * to ProcedureLua once none is false and the script host exists, so one failed load keeps the
 * procedure here.
 */
using Vantorel.Engine.Text;

namespace Vantorel;

/// <summary>Loads what must exist before any script runs, creates the script host, and hands over to the scripts.</summary>
public sealed class ProcedurePreload : ProcedureBase
{
    /// <summary>
    /// Each name becomes one load request and one flag; the length is also the count at which the
    /// summary line is logged.
    /// </summary>
    public static readonly string[] DataTableNames = ["Music", "UISound", "UIForm", "SystemSound", "SystemEntrance", "NoviceGuidedInfo", "Scene", "Model"];

    /// <summary>
    /// Keyed by asset name for tables and dictionary, and by a prefixed font name for the font. A
    /// success must use exactly the key of its request; otherwise it adds a second entry and the
    /// first stays false for good.
    /// </summary>
    private readonly Dictionary<string, bool> m_LoadedFlag = [];
    /// <summary>
    /// Serves the log line only; the flags alone decide when to move on.
    /// </summary>
    private int m_LoadedDataTables;

    protected override void OnEnter(Fsm<ProcedureComponent> fsm)
    {
        base.OnEnter(fsm);
        EventComponent? events = GameEntry.Event;
        // Subscribing comes before PreloadResources so that a load which answers at once still
        // finds its handler.
        events?.Subscribe(LoadConfigSuccessEventArgs.EventId, OnLoadConfigSuccess);
        events?.Subscribe(LoadConfigFailureEventArgs.EventId, OnLoadConfigFailure);
        events?.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
        events?.Subscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
        events?.Subscribe(LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
        events?.Subscribe(LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        // Flags from an earlier entry must go, since a leftover false would block OnUpdate for
        // ever.
        m_LoadedFlag.Clear();
        m_LoadedDataTables = 0;
        long start = System.Diagnostics.Stopwatch.GetTimestamp();
        PreloadResources();
        BootTiming.Log("preload requested", start);
    }

    protected override void OnUpdate(Fsm<ProcedureComponent> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        // One false flag ends the check for this frame. With eight tables, a dictionary and a
        // font, ten loads have to succeed.
        foreach (bool loaded in m_LoadedFlag.Values)
        {
            if (!loaded)
            {
                return;
            }
        }

        // ProcedureLua can only report a failure without the script host, so the wait continues
        // until it is there.
        if (GameEntry.LuaMgr is null)
        {
            return;
        }

        ChangeState<ProcedureLua>(fsm);
    }

    protected override void OnLeave(Fsm<ProcedureComponent> fsm, bool isShutdown)
    {
        // Undoes the subscriptions of OnEnter, so that later events no longer reach this procedure
        // and a new entry does not subscribe twice.
        EventComponent? events = GameEntry.Event;
        if (events is not null)
        {
            Unsubscribe(events, LoadConfigSuccessEventArgs.EventId, OnLoadConfigSuccess);
            Unsubscribe(events, LoadConfigFailureEventArgs.EventId, OnLoadConfigFailure);
            Unsubscribe(events, LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
            Unsubscribe(events, LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
            Unsubscribe(events, LoadDictionarySuccessEventArgs.EventId, OnLoadDictionarySuccess);
            Unsubscribe(events, LoadDictionaryFailureEventArgs.EventId, OnLoadDictionaryFailure);
        }

        base.OnLeave(fsm, isShutdown);
    }

    private void PreloadResources()
    {
        DataTableComponent? dataTables = GameEntry.DataTable;
        foreach (string name in DataTableNames)
        {
            string assetName = AssetUtility.GetDataTableAsset("Base", name, true);
            // Set before the request: a load that succeeded synchronously would otherwise have its
            // true overwritten by false.
            m_LoadedFlag[assetName] = false;
            if (dataTables is null)
            {
                // The loop goes on after a failure, so each table is reported by name and keeps
                // its own false flag.
                Fail(Text.Format("Can not load data table '{0}' from '{1}' with error message '{2}'.", assetName, assetName, "The data table component is missing."), assetName);
                continue;
            }

            // Passing this as user data lets the event handlers recognise the procedure's own
            // requests.
            DataTableComponentExtension.LoadDataTable(dataTables, name, assetName, this);
        }

        string dictionaryAssetName = AssetUtility.GetDictionaryAsset("Default", true);
        m_LoadedFlag[dictionaryAssetName] = false;
        if (GameEntry.Localization is { } localization)
        {
            localization.ReadData(dictionaryAssetName, Constant.AssetPriority.DictionaryAsset, this);
        }
        else
        {
            Fail(Text.Format("Can not load dictionary '{0}' from '{1}' with error message '{2}'.", dictionaryAssetName, dictionaryAssetName, "The localization component is missing."), dictionaryAssetName);
        }

        LoadFont();
        GameEntry.InitCustomsLuaComponents();
        UIExtension.CloseNativeDialog(GameEntry.UI);
    }

    /// <summary>The rich-text font of a language; the default language's for one the game does not ship.</summary>
    public static string FontAssetNameOf(Language language) => SupportedLanguages.Of(language).Font;

    private void LoadFont()
    {
        // The font follows the current language, which ProcedureLaunch has settled by now; without
        // localization the default language's font is loaded.
        string fontAssetName = FontAssetNameOf(GameEntry.Localization?.Language ?? SupportedLanguages.Default.Language);
        // The key is built from the font name, not the asset path, and the success callback below
        // builds the same string to set it.
        m_LoadedFlag[Text.Format("Glyphon_FontAsset.{0}", fontAssetName)] = false;
        string assetName = AssetUtility.GetGlyphonFontAsset(fontAssetName);
        if (GameEntry.Resource is not { } resource)
        {
            Fail(Text.Format("Can not load Glyphon_FontAsset '{0}' from '{1}' with error message '{2}'.", fontAssetName, assetName, "The resource component is missing."), assetName);
            return;
        }

        // The callbacks belong to this one request, so they need no user data check, and they
        // capture the font and asset names for the flag and the messages.
        resource.LoadAsset(assetName, Constant.AssetPriority.GlyphonFontAsset, new LoadAssetCallbacks(
            (_, asset, _, _) =>
            {
                // Anything else at the font's name is a failed font load: the flag stays false and the asset goes back.
                if (asset is not GlyphonFontAsset font)
                {
                    resource.UnloadAsset(asset);
                    Fail(Text.Format("Can not load Glyphon_FontAsset '{0}' from '{1}' with error message '{2}'.", fontAssetName, assetName,
                        Text.Format("The asset is a {0}, not a font asset.", asset?.GetType().Name ?? "null")), assetName);
                    return;
                }

                m_LoadedFlag[Text.Format("Glyphon_FontAsset.{0}", fontAssetName)] = true;
                // Hands the font to the forms before the next update can start the scripts.
                QuilloForm.SetMainGlyphonFont(font);
                Log.Info("Load Glyphon_FontAsset '{0}' OK.", fontAssetName);
            },
            (_, _, errorMessage, _) =>
                Fail(Text.Format("Can not load Glyphon_FontAsset '{0}' from '{1}' with error message '{2}'.", fontAssetName, assetName, errorMessage), assetName)));
    }

    private void OnLoadConfigSuccess(object? sender, GameEventArgs e)
    {
        // The event reaches subscribers for loads requested elsewhere too; comparing the user data
        // by reference keeps those out of the flags.
        if (e is LoadConfigSuccessEventArgs args && ReferenceEquals(args.UserData, this))
        {
            m_LoadedFlag[args.ConfigAssetName] = true;
            Log.Info("Load config '{0}' OK.", args.ConfigAssetName);
        }
    }

    private void OnLoadConfigFailure(object? sender, GameEventArgs e)
    {
        if (e is LoadConfigFailureEventArgs args && ReferenceEquals(args.UserData, this))
        {
            Fail(Text.Format("Can not load config '{0}' from '{1}' with error message '{2}'.", args.ConfigAssetName, args.ConfigAssetName, args.ErrorMessage), args.ConfigAssetName);
        }
    }

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        if (e is LoadDataTableSuccessEventArgs args && ReferenceEquals(args.UserData, this))
        {
            m_LoadedFlag[args.DataTableAssetName] = true;
            Log.Debug("Load data table '{0}' OK.", args.DataTableAssetName);
            // Equality rather than a lower bound logs the summary once, at the eighth success;
            // with a failed table the count stops short and the line is not written.
            if (++m_LoadedDataTables == DataTableNames.Length)
            {
                Log.Info("Load {0} data tables OK.", m_LoadedDataTables);
            }
        }
    }

    private void OnLoadDataTableFailure(object? sender, GameEventArgs e)
    {
        // The flag is deliberately not touched here: it is still false from the request, and that
        // holds OnUpdate back.
        if (e is LoadDataTableFailureEventArgs args && ReferenceEquals(args.UserData, this))
        {
            Fail(Text.Format("Can not load data table '{0}' from '{1}' with error message '{2}'.", args.DataTableAssetName, args.DataTableAssetName, args.ErrorMessage), args.DataTableAssetName);
        }
    }

    private void OnLoadDictionarySuccess(object? sender, GameEventArgs e)
    {
        if (e is LoadDictionarySuccessEventArgs args && ReferenceEquals(args.UserData, this))
        {
            // The asset name carried by the event has to equal the name PreloadResources used as
            // the key.
            m_LoadedFlag[args.DictionaryAssetName] = true;
            Log.Info("Load dictionary '{0}' OK.", args.DictionaryAssetName);
        }
    }

    private void OnLoadDictionaryFailure(object? sender, GameEventArgs e)
    {
        if (e is LoadDictionaryFailureEventArgs args && ReferenceEquals(args.UserData, this))
        {
            Fail(Text.Format("Can not load dictionary '{0}' from '{1}' with error message '{2}'.", args.DictionaryAssetName, args.DictionaryAssetName, args.ErrorMessage), args.DictionaryAssetName);
        }
    }

    /// <summary>Without this asset the scripts can never start: the start fails.</summary>
    private static void Fail(string what, string assetName) => StartFailure.Report(StartFailure.MissingAsset(what, assetName));

    /// <summary>
    /// Removes a handler only if it is registered, which covers leaving after an entry that found
    /// no event component and so subscribed nothing.
    /// </summary>
    private static void Unsubscribe(EventComponent events, int id, EventHandler<GameEventArgs> handler)
    {
        if (events.Check(id, handler))
        {
            events.Unsubscribe(id, handler);
        }
    }
}
