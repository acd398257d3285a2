namespace Vantorel.Framework;

/// <summary>Fired when a data table has read every row of its asset.</summary>
public sealed class LoadDataTableSuccessEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(LoadDataTableSuccessEventArgs).GetHashCode();

    public override int Id => EventId;

    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds from the read request to the last row.</summary>
    public float Duration { get; private set; }

    public object? UserData { get; private set; }

    public IDataTable? DataTable { get; private set; }

    public static LoadDataTableSuccessEventArgs Create(string dataTableAssetName, IDataTable dataTable, float duration, object? userData)
    {
        LoadDataTableSuccessEventArgs e = ReferencePool.Acquire<LoadDataTableSuccessEventArgs>();
        e.DataTableAssetName = dataTableAssetName;
        e.DataTable = dataTable;
        e.Duration = duration;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DataTableAssetName = string.Empty;
        DataTable = null;
        Duration = 0f;
        UserData = null;
    }
}
