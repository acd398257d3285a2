/*
 * Turns text data tables into binary assets made of length-prefixed rows. CompileAll sends each
 * source it finds through the private CompileFile, which reads the file, calls Compile and hands
 * the result to CompiledAssetWriter to report or write. Compile picks the row type from the table
 * name, then checks, parses and serializes one row after another. Row errors gather in a list
 * instead of ending the run, and a single one leaves the table without output bytes.
 */
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Tools.DataTables;

/// <summary>
/// Compiles text tables ("Assets/GameMain/DataTables/**/Name.txt") into the binary ".bytes" asset next to them,
/// through the generated row declarations: each text row is parsed by its row type and written back with
/// <see cref="IDeclaredDataRow.WriteDataRow"/>.
/// </summary>
public static class TableCompiler
{
    public const string SourceFolder = "Assets/GameMain/DataTables";

    /// <summary>The text table sources under an asset root, in ordinal path order.</summary>
    public static IReadOnlyList<string> FindSources(string assetRoot)
    {
        string folder = Path.Combine(assetRoot, SourceFolder);
        // A missing folder counts as having no tables, so CompileAll then reports zero tables and
        // returns 0.
        if (!Directory.Exists(folder))
        {
            return [];
        }

        List<string> sources = [.. Directory.EnumerateFiles(folder, "*.txt", SearchOption.AllDirectories)];
        // The file system promises no order; sorting keeps the order of messages the same from run
        // to run.
        sources.Sort(StringComparer.Ordinal);
        return sources;
    }

    /// <summary>The ".bytes" asset compiled from a ".txt" source.</summary>
    public static string TargetOf(string source) => Path.ChangeExtension(source, ".bytes");

    /// <summary>Compiles a table's text. Errors read "label:line:column: expected type, got 'text'".</summary>
    public static TableCompileResult Compile(string tableName, byte[] source, string label) =>
        Compile(tableName, new TextAsset(label, source).Text, label);

    public static TableCompileResult Compile(string tableName, string text, string label)
    {
        var errors = new List<string>();
        // Only the part before the underscore selects the row class, so "Monster" and
        // "Monster_Boss" share one. "A_B_C" (three parts) and "_B" (empty first part) are rejected
        // below.
        string[] parts = tableName.Split('_');
        string className = DataTableExtension.DataRowClassPrefixName + parts[0];
        if (parts.Length > 2 || parts[0].Length == 0)
        {
            errors.Add(Text.Format("{0}: table name '{1}' is invalid.", label, tableName));
            return new TableCompileResult([], 0, errors);
        }

        if (!DataRowRegistry.TryGetRowType(className, out Type? rowType))
        {
            errors.Add(Text.Format("{0}: there is no row type '{1}' for table '{2}'.", label, className, tableName));
            return new TableCompileResult([], 0, errors);
        }

        DataRowSchema schema = DataRowRegistry.GetSchema(rowType);
        // Maps each accepted id to its line, so that a repeat can name the first use.
        var ids = new Dictionary<int, int>();
        using var output = new MemoryStream();
        // Rows are built here first because the length goes before the body and is known only once
        // the row is written.
        using var record = new MemoryStream();
        using var recordWriter = new BinaryWriter(record);
        using var outputWriter = new BinaryWriter(output);
        int rows = 0;
        foreach (DataTableFraming.TextRow line in DataTableFraming.EnumerateTextRows(text))
        {
            // Runs before the row parse, which can add only one message per row.
            if (!CheckCells(schema, line, label, errors))
            {
                continue;
            }

            DataRowBase row = DataRowRegistry.Create(rowType);
            // Cells that pass one by one can still fail as a row. Other exception types are not
            // caught and end the whole compile.
            try
            {
                row.ParseDataRow(line.Text, null);
            }
            catch (Exception e) when (e is FormatException or OverflowException or FrameworkException)
            {
                errors.Add(Text.Format("{0}:{1}: {2}", label, line.LineNumber, e.Message));
                continue;
            }

            if (!ids.TryAdd(row.Id, line.LineNumber))
            {
                errors.Add(Text.Format("{0}:{1}:1: repeated id '{2}' (first on line {3})", label, line.LineNumber, row.Id, ids[row.Id]));
                continue;
            }

            // Empties the shared buffer; otherwise each record would also contain the rows before
            // it.
            record.SetLength(0);
            ((IDeclaredDataRow)row).WriteDataRow(recordWriter);
            recordWriter.Flush();
            outputWriter.Write7BitEncodedInt32((int)record.Length);
            // GetBuffer returns the whole backing array, which can be longer than the content, so
            // the length is passed along.
            outputWriter.Write(record.GetBuffer(), 0, (int)record.Length);
            rows++;
        }

        outputWriter.Flush();
        // The count covers the rows that passed even when there are errors, while the bytes are
        // all or nothing.
        return new TableCompileResult(errors.Count == 0 ? output.ToArray() : [], rows, errors);
    }

