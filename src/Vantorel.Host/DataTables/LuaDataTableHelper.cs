/*
 * Starts and releases table loads for scripts and passes on how each load ended. Initialize
 * subscribes to the load events and LuaSetInit supplies the script functions; both should come
 * before the first load, or its result goes unreported. Each load method ends in LoadDataTable,
 * which reports a table already present at once and otherwise starts a load tagged with a
 * LoadedDataTableData. The event handlers recognise the helper's own loads by that tag. Releasing
 * rebuilds the file names used for loading, so both need the same directory and level name.
 */
using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// The scripts' way to content tables: loads a level's 41 tables, cutscene tables and the bad-word list,
/// reports each finished load to two script functions, answers row queries and releases tables.
/// </summary>
[ScriptType]
public sealed partial class LuaDataTableHelper : Behaviour
{
    /// <summary>
    /// Lies outside the level kinds' range of 0 to 40, so the callbacks can tell the bad-word list
    /// from a level table by number.
    /// </summary>
    private const int BadWordTableDataType = 500;
    private const string BadWordTableName = "BadWord";

    /// <summary>The row type of every level table kind, indexed by its <see cref="LoadedDataTableType"/> value.</summary>
    [Transient]
    public readonly List<Type> LoadedDataTableScript = BuildLevelRowTypes();

    private DataTableComponent? m_DataTableComponent;
    private EventComponent? m_EventComponent;
    /// <summary>
    /// Kept beside the delegates made from them so that SetCallbacks can dispose them when they are
    /// replaced.
    /// </summary>
    private LuaFunction? m_LoadDataTableSuccessCallback;
    private LuaFunction? m_LoadDataTableFailureCallback;
    private Action<int, string>? m_Success;
    private Action<int, string>? m_Failure;
    private bool m_Subscribed;

    public void Initialize()
    {
        m_DataTableComponent = GameEntry.DataTable;
        if (m_DataTableComponent is null)
        {
            Log.Fatal("DataTable component is invalid.");
            return;
        }

        m_EventComponent = GameEntry.Event;
        if (m_EventComponent is null)
        {
            Log.Fatal("Event component is invalid.");
            return;
        }

        // Makes repeated calls harmless to reporting: a second subscription would otherwise call
        // the script twice for each load.
        if (!m_Subscribed)
        {
            m_EventComponent.Subscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
            m_EventComponent.Subscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
            m_Subscribed = true;
        }
    }

    /// <summary>Drops the script callbacks; the handlers stay subscribed unless events are still queued.</summary>
    public void Shutdown()
    {
        SetCallbacks(null, null);
        if (m_Subscribed && m_EventComponent is not null && EngineObject.IsAlive(m_EventComponent) && m_EventComponent.EventCount > 0)
        {
            m_EventComponent.Unsubscribe(LoadDataTableSuccessEventArgs.EventId, OnLoadDataTableSuccess);
            m_EventComponent.Unsubscribe(LoadDataTableFailureEventArgs.EventId, OnLoadDataTableFailure);
            m_Subscribed = false;
        }
    }

    /// <summary>Keeps the two script functions called with (tableDataType, fileName); either may be nil.</summary>
    public void LuaSetInit(LuaFunction? loadDataTableSuccess, LuaFunction? loadDataTableFailure) =>
        SetCallbacks(loadDataTableSuccess, loadDataTableFailure);

    public void LoadLevelDataTable(string directoryPath, string levelName)
    {
        for (int v = 0; v < LoadedDataTableScript.Count; v++)
        {
            // Kind 0 with level "L1" gives "Sound_L1". DestroyLevelDataTable must format names in
            // the same way to find these tables again.
            string fileName = Text.Format("{0}_{1}", ((LoadedDataTableType)v).ToString(), levelName);
            LoadDataTable(LoadedDataTableScript[v], v, directoryPath, levelName, fileName);
        }
    }

    /// <summary>
    /// The id serves as both table name and data type, so cutscene 3 reports the same number as
    /// level kind 3. Scripts need the file name, here "CutsceneData_3", to tell them apart.
    /// </summary>
    public void LoadCustsceneDataTable(string directoryPath, int tableId) =>
        LoadDataTable(typeof(DRCutsceneData), tableId, directoryPath, tableId.ToString(System.Globalization.CultureInfo.InvariantCulture), Text.Format("CutsceneData_{0}", tableId));

