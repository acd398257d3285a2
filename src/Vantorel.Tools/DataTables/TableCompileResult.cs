namespace Vantorel.Tools.DataTables;

/// <summary>The outcome of compiling one text table: the binary asset, or every bad cell.</summary>
public sealed record TableCompileResult(byte[] Bytes, int RowCount, IReadOnlyList<string> Errors)
{
    public bool Succeeded => Errors.Count == 0;
}
