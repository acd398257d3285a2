/*
 * Checks that data rows from a separately compiled library reach scripts through an assembly
 * attribute in the host. Run compiles source in memory with the binding and row generators, Emit
 * turns the result into bytes, and Bindings loads those bytes and reads the script type
 * descriptions by reflection. The main test builds the same rows both ways, exported from the
 * library and marked directly in the host, and compares them as text. The others look at the
 * generated code that hides a row and at the errors for wrong types in the attribute.
 */
using System.Collections.Immutable;
using System.Reflection;
using System.Runtime.Loader;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Vantorel.Framework;
using Vantorel.Host.Generators.Scripts;
using Vantorel.Scripting;
using Vantorel.Scripting.Binding;

namespace Vantorel.Host.Generators.Tests;

/// <summary>
/// Rows compiled into an assembly that knows nothing of scripting, published by the host with
/// [assembly: ScriptDataRows]: they must reach scripts exactly as the same rows marked [ScriptType] would.
/// </summary>
public sealed class DataRowExportTests
{
    /// <summary>
    /// Source shared by both ways of publishing. The marker comment after DataRowType does nothing
    /// in the library; replacing it with ", ScriptType" marks DRWick for scripts, while DRSecret
    /// has no marker and stays unpublished.
    /// </summary>
    private const string Rows = """
        /// <summary>A wick of the row library; <c>Glow_1</c> and <c>Glow_2</c> are its heat.</summary>
        [DataRowType/*ScriptType*/]
        public sealed partial class DRWick : DataRowBase
        {
            /// <summary>Shown on the tag.</summary>
            [Column(2)] public partial string Title { get; }
            [Column(3)] public partial int Glow_1 { get; }
            [Column(4)] public partial int Glow_2 { get; }
            [Column(5)] public partial float[]? Heat { get; }
        }

        [DataRowType]
        public sealed partial class DRSecret : DataRowBase
        {
            [Column(2)] public partial int Code { get; }
        }
        """;

    /// <summary>
    /// Compiled on first use and shared by the tests. Lazy also caches an exception, so a library
    /// that fails to build fails each test that asks for it.
    /// </summary>
    private static readonly Lazy<byte[]> s_RowLibrary = new(() =>
    {
        (Compilation output, ImmutableArray<Diagnostic> diagnostics) = Run("RowLibrary", "using Vantorel.Framework;\nnamespace Vantorel;\n" + Rows, withScripting: false);
        Assert.Empty(diagnostics);
        // The library must come out without generated script code, or the host's attribute would
        // not be what publishes the rows.
        Assert.DoesNotContain(output.SyntaxTrees, t => t.FilePath.Contains("Script", StringComparison.Ordinal));
        return Emit(output);
    });

    [Fact]
    public void ExportedRowsMatchRowsMarkedScriptType()
    {
        // Type names are written in full because this source has no using directives.
        const string Export = "[assembly: Vantorel.ScriptDataRows(typeof(Vantorel.DRWick), Hidden = new[] { typeof(Vantorel.DRSecret) })]";
        IReadOnlyDictionary<string, ScriptTypeInfo> exported = Bindings(Export, MetadataReference.CreateFromImage(s_RowLibrary.Value));
        IReadOnlyDictionary<string, ScriptTypeInfo> declared = Bindings("using Vantorel.Framework;\nusing Vantorel.Scripting;\nnamespace Vantorel;\n" + Rows.Replace("/*ScriptType*/", ", ScriptType", StringComparison.Ordinal));

        // DRSecret is named as hidden and so must not get a binding.
        Assert.Equal(["DRWick"], exported.Keys);
        Assert.Equal(Describe(declared["DRWick"]), Describe(exported["DRWick"]));
        List<string> wick = Describe(exported["DRWick"]);
        // The library is passed as a bare image with no documentation file, so the summary has to
        // travel inside the assembly. The c tags are reduced to their text.
        Assert.Equal("DRWick : DataRowBase 'A wick of the row library; Glow_1 and Glow_2 are its heat.'", wick[0]);
        Assert.Contains("Property Title: string r 'Shown on the tag.'", wick);
        // The numbered columns Glow_1 and Glow_2 are also offered as one method that takes an
        // index.
        Assert.Contains("Method GetGlow_At: (index: integer) -> integer r 'The Glow_ column at index (from 0).'", wick);
        // Members that serve row parsing must not show up in scripts.
        Assert.DoesNotContain(wick, m => m.Contains("ParseDataRow", StringComparison.Ordinal) || m.Contains("RowSchema", StringComparison.Ordinal));
    }

    [Fact]
    public void HiddenRowsAreKeptFromScriptsAtRunTime()
    {
        const string Export = "[assembly: Vantorel.ScriptDataRows(typeof(Vantorel.DRWick), Hidden = new[] { typeof(Vantorel.DRSecret) })]";
        (Compilation output, ImmutableArray<Diagnostic> diagnostics) = Run("RowHost", Export, withScripting: true, MetadataReference.CreateFromImage(s_RowLibrary.Value));

        Assert.Empty(diagnostics);
        // Single also fails when the file is missing or generated twice. The test reads the
        // generated call and does not run it.
        string hide = output.SyntaxTrees.Single(t => t.FilePath.EndsWith("ScriptHiddenDataRows.g.cs", StringComparison.Ordinal)).ToString();
        Assert.Contains("ScriptTypeRegistry.Hide(typeof(global::Vantorel.DRSecret));", hide);
    }

