namespace Vantorel.Framework;

/// <summary>A table of rows of one row type, keyed by row id.</summary>
public interface IDataTable
{
    /// <summary>The row type.</summary>
    Type Type { get; }

    /// <summary>The instance name; empty for a global table.</summary>
    string Name { get; }

    /// <summary>The row type's full name, followed by '.' and the instance name when there is one.</summary>
    string FullName { get; }

    int Count { get; }

    bool HasDataRow(int id);

    DataRowBase? GetDataRowBase(int id);

    /// <summary>Every row in the order in which it was added (the order of the asset).</summary>
    DataRowBase[] GetAllDataRowBases();

    /// <summary>Loads the asset through the resource manager and adds its rows; the outcome is announced by the load events.</summary>
    void ReadData(string assetName, int priority, object? userData);
}