    /// <summary>Parses every cell of a row on its own, so that every bad cell is reported.</summary>
    private static bool CheckCells(DataRowSchema schema, DataTableFraming.TextRow line, string label, List<string> errors)
    {
        string[] cells = DataTableExtension.SplitDataRow(line.Text);
        bool valid = true;
        foreach (DataColumn column in schema.Columns)
        {
            // With three cells, a column of index 3 is reported as missing. The last number in
            // these messages is that zero-based cell index, not a character position.
            if (column.ColumnIndex >= cells.Length)
            {
                errors.Add(Text.Format("{0}:{1}:{2}: expected {3}, got no column", label, line.LineNumber, column.ColumnIndex, column.TypeName));
                valid = false;
                continue;
            }

            string cell = cells[column.ColumnIndex];
            try
            {
                // The parsed value is dropped; only whether it throws matters here.
                column.ParseText(cell);
            }
            catch (Exception e) when (e is FormatException or OverflowException)
            {
                errors.Add(Text.Format("{0}:{1}:{2}: expected {3}, got '{4}'", label, line.LineNumber, column.ColumnIndex, column.TypeName, cell));
                valid = false;
            }
        }

        return valid;
    }

    /// <summary>Compiles one source into a target file, written only when its content changes. Returns the exit code.</summary>
    public static int CompileFile(string source, string target, TextWriter output, TextWriter error) =>
        CompiledAssetWriter.ExitCodeOf(CompileFile(source, target, output, error, out _));

    /// <summary>Compiles every source under an asset root. Returns the exit code: 1 if any table has errors.</summary>
    public static int CompileAll(string assetRoot, TextWriter output, TextWriter error)
    {
        IReadOnlyList<string> sources = FindSources(assetRoot);
        var outcomes = new List<CompileOutcome>(sources.Count);
        int rows = 0;
        foreach (string source in sources)
        {
            outcomes.Add(CompileFile(source, TargetOf(source), output, error, out int rowCount));
            rows += rowCount;
        }

        return CompiledAssetWriter.FinishAll(outcomes, rows, "data tables", "rows", Path.Combine(assetRoot, SourceFolder), output, error);
    }

    private static CompileOutcome CompileFile(string source, string target, TextWriter output, TextWriter error, out int rowCount)
    {
        rowCount = 0;
        if (!File.Exists(source))
        {
            error.WriteLine(Text.Format("{0}: file not found.", source));
            return CompileOutcome.Failed;
        }

        // The file name chooses the row type, and the path serves as the label that starts each
        // error.
        TableCompileResult result = Compile(Path.GetFileNameWithoutExtension(source), File.ReadAllBytes(source), source);
        rowCount = result.RowCount;
        return CompiledAssetWriter.Finish(result.Succeeded, result.Errors, result.Bytes, target, Text.Format("{0}: {1} rows", source, result.RowCount), output, error);
    }
}