    /// <summary>
    /// The first case exports a type that is not a data row, the second puts such a type in the
    /// hidden list; each has its own error id.
    /// </summary>
    [Theory]
    [InlineData("VSB009", "[assembly: Vantorel.ScriptDataRows(typeof(System.Text.StringBuilder))]")]
    [InlineData("VSB010", "[assembly: Vantorel.ScriptDataRows(typeof(Vantorel.DRWick), Hidden = new[] { typeof(string) })]")]
    public void ExportMistakesAreReported(string id, string export)
    {
        (Compilation output, ImmutableArray<Diagnostic> diagnostics) = Run("RowHost", export, withScripting: true, MetadataReference.CreateFromImage(s_RowLibrary.Value));

        // Distinct allows the same mistake to be reported more than once but lets no other id
        // through.
        Assert.Equal([id], diagnostics.Select(d => d.Id).Distinct());
        // The location must point somewhere, so that the author of the attribute can find the
        // mistake.
        Assert.All(diagnostics, d => Assert.True(d.Severity == DiagnosticSeverity.Error && d.Location != Location.None, d.ToString()));
        // The compilation must stay free of errors and warnings, so a bad export yields the
        // generator's own message and no broken code on top.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
    }

    /// <summary>
    /// Flattens a type into comparable lines: first name, base and summary, then one line per
    /// member such as "Property Title: string r 'Shown on the tag.'". Members without a type list
    /// their signatures, parted by " | ".
    /// </summary>
    private static List<string> Describe(ScriptTypeInfo info) =>
        [info.Name + " : " + info.BaseName + " '" + info.Summary + "'", .. info.Members.Select(m =>
            m.Kind + " " + m.Name + ": " + (m.Type ?? string.Join(" | ", m.Signatures.Select(s =>
                "(" + string.Join(", ", s.Parameters.Select(p => p.Name + ": " + p.Type)) + ") -> " + string.Join(", ", s.Returns))))
            + (m.CanWrite ? " rw" : " r") + " '" + m.Summary + "'")];

    private static IReadOnlyDictionary<string, ScriptTypeInfo> Bindings(string source, params MetadataReference[] extra)
    {
        (Compilation output, ImmutableArray<Diagnostic> diagnostics) = Run("RowHost", source, withScripting: true, extra);
        Assert.Empty(diagnostics);

        var context = new AssemblyLoadContext("row-exports-under-test", isCollectible: true);
        // A host with extra references names the row library, which exists just as bytes. It is
        // loaded into the same context first, so the runtime can resolve that reference when the
        // host's types are read.
        if (extra.Length > 0)
        {
            context.LoadFromStream(new MemoryStream(s_RowLibrary.Value));
        }

        Assembly assembly = context.LoadFromStream(new MemoryStream(Emit(output)));
        // Generated bindings are found by namespace and name ending, and their non-public Create
        // method is called by reflection. Two bindings with the same script name would make
        // ToDictionary throw.
        return assembly.GetTypes()
            .Where(t => t.Namespace == "Vantorel.Scripting.Generated" && t.Name.EndsWith("ScriptBinding", StringComparison.Ordinal))
            .Select(t => ((ScriptTypeBinding)t.GetMethod("Create", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null)!).Info)
            .ToDictionary(i => i.Name, StringComparer.Ordinal);
    }

    private static (Compilation Output, ImmutableArray<Diagnostic> GeneratorDiagnostics) Run(string name, string source, bool withScripting, params MetadataReference[] extra)
    {
        var parseOptions = new CSharpParseOptions(LanguageVersion.Latest);
        IEnumerable<string> ours = withScripting
            ? [typeof(ScriptFrame).Assembly.Location, typeof(ScriptDataRowsAttribute).Assembly.Location]
            : [];
        // The runtime's list of platform assembly paths supplies the base library references.
        // Distinct removes paths that the list and the added assemblies have in common.
        IEnumerable<MetadataReference> references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Concat([typeof(Engine.Component).Assembly.Location, typeof(DataRowBase).Assembly.Location, typeof(DataRowTypeAttribute).Assembly.Location])
            .Concat(ours)
            .Distinct()
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .Concat(extra);
        CSharpCompilation compilation = CSharpCompilation.Create(
            name,
            [CSharpSyntaxTree.ParseText(source, parseOptions)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
        // The driver gets the same parse options as the source, because Roslyn rejects a
        // compilation whose trees differ in language version. The returned diagnostics come from
        // the generators; compiler diagnostics are read from the output compilation.
        CSharpGeneratorDriver.Create([new ScriptBindingGenerator().AsSourceGenerator(), new DataRowGenerator().AsSourceGenerator()], parseOptions: parseOptions)
            .RunGeneratorsAndUpdateCompilation(compilation, out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        return (output, diagnostics);
    }

    private static byte[] Emit(Compilation compilation)
    {
        using var stream = new MemoryStream();
        Microsoft.CodeAnalysis.Emit.EmitResult result = compilation.Emit(stream);
        // A failed emit stops the test here with the compiler errors as its message; warnings are
        // left out.
        Assert.True(result.Success, string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return stream.ToArray();
    }
}
