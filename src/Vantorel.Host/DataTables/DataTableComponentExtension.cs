namespace Vantorel;

/// <summary>Loads and destroys data tables by table name ("Type" or "Type_Instance"); see <see cref="DataTableExtension"/>.</summary>
public static class DataTableComponentExtension
{
    /// <summary>
    /// Creates the table named by <paramref name="dataTableName"/> and asks it to read its asset; the outcome is
    /// announced by the data table events. An invalid name or unknown type name logs a warning and does nothing.
    /// </summary>
    public static void LoadDataTable(this DataTableComponent dataTableComponent, string? dataTableName, string dataTableAssetName, object? userData)
    {
        ArgumentNullException.ThrowIfNull(dataTableComponent);
        if (!DataTableExtension.TryResolveDataTableName(dataTableName, out Type? dataRowType, out string? name))
        {
            return;
        }

        dataTableComponent.RowFactory ??= DataRowRegistry.Create;
        IDataTable dataTable = dataTableComponent.CreateDataTable(dataRowType, name);
        dataTable.ReadData(dataTableAssetName, Constant.AssetPriority.DataTableAsset, userData);
    }

    /// <summary>Destroys the table named by <paramref name="dataTableName"/>; false if the name is invalid or there is no such table.</summary>
    public static bool DestroyDataTable(this DataTableComponent dataTableComponent, string? dataTableName, string? dataTableAssetName)
    {
        ArgumentNullException.ThrowIfNull(dataTableComponent);
        return DataTableExtension.TryResolveDataTableName(dataTableName, out Type? dataRowType, out string? name)
            && dataTableComponent.DestroyDataTable(dataRowType, name);
    }
}
