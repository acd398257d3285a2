namespace Vantorel.Framework;

/// <summary>Fired when a data table's asset is missing or one of its rows fails; rows read before that stay.</summary>
public sealed class LoadDataTableFailureEventArgs : GameEventArgs<LoadDataTableFailureEventArgs>
{
    public string DataTableAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public IDataTable? DataTable { get; private set; }

    public static LoadDataTableFailureEventArgs Create(string dataTableAssetName, IDataTable dataTable, string errorMessage, object? userData)
    {
        LoadDataTableFailureEventArgs e = Acquire(userData);
        e.DataTableAssetName = dataTableAssetName;
        e.DataTable = dataTable;
        e.ErrorMessage = errorMessage;
        return e;
    }

    protected override void ClearFields()
    {
        DataTableAssetName = string.Empty;
        DataTable = null;
        ErrorMessage = string.Empty;
    }
}
