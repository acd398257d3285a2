/*
 * Stores rows by id and in asset order, and fills itself from text or binary assets. ReadData
 * starts a load and returns; the load callback parses the asset, adds rows one by one and reports
 * through the owner's success or failure event. State of a single read travels in a ReadRequest,
 * so the table holds only rows and shared callbacks. Destroying the table clears it and marks it
 * dead, which the callbacks check before they touch the rows.
 */
using System.Diagnostics;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// A table of rows of type <typeparamref name="T"/>, created by <see cref="DataTableComponent"/>. Reading parses the
/// asset on the main thread in the resource manager's callback; the first failing row ends the read, and the rows
/// added before it stay.
/// </summary>
public sealed class DataTable<T> : IDataTable, IDestroyableDataTable where T : DataRowBase
{
    private readonly DataTableComponent m_Owner;
    private readonly Dictionary<int, T> m_Rows = [];
    /// <summary>
    /// Holds the same rows as m_Rows; TryAdd and Destroy change both together, because a dictionary
    /// does not promise insertion order.
    /// </summary>
    private readonly List<T> m_Order = [];
    private T[]? m_AllRows;
    private LoadAssetCallbacks? m_LoadCallbacks;

    /// <summary>
    /// DataTableComponent calls this constructor by reflection with the owner and the name, so a
    /// changed parameter list fails at run time, not at compile time.
    /// </summary>
    internal DataTable(DataTableComponent owner, string name)
    {
        m_Owner = owner;
        Name = name;
        FullName = name.Length == 0 ? typeof(T).FullName ?? typeof(T).Name : Text.Format("{0}.{1}", typeof(T).FullName, name);
    }

    public Type Type => typeof(T);

    public string Name { get; }

    public string FullName { get; }

    public int Count => m_Order.Count;

    /// <summary>False once the table has been destroyed; a read still under way then drops its result with a warning.</summary>
    public bool IsAlive { get; private set; } = true;

    public bool HasDataRow(int id) => m_Rows.ContainsKey(id);

    public T? GetDataRow(int id) => m_Rows.GetValueOrDefault(id);

    /// <summary>Every row in asset order. The array is shared between calls and rebuilt only when rows are added.</summary>
    public T[] GetAllDataRows() => m_AllRows ??= [.. m_Order];

    public DataRowBase? GetDataRowBase(int id) => GetDataRow(id);

    /// <summary>
    /// Returns the shared T[] through array covariance: storing a row of another type in it throws,
    /// and replacing an element changes what later callers see.
    /// </summary>
    public DataRowBase[] GetAllDataRowBases() => GetAllDataRows();

    public void ReadData(string assetName, int priority, object? userData)
    {
        if (string.IsNullOrEmpty(assetName))
        {
            throw new FrameworkException("Data table asset name is invalid.");
        }

        if (!IsAlive)
        {
            throw new FrameworkException(Text.Format("Data table '{0}' has been destroyed.", FullName));
        }

        ResourceComponent? resource = FrameworkRegistry.Get<ResourceComponent>();
        if (resource is null)
        {
            // A missing resource component is reported as a failure event, while a bad name or a
            // destroyed table throws to the caller.
            m_Owner.FireFailure(this, assetName, "Resource component is invalid.", userData);
            return;
        }

        // One callback pair serves all reads of this table, since nothing in it belongs to a
        // particular read.
        m_LoadCallbacks ??= new LoadAssetCallbacks(OnLoadAssetSuccess, OnLoadAssetFailure);
        resource.LoadAsset(assetName, priority, m_LoadCallbacks, new ReadRequest(resource, userData, Stopwatch.GetTimestamp()));
    }

    public override string ToString() => FullName;

    void IDestroyableDataTable.Destroy()
    {
        IsAlive = false;
        m_Rows.Clear();
        m_Order.Clear();
        m_AllRows = null;
    }

