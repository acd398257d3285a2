/*
 * Compiles small C# sources in memory with DataRowGenerator attached, then checks what it reports
 * and how its code behaves at run time. Each test hands source to Run, which returns the
 * generator's diagnostics and the compilation with the generated code added. The mistake and
 * suffix tests stop there and inspect diagnostics or symbols. The round-trip test goes on to Load,
 * creates rows by reflection, and moves values from text to binary and back with the help of
 * Write.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vantorel.Framework;

namespace Vantorel.Host.Generators.Tests;

public sealed class DataRowGeneratorTests
{
    /// <summary>
    /// Ends in a file-scoped namespace, so the rows declared after it live in Vantorel and are
    /// looked up by full names such as "Vantorel.DRLine".
    /// </summary>
    private const string Header = "using System.Numerics;\nusing Vantorel.Framework;\nnamespace Vantorel;\n";

    /// <summary>
    /// Each case breaks one rule. For example, VDR007 numbers a group V_1, V_3 with a gap at 2, and
    /// VDR008 mixes int and string within one group.
    /// </summary>
    [Theory]
    [InlineData("VDR001", "[DataRowType] public sealed class DRA : DataRowBase { }")]
    [InlineData("VDR001", "[DataRowType] public sealed partial class DRA { }")]
    [InlineData("VDR002", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(1)] public partial int X { get; } }")]
    [InlineData("VDR003", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(4)] public partial int X { get; } [Column(4)] public partial int Y { get; } }")]
    [InlineData("VDR004", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(3)] public partial int? X { get; } }")]
    [InlineData("VDR004", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(3)] public partial int[][]? X { get; } }")]
    [InlineData("VDR004", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(3)] public partial object X { get; } }")]
    [InlineData("VDR005", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(3)] public int X { get; } }")]
    [InlineData("VDR005", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(3)] public partial int X { get; set; } }")]
    [InlineData("VDR006", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(3)] public partial int[] X { get; } }")]
    [InlineData("VDR007", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(3)] public partial int V_1 { get; } [Column(4)] public partial int V_3 { get; } }")]
    [InlineData("VDR008", "[DataRowType] public sealed partial class DRA : DataRowBase { [Column(3)] public partial int V_1 { get; } [Column(4)] public partial string V_2 { get; } }")]
    [InlineData("VDR009", "[DataRowType] public sealed partial class Row_A : DataRowBase { [Column(3)] public partial int X { get; } }")]
    [InlineData("VDR010", "public sealed class A { [Column(3)] public int X { get; } }")]
    public void DeclarationMistakesAreReported(string id, string declaration)
    {
        (_, ImmutableArray<Diagnostic> diagnostics) = Run(Header + declaration);
        // Distinct lets one mistake be reported more than once, but a second id fails the case.
        // Run returns the generator's diagnostics only, so compiler errors in the faulty source
        // play no part here.
        Assert.Equal([id], diagnostics.Select(d => d.Id).Distinct());
    }

    [Fact]
    public void NonNumericSuffixesAreNoGroup()
    {
        (Compilation output, ImmutableArray<Diagnostic> diagnostics) = Run(Header +
            "[DataRowType] public sealed partial class DRLine : DataRowBase { [Column(2)] public partial Vector3 Line_Point { get; } [Column(3)] public partial int Role_1 { get; } }");

        Assert.Empty(diagnostics);
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity == DiagnosticSeverity.Error));
        INamedTypeSymbol row = output.GetTypeByMetadataName("Vantorel.DRLine")!;
        // The suffix of Line_Point is not a number, so it stays a plain column, while Role_1 forms
        // a group of one and gains a Role_Count.
        Assert.Empty(row.GetMembers("Line_Count"));
        Assert.Single(row.GetMembers("Role_Count"));
    }

    [Fact]
    public void EveryValueTypeRoundTripsThroughTheGeneratedParsers()
    {
        // This array and the next two are parallel: index i gives a type, its single cell and its
        // array cell. The types must keep the order of DataValueKind, one per value, because the
        // last assertion compares the kinds in sequence.
        string[] types = ["int", "uint", "long", "ulong", "short", "ushort", "byte", "sbyte", "float", "double", "decimal", "bool", "char", "string", "System.DateTime",
            "Vector2", "Vector3", "Vector4", "Quaternion", "Vantorel.Engine.Rect", "Vantorel.Engine.Color", "Color32"];
        string[] texts = ["-5", "7", "-9000000000", "9000000000", "-300", "65535", "200", "-100", "1.5", "-2.25", "3.125", "True", "é", " a b ", "2024-01-02T03:04:05",
            "1,2", "1,2,3", "1,2,3,4", "0,0,0,1", "1,2,30,40", "1,0.5,0,1", "255,128,0,1"];
        string[] arrays = ["1,-1", "4", "-1", "1,2", "-3", "3", "0,255", "-1", "1.5", "2", "-1.5", "true,false", "a,b", "a,,b", "0001-01-01",
            "1,2|3,4", "1,2,3", "1,2,3,4", "0,0,0,1", "1,2,3,4", "1,1,1,1", "1,2,3,4|5,6,7,8"];
        var declaration = new System.Text.StringBuilder(Header + "[DataRowType] public sealed partial class DRAll : DataRowBase {\n");
        // Two cells precede the declared columns, and cell 1 holds the text that must come back as
        // Id.
        var cells = new List<string> { "", "42" };
        for (int i = 0; i < types.Length; i++)
        {
            declaration.Append($"[Column({cells.Count})] public partial {types[i]} S{i} {{ get; }}\n");
            cells.Add(texts[i]);
            // The array column skips one index to leave room for the "remark" cell: for i = 0, S0
            // is column 2, the remark 3 and A0 4; for i = 1 they are 5, 6 and 7. A parser that
            // ignored column numbers would read the remark.
            declaration.Append($"[Column({cells.Count + 1})] public partial {types[i]}[]? A{i} {{ get; }}\n");
            cells.Add("remark");
            cells.Add(arrays[i]);
        }

        (Compilation output, ImmutableArray<Diagnostic> diagnostics) = Run(declaration.Append('}').ToString());
        Assert.Empty(diagnostics);
        Type rowType = Load(output).GetType("Vantorel.DRAll")!;

        var text = (DataRowBase)Activator.CreateInstance(rowType)!;
        Assert.True(text.ParseDataRow(string.Join('\t', cells), null));
        byte[] bytes = Write(text);
        var binary = (DataRowBase)Activator.CreateInstance(rowType)!;
        Assert.True(binary.ParseDataRow(bytes, 0, bytes.Length, null));

        Assert.Equal(42, binary.Id);
        Assert.Equal(bytes, Write(binary));
        // The "or" is part of the pattern, so the digit test applies to names starting with either
        // letter.
        foreach (PropertyInfo property in rowType.GetProperties().Where(p => p.Name[0] is 'S' or 'A' && char.IsDigit(p.Name[1])))
        {
            Assert.Equal(property.GetValue(text), property.GetValue(binary));
        }

        Assert.Equal(" a b ", rowType.GetProperty("S13")!.GetValue(binary));
        Assert.Equal(new[] { "a", "", "b" }, rowType.GetProperty("A13")!.GetValue(binary));
        DataRowSchema schema = ((IDeclaredDataRow)binary).Schema;
        // One leading column plus a single and an array column per type gives 1 + 2 * 22 = 45; the
        // remark cells have no column.
        Assert.Equal(1 + 2 * types.Length, schema.Columns.Count);
        Assert.Equal(Enum.GetValues<DataValueKind>(), schema.Columns.Skip(1).Where(c => !c.IsArray).Select(c => c.Kind));
    }

    private static byte[] Write(DataRowBase row)
    {
        using var stream = new MemoryStream();
        // Disposing the writer flushes it and closes the stream, on which MemoryStream.ToArray
        // still works.
        using (var writer = new BinaryWriter(stream))
        {
            ((IDeclaredDataRow)row).WriteDataRow(writer);
        }

        return stream.ToArray();
    }

    private static (Compilation Output, ImmutableArray<Diagnostic> GeneratorDiagnostics) Run(string source)
    {
        var parseOptions = new CSharpParseOptions(LanguageVersion.Latest);
        // The running host's own assembly paths serve as references; Distinct drops the project
        // assemblies that are already among them.
        IEnumerable<MetadataReference> references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Concat([typeof(DataRowBase).Assembly.Location, typeof(DataColumn).Assembly.Location, typeof(Engine.Rect).Assembly.Location])
            .Distinct()
            .Select(path => MetadataReference.CreateFromFile(path));
        CSharpCompilation compilation = CSharpCompilation.Create(
            "RowsUnderTest",
            [CSharpSyntaxTree.ParseText(source, parseOptions)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable));
        CSharpGeneratorDriver.Create([new DataRowGenerator().AsSourceGenerator()], parseOptions: parseOptions)
            .RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        return (output, diagnostics);
    }

    private static Assembly Load(Compilation compilation)
    {
        using var stream = new MemoryStream();
        Microsoft.CodeAnalysis.Emit.EmitResult result = compilation.Emit(stream);
        Assert.True(result.Success, string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        // Emit leaves the position at the end, and loading reads from the current position.
        stream.Position = 0;
        return new AssemblyLoadContext("rows-under-test", isCollectible: true).LoadFromStream(stream);
    }
}
