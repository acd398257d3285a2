namespace Vantorel.Framework;

/// <summary>Fired when a data table has read every row of its asset.</summary>
public sealed class LoadDataTableSuccessEventArgs : GameEventArgs<LoadDataTableSuccessEventArgs>
{
    public string DataTableAssetName { get; private set; } = string.Empty;

    /// <summary>Seconds from the read request to the last row.</summary>
    public float Duration { get; private set; }

    public IDataTable? DataTable { get; private set; }

    public static LoadDataTableSuccessEventArgs Create(string dataTableAssetName, IDataTable dataTable, float duration, object? userData)
    {
        LoadDataTableSuccessEventArgs e = Acquire(userData);
        e.DataTableAssetName = dataTableAssetName;
        e.DataTable = dataTable;
        e.Duration = duration;
        return e;
    }

    protected override void ClearFields()
    {
        DataTableAssetName = string.Empty;
        DataTable = null;
        Duration = 0f;
    }
}
