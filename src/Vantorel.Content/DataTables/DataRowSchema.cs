namespace Vantorel;

/// <summary>The declared columns of a row type, the row id first; generated from the row declaration.</summary>
public sealed class DataRowSchema
{
    private readonly DataColumn[] m_Columns;

    public DataRowSchema(Type rowType, DataColumn[] columns)
    {
        ArgumentNullException.ThrowIfNull(rowType);
        ArgumentNullException.ThrowIfNull(columns);
        RowType = rowType;
        m_Columns = columns;
        TypeName = rowType.Name.StartsWith("DR", StringComparison.Ordinal) ? rowType.Name[2..] : rowType.Name;
        foreach (DataColumn column in columns)
        {
            LastColumnIndex = Math.Max(LastColumnIndex, column.ColumnIndex);
        }
    }

    public Type RowType { get; }

    /// <summary>The table type name: the class name without "DR".</summary>
    public string TypeName { get; }

    /// <summary>Every field in declaration order, <c>Id</c> (column 1) first; the binary row holds them in this order.</summary>
    public IReadOnlyList<DataColumn> Columns => m_Columns;

    /// <summary>The highest text column index read; a text row needs one column more than this.</summary>
    public int LastColumnIndex { get; }

    public DataColumn this[int field] => m_Columns[field];
}
