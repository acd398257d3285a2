namespace Vantorel;

/// <summary>What the row generator adds to every declared row type besides its parsers.</summary>
public interface IDeclaredDataRow
{
    DataRowSchema Schema { get; }

    /// <summary>Writes the row in its binary form (without the record's length prefix).</summary>
    void WriteDataRow(BinaryWriter binaryWriter);
}
