using System.Reflection;

namespace Vantorel.Framework;

/// <summary>
/// The data table manager. Tables are keyed by row type and instance name (null and "" both mean a global table);
/// a table is registered from its creation until it is destroyed, also while its asset is being read.
/// </summary>
public sealed class DataTableComponent : FrameworkComponent
{
    private static readonly Func<Type, DataRowBase> s_ActivatorFactory = static type => (DataRowBase)Activator.CreateInstance(type)!;

    private readonly Dictionary<(Type Type, string Name), IDataTable> m_DataTables = [];

    protected override int UpdatePriority => 30;

    /// <summary>Makes the row objects of every table; null means <see cref="Activator"/>. The host sets its row registry here.</summary>
    public Func<Type, DataRowBase>? RowFactory { get; set; }

    public int Count => m_DataTables.Count;

    public bool HasDataTable<T>(string? name = null) where T : DataRowBase => HasDataTable(typeof(T), name);

    public bool HasDataTable(Type rowType, string? name = null) => rowType is not null && m_DataTables.ContainsKey((rowType, name ?? string.Empty));

    public DataTable<T>? GetDataTable<T>(string? name = null) where T : DataRowBase => GetDataTable(typeof(T), name) as DataTable<T>;

    public IDataTable? GetDataTable(Type rowType, string? name = null) =>
        rowType is not null && m_DataTables.TryGetValue((rowType, name ?? string.Empty), out IDataTable? table) ? table : null;

    public IDataTable[] GetAllDataTables() => [.. m_DataTables.Values];

    public DataTable<T> CreateDataTable<T>(string? name = null) where T : DataRowBase => (DataTable<T>)CreateDataTable(typeof(T), name);

    /// <summary>Creates and registers an empty table; fails if the type is not a row type or the table exists.</summary>
    public IDataTable CreateDataTable(Type rowType, string? name = null)
    {
        if (rowType is null || rowType.IsAbstract || !typeof(DataRowBase).IsAssignableFrom(rowType))
        {
            throw new FrameworkException(Text.Format("Data row type '{0}' is invalid.", rowType?.FullName));
        }

        string key = name ?? string.Empty;
        if (m_DataTables.ContainsKey((rowType, key)))
        {
            throw new FrameworkException(Text.Format("Already exist data table '{0}'.", FullNameOf(rowType, key)));
        }

        var table = (IDataTable)Activator.CreateInstance(
            typeof(DataTable<>).MakeGenericType(rowType),
            BindingFlags.Instance | BindingFlags.NonPublic,
            binder: null,
            args: [this, key],
            culture: null)!;
        m_DataTables.Add((rowType, key), table);
        return table;
    }

    public bool DestroyDataTable<T>(string? name = null) where T : DataRowBase => DestroyDataTable(typeof(T), name);

    /// <summary>Removes a table; a read still under way for it drops its result. True if the table existed.</summary>
    public bool DestroyDataTable(Type rowType, string? name = null)
    {
        if (rowType is null || !m_DataTables.Remove((rowType, name ?? string.Empty), out IDataTable? table))
        {
            return false;
        }

        DestroyTable(table);
        return true;
    }

    internal DataRowBase CreateRow(Type rowType) => (RowFactory ?? s_ActivatorFactory)(rowType);

    internal void FireSuccess(IDataTable table, string assetName, float duration, object? userData) =>
        Fire(LoadDataTableSuccessEventArgs.Create(assetName, table, duration, userData), null);

    internal void FireFailure(IDataTable table, string assetName, string errorMessage, object? userData) =>
        Fire(LoadDataTableFailureEventArgs.Create(assetName, table, errorMessage, userData), errorMessage);

    protected override void OnDestroy()
    {
        foreach (IDataTable table in m_DataTables.Values)
        {
            DestroyTable(table);
        }

        m_DataTables.Clear();
        base.OnDestroy();
    }

    private static void Fire(GameEventArgs e, string? errorMessage)
    {
        EventComponent? events = FrameworkRegistry.Get<EventComponent>();
        if (events is not null)
        {
            events.Fire(null, e);
            return;
        }

        Log.Error("Event component is invalid; data table event '{0}' is dropped{1}", e.GetType().Name, errorMessage is null ? "." : ": " + errorMessage);
        ReferencePool.Release(e);
    }

    private static void DestroyTable(IDataTable table) => ((IDestroyableDataTable)table).Destroy();

    private static string FullNameOf(Type rowType, string name) => name.Length == 0 ? rowType.FullName ?? rowType.Name : Text.Format("{0}.{1}", rowType.FullName, name);
}