    public void LoadCustsceneSoundDataTable(string directoryPath, int tableId) =>
        LoadDataTable(typeof(DRCutsceneSoundData), tableId, directoryPath, tableId.ToString(System.Globalization.CultureInfo.InvariantCulture), Text.Format("CutsceneSoundData_{0}", tableId));

    /// <summary>
    /// The null level name makes the presence check look for the global table of this row type.
    /// </summary>
    public void LoadBadWordDataTable() =>
        LoadDataTable(typeof(DRBadWord), BadWordTableDataType, "Base", null, BadWordTableName);

    public void DestroyLevelDataTable(string directoryPath, string levelName)
    {
        for (int v = 0; v < LoadedDataTableScript.Count; v++)
        {
            DestroyDataTable(directoryPath, Text.Format("{0}_{1}", ((LoadedDataTableType)v).ToString(), levelName));
        }
    }

    public void DestroyDataTable(string directoryPath, string fileName)
    {
        // The fallback lets the call work before Initialize has stored the component.
        DataTableComponent? component = m_DataTableComponent ?? GameEntry.DataTable;
        if (component is not null && DataTableComponentExtension.DestroyDataTable(component, fileName, AssetUtility.GetDataTableAsset(directoryPath, fileName, true)))
        {
            Log.Info("DestroyDataTable: {0} is success", fileName);
        }
    }

    internal void LoadDataTable(Type type, int tableDataType, string directoryPath, string? levelName, string fileName)
    {
        DataTableComponent? component = m_DataTableComponent ?? GameEntry.DataTable;
        if (component is null)
        {
            Log.Fatal("DataTable component is invalid.");
            return;
        }

        // An empty level name would find the global table; the load refuses it with a warning instead.
        if (levelName is not { Length: 0 } && component.HasDataTable(type, levelName))
        {
            // No load starts and no event will follow, so success is reported here, before the
            // method returns. Scripts must be ready for a callback during their own load call.
            m_Success?.Invoke(tableDataType, fileName);
            return;
        }

        DataTableComponentExtension.LoadDataTable(component, fileName, AssetUtility.GetDataTableAsset(directoryPath, fileName, true), new LoadedDataTableData(tableDataType, fileName));
    }

    private void OnLoadDataTableSuccess(object? sender, GameEventArgs e)
    {
        // Loads started elsewhere raise the same event with other user data; the pattern skips
        // them.
        if (e is LoadDataTableSuccessEventArgs { UserData: LoadedDataTableData data })
        {
            m_Success?.Invoke(data.TableDataType, data.FileName);
        }
    }

    private void OnLoadDataTableFailure(object? sender, GameEventArgs e)
    {
        if (e is not LoadDataTableFailureEventArgs failure)
        {
            return;
        }

        Log.Error("Can not load data table '{0}' from '{1}' with error message '{2}'.", failure.DataTableAssetName, failure.DataTableAssetName, failure.ErrorMessage);
        // Failures of other callers' loads are logged above too, but only the helper's own reach
        // the script.
        if (failure.UserData is LoadedDataTableData data)
        {
            m_Failure?.Invoke(data.TableDataType, data.FileName);
        }
    }

    private void SetCallbacks(LuaFunction? success, LuaFunction? failure)
    {
        // The helper owns the functions it is given and releases the old pair first, so each call
        // needs functions that are not already held here.
        m_LoadDataTableSuccessCallback?.Dispose();
        m_LoadDataTableFailureCallback?.Dispose();
        m_LoadDataTableSuccessCallback = success;
        m_LoadDataTableFailureCallback = failure;
        m_Success = success?.Cast<Action<int, string>>();
        m_Failure = failure?.Cast<Action<int, string>>();
    }

    private static List<Type> BuildLevelRowTypes()
    {
        var types = new List<Type>();
        // GetValues returns members in ascending value order, which puts each row type at the
        // index equal to its kind's value.
        foreach (LoadedDataTableType kind in Enum.GetValues<LoadedDataTableType>())
        {
            // Runs from a field initializer, so one kind without a registered row type stops the
            // helper from being constructed.
            if (!DataRowRegistry.TryGetRowType(DataTableExtension.DataRowClassPrefixName + kind.ToString(), out Type? type))
            {
                throw new FrameworkException(Text.Format("Can not get data row type with class name '{0}'.", DataTableExtension.DataRowClassPrefixName + kind.ToString()));
            }

            types.Add(type);
        }

        return types;
    }

    /// <summary>The user data of every load this service starts, handed back in the load events.</summary>
    public readonly record struct LoadedDataTableData(int TableDataType, string FileName);
}