    private void OnLoadAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (ReadRequest)userData!;
        // The finally block unloads the asset on each way out: success, failed parse, dropped read
        // or an exception.
        try
        {
            if (!IsAlive)
            {
                LogDroppedRead(assetName);
                return;
            }

            string? error = asset is TextAsset textAsset
                ? Parse(assetName, textAsset, request.UserData)
                : Text.Format("Data table asset '{0}' is not a text asset.", assetName);
            if (error is null)
            {
                // Measured from the ReadData call, so it covers parsing as well as loading, unlike
                // the duration argument.
                float seconds = (float)Stopwatch.GetElapsedTime(request.StartedAt).TotalSeconds;
                m_Owner.FireSuccess(this, assetName, seconds, request.UserData);
            }
            else
            {
                m_Owner.FireFailure(this, assetName, error, request.UserData);
            }
        }
        finally
        {
            request.Resource.UnloadAsset(asset);
        }
    }

    private void OnLoadAssetFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData)
    {
        if (IsAlive)
        {
            m_Owner.FireFailure(this, assetName, errorMessage, ((ReadRequest)userData!).UserData);
        }
        else
        {
            LogDroppedRead(assetName);
        }
    }

    /// <summary>No event follows a read of a destroyed table, so whoever waits for one learns why from the log.</summary>
    private void LogDroppedRead(string assetName) =>
        Log.Warning("Data table '{0}' was destroyed while '{1}' was being read; the read is dropped and no load event follows.", FullName, assetName);

    /// <summary>Adds the asset's rows; returns null, or the message naming the row that failed.</summary>
    private string? Parse(string assetName, TextAsset asset, object? userData)
    {
        int rowNumber = 0;
        try
        {
            if (DataTableFraming.IsBinaryAsset(assetName))
            {
                byte[] bytes = asset.Bytes;
                using IEnumerator<DataTableFraming.BinaryRecord> records = DataTableFraming.EnumerateBinaryRecords(bytes).GetEnumerator();
                while (true)
                {
                    // Counted before MoveNext because reading a record's length can itself throw.
                    // If the third length is bad, the error names row 3, not row 2.
                    rowNumber++;
                    if (!records.MoveNext())
                    {
                        break;
                    }

                    DataTableFraming.BinaryRecord record = records.Current;
                    T row = CreateRow();
                    if (!row.ParseDataRow(bytes, record.StartIndex, record.Length, userData))
                    {
                        return RowError(assetName, rowNumber, "Data row can not be parsed.");
                    }

                    if (!TryAdd(row))
                    {
                        return RowError(assetName, rowNumber, Text.Format("Data row id '{0}' is repeated.", row.Id));
                    }
                }
            }
            else
            {
                foreach (DataTableFraming.TextRow line in DataTableFraming.EnumerateTextRows(asset.Text))
                {
                    // This is the line in the asset, not a count of rows: with a '#' line first
                    // and an empty line second, the first data row is reported as row 3.
                    rowNumber = line.LineNumber;
                    T row = CreateRow();
                    if (!row.ParseDataRow(line.Text, userData))
                    {
                        return RowError(assetName, rowNumber, "Data row can not be parsed.");
                    }

                    if (!TryAdd(row))
                    {
                        return RowError(assetName, rowNumber, Text.Format("Data row id '{0}' is repeated.", row.Id));
                    }
                }
            }
        }
        catch (Exception e)
        {
            // Exceptions from row parsing, the row factory or the framing become an error message
            // here. Row 0 means the failure came before the first row was reached.
            return RowError(assetName, rowNumber, e.Message);
        }

        return null;
    }

    private T CreateRow() => (T)m_Owner.CreateRow(typeof(T));

    private bool TryAdd(T row)
    {
        // The first row with an id wins. Rows from earlier reads count too, so reading the same
        // asset again into a filled table fails at its first repeated id.
        if (!m_Rows.TryAdd(row.Id, row))
        {
            return false;
        }

        m_Order.Add(row);
        // The next GetAllDataRows builds a new array; arrays handed out earlier keep their old
        // contents.
        m_AllRows = null;
        return true;
    }

    private static string RowError(string assetName, int rowNumber, string cause) =>
        Text.Format("Data table '{0}' row {1}: {2}", assetName, rowNumber, cause);

    /// <summary>
    /// Keeps the component that loaded the asset, so the same one unloads it. StartedAt is a
    /// Stopwatch timestamp, not a clock time.
    /// </summary>
    private sealed record ReadRequest(ResourceComponent Resource, object? UserData, long StartedAt);
}
