namespace Vantorel.Framework;

/// <summary>Fired when a data table's asset is missing or one of its rows fails; rows read before that stay.</summary>
public sealed class LoadDataTableFailureEventArgs : GameEventArgs
{
    public static readonly int EventId = typeof(LoadDataTableFailureEventArgs).GetHashCode();

    public override int Id => EventId;

    public string DataTableAssetName { get; private set; } = string.Empty;

    public string ErrorMessage { get; private set; } = string.Empty;

    public object? UserData { get; private set; }

    public IDataTable? DataTable { get; private set; }

    public static LoadDataTableFailureEventArgs Create(string dataTableAssetName, IDataTable dataTable, string errorMessage, object? userData)
    {
        LoadDataTableFailureEventArgs e = ReferencePool.Acquire<LoadDataTableFailureEventArgs>();
        e.DataTableAssetName = dataTableAssetName;
        e.DataTable = dataTable;
        e.ErrorMessage = errorMessage;
        e.UserData = userData;
        return e;
    }

    public override void Clear()
    {
        DataTableAssetName = string.Empty;
        DataTable = null;
        ErrorMessage = string.Empty;
        UserData = null;
    }
}
