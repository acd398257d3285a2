/*
 * Checks the script bindings that ScriptBindingGenerator writes for C# types, by compiling sources
 * in memory and examining diagnostics, generated text and the loaded binding objects. Most tests
 * share one Surface, built lazily by CompileSurface: it emits a small library, runs the generators
 * over SurfaceSource, loads both assemblies and collects the bindings by script name. The
 * describing tests turn that metadata into short strings through Describe and Signature. The
 * mistake cases call Run on their own snippets, and the caching and empty-input tests drive the
 * generator directly to see its run results.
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

public sealed class ScriptBindingGeneratorTests
{
    /// <summary>
    /// Must stay at the front of each source, since using directives have to precede assembly
    /// attributes and type declarations.
    /// </summary>
    private const string Usings = "using System;\nusing System.Collections.Generic;\nusing System.Numerics;\nusing Vantorel.Scripting;\n";

    /// <summary>A library the compilations under test reference as metadata, as the host references the engine.</summary>
    private const string LibrarySource = """
        namespace Lib;

        public enum Shade { Warm, Cold = 5 }

        /// <summary>Never read: metadata carries no summaries.</summary>
        public class Ledger
        {
            public Ledger() { }
            public Ledger(string owner) => Owner = owner;
            public void Add(int amount) { }
            public void Add(string note, int amount = 1) { }
            public int Total { get; }
            public string Owner { get; set; } = "";
            public System.Collections.Generic.IList<int> Lines { get; } = [];
        }

        public class Wick
        {
            public virtual void Burn() { }
        }
        """;

    /// <summary>
    /// One source holding the shapes of member that the expectations below refer to, so a change
    /// here usually needs a matching change in MembersAreDescribed and the layout and overload
    /// tests. Ledger and Shade are published from outside by assembly attributes, the other types
    /// by ScriptType on the declaration.
    /// </summary>
    private const string SurfaceSource = Usings + """
        using Vantorel.Engine;
        using Vantorel.Framework;

        [assembly: ScriptExport(typeof(Lib.Ledger), ".ctor", "Add", "Total", "Owner", "Lines", Name = "Book")]
        [assembly: ScriptExport(typeof(Lib.Shade))]

        namespace Vantorel;

        /// <summary>A <c>lantern</c> that
        /// burns <see cref="Fuel"/>.</summary>
        [ScriptType(Name = "Lamp")]
        public class Lantern : Component
        {
            public const int MaxFlames = 3;
            public static readonly string Kind = "oil";

            /// <summary>Litres left.</summary>
            public float Fuel;
            public readonly int Serial = 7;

            public string Label { get; set; } = "";
            public int Wick { get; private set; }
            public Color Tint { get; init; }
            public static Lantern? Brightest { get; set; }
            public Lib.Shade Shade { get; set; }
            public int? Timer { get; set; }
            public List<string> Notes { get; } = [];
            public IEnumerable<Vector3> Path => [];
            public LuaTable? Extra { get; set; }
            public Action<int>? OnLit { get; set; }
            public byte[]? Blob { get; set; }
            public Mood Mood { get; set; }
            public int Secret { set { } }

            public void Move(float x, float y, float z) { }
            public void Move(Vector3 to) { }
            public void Dim(float level) { }
            public void Dim(int steps) { }
            public void Hang(LuaTable options) { }
            public void Hang(Lantern other) { }
            public bool TryRefill(int amount, out int total, out string? note) { total = amount; note = null; return true; }
            public void Light(float intensity = 0.1f, bool flicker = false, string tag = "x", Lib.Shade shade = Lib.Shade.Cold, int? limit = null, object? payload = null, Mood mood = Mood.Angry) { }
            public static int Sum(params int[] values) => values.Length;
            public string Describe(Lantern other, Func<int, string> format, IReadOnlyList<Lib.Ledger>? books) => format(0);
            public ulong Big(ulong v, sbyte s, decimal d, uint u, long l, double x) => v;
            public Lib.Ledger Open(string? owner) => new();
            public virtual void Flare() { }
            public void Blink() { }
            public static void Blink(int times) { }

            [ScriptHidden] public void Hidden(ref int x) { }
            [Obsolete("use Light")] public void Ignite() { }
            public override string ToString() => "";
            public T Pick<T>() => default!;
            public static Lantern operator +(Lantern a, Lantern b) => a;
            public event Action? Lit { add { } remove { } }
            public int this[int i] => i;
        }

        /// <summary>Lanterns in bulk.</summary>
        [ScriptType]
        public static class LanternExtension
        {
            public static int Tally = 2;

            public static void Trim(this Lantern lantern, int length) { }
            public static void Trim(this Lantern lantern) { }
            public static void Trim(int length, Lantern lantern) { }
            public static int Count(IReadOnlyList<Lantern> lanterns) => lanterns.Count;
            public static string Title(this Lib.Ledger ledger) => ledger.Owner;
        }

        [ScriptType]
        public class Torch : Lantern
        {
            public override void Flare() { }
        }

        [ScriptType]
        public class Candle : Lib.Wick
        {
            public override void Burn() { }
        }

        [ScriptType]
        public enum Mood : byte { Calm = 1, Angry = 4 }

        [ScriptType]
        public record Note(string Text, int Weight);

        [DataRowType, ScriptType]
        public sealed partial class DRLantern : DataRowBase
        {
            /// <summary>Shown on the tag.</summary>
            [Column(2)] public partial string Title { get; }
            [Column(3)] public partial int Glow_1 { get; }
            [Column(4)] public partial int Glow_2 { get; }
            [Column(5), ScriptHidden] public partial DateTime Made { get; }
            [Column(6), ScriptHidden] public partial DateTime Stamp_1 { get; }
        }
        """;

    /// <summary>
    /// The bytes are kept because they are used twice: as a metadata reference when compiling and
    /// as the assembly loaded at run time. Both uses must see the same library.
    /// </summary>
    private static readonly Lazy<byte[]> s_Library = new(() => Emit(Compilation(LibrarySource, new CSharpParseOptions(LanguageVersion.Latest), "Lib")));
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test case, and compiling
    /// per case would be slow. Lazy also keeps an exception thrown by its factory, so a surface
    /// that fails to compile fails each test that needs it with the same error.
    /// </summary>
    private static readonly Lazy<Surface> s_Surface = new(CompileSurface);

    /// <summary>
    /// Each snippet breaks one rule. VSB006, for instance, uses "Same" and "same", so names that
    /// differ only in case collide, and VSB008 covers both a Lua keyword and a name with a dot.
    /// VSB005 asks for a member that cannot be found: "Nope", or a constructor on the static class
    /// Math.
    /// </summary>
    [Theory]
    [InlineData("VSB001", "[ScriptType] public class A { public void M(ref int x) { } }")]
    [InlineData("VSB001", "[ScriptType] public class A { public DateTime When { get; set; } }")]
    [InlineData("VSB001", "[ScriptType] public class A { public void M(char c) { } }")]
    [InlineData("VSB001", "[ScriptType] public class A { public KeyValuePair<int, int> P => default; }")]
    [InlineData("VSB001", "[ScriptType] public class A { public Span<int> M() => default; }")]
    [InlineData("VSB001", "[ScriptType] public class A { public List<byte>? Bytes; }")]
    [InlineData("VSB001", "[ScriptType] public class A { public List<int[]>? Nested; }")]
    [InlineData("VSB001", "[ScriptType] public class A { public void M(EventHandler handler) { } }")]
    [InlineData("VSB001", "[ScriptType] public class A { public ref int M() => throw null!; }")]
    [InlineData("VSB001", "[assembly: ScriptExport(typeof(System.Threading.Interlocked), \"Increment\")]")]
    [InlineData("VSB002", "public class B { } [ScriptType] public static class E { public static void M(this B b) { } }")]
    [InlineData("VSB002", "[ScriptType] public static class E { public static void M(this Vector3 v) { } }")]
    [InlineData("VSB003", "[ScriptType] public struct S { }")]
    [InlineData("VSB003", "[assembly: ScriptExport(typeof(Vector3))]")]
    [InlineData("VSB004", "[ScriptType] public class G<T> { }")]
    [InlineData("VSB004", "public class O { [ScriptType] private class P { } }")]
    [InlineData("VSB004", "[assembly: ScriptExport(typeof(List<>))]")]
    [InlineData("VSB005", "[assembly: ScriptExport(typeof(System.Text.StringBuilder), \"Nope\")]")]
    [InlineData("VSB005", "[assembly: ScriptExport(typeof(Math), \".ctor\")]")]
    [InlineData("VSB006", "[ScriptType(Name = \"Same\")] public class A { } [ScriptType(Name = \"same\")] public class B { }")]
    [InlineData("VSB007", "[assembly: ScriptExport(typeof(A))] [ScriptType] public class A { }")]
    [InlineData("VSB008", "[ScriptType(Name = \"end\")] public class A { }")]
    [InlineData("VSB008", "[ScriptType(Name = \"A.B\")] public class A { }")]
    public void DeclarationMistakesAreReportedWithoutBreakingTheBuild(string id, string declaration)
    {
        (Compilation output, ImmutableArray<Diagnostic> diagnostics) = Run(Usings + declaration);

        // Repeated reports of one id are accepted, but a different id alongside it is not.
        Assert.Equal([id], diagnostics.Select(d => d.Id).Distinct());
        Assert.All(diagnostics, d => Assert.True(d.Severity == DiagnosticSeverity.Error && d.Location != Location.None, d.ToString()));
        // Output includes the generated code, so the generator has to leave out what it rejects
        // and still produce source that compiles without warnings. The generator's own errors are
        // in the other list and do not count here.
        Assert.Empty(output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
    }

    [Fact]
    public void GeneratedCodeCompilesWithoutWarnings()
    {
        Surface surface = s_Surface.Value;

        // Also shows that ScriptHidden silences errors: the hidden method with a ref parameter and
        // the hidden DateTime columns would otherwise be reported as VSB001.
        Assert.Empty(surface.GeneratorDiagnostics);
        Assert.Empty(surface.Output.GetDiagnostics().Where(d => d.Severity >= DiagnosticSeverity.Warning));
        // Keys are script names, so Lantern appears as Lamp and Ledger as Book. Lib.Wick is absent
        // because nothing publishes it, even though Candle derives from it.
        Assert.Equal(["Book", "Candle", "DRLantern", "Lamp", "LanternExtension", "Mood", "Note", "Shade", "Torch"], surface.Bindings.Keys.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Expected strings have the form built by Describe, and null means the member must be absent.
    /// Some rules seen here: init and private setters count as read-only, byte[] is described as a
    /// string, and out parameters move to the returns, so TryRefill gives boolean, integer, string.
    /// An override is left out when the base type is published (Torch.Flare) but kept when it is
    /// not (Candle.Burn).
    /// </summary>
    [Theory]
    [InlineData("Lamp", "MaxFlames", "Field static MaxFlames: integer r")]
    [InlineData("Lamp", "Kind", "Field static Kind: string r")]
    [InlineData("Lamp", "Fuel", "Field Fuel: number rw 'Litres left.'")]
    [InlineData("Lamp", "Serial", "Field Serial: integer r")]
    [InlineData("Lamp", "Label", "Property Label: string rw")]
    [InlineData("Lamp", "Wick", "Property Wick: integer r")]
    [InlineData("Lamp", "Tint", "Property Tint: Color r")]
    [InlineData("Lamp", "Brightest", "Property static Brightest: Lamp rw")]
    [InlineData("Lamp", "Shade", "Property Shade: Shade rw")]
    [InlineData("Lamp", "Timer", "Property Timer: integer rw")]
    [InlineData("Lamp", "Notes", "Property Notes: string[] r")]
    [InlineData("Lamp", "Path", "Property Path: Vector3[] r")]
    [InlineData("Lamp", "Extra", "Property Extra: table rw")]
    [InlineData("Lamp", "OnLit", "Property OnLit: function rw")]
    [InlineData("Lamp", "Blob", "Property Blob: string rw")]
    [InlineData("Lamp", "Mood", "Property Mood: Mood rw")]
    [InlineData("Lamp", "Secret", "Property Secret: integer w")]
    [InlineData("Lamp", "Move", "Method Move: (x: number, y: number, z: number) | (to: Vector3)")]
    [InlineData("Lamp", "TryRefill", "Method TryRefill: (amount: integer) -> boolean, integer, string")]
    [InlineData("Lamp", "Light", "Method Light: (intensity: number = 0.1, flicker: boolean = false, tag: string = \"x\", shade: Shade = 5, limit: integer? = nil, payload: any? = nil, mood: Mood = 4)")]
    [InlineData("Lamp", "Sum", "Method static Sum: (values: integer[] ...) -> integer")]
    [InlineData("Lamp", "Describe", "Method Describe: (other: Lamp, format: function, books: Book[]?) -> string")]
    [InlineData("Lamp", "Big", "Method Big: (v: integer, s: integer, d: number, u: integer, l: integer, x: number) -> integer")]
    [InlineData("Lamp", "Open", "Method Open: (owner: string?) -> Book")]
    [InlineData("Lamp", "Blink", "Method Blink: () | Method static Blink: (times: integer)")]
    [InlineData("Lamp", "Ignite", "Method Ignite: ()")]
    [InlineData("LanternExtension", "Tally", "Field static Tally: integer rw")]
    [InlineData("LanternExtension", "Trim", "Method static Trim: (length: integer) | () on Lamp | Method static Trim: (length: integer, lantern: Lamp)")]
    [InlineData("LanternExtension", "Count", "Method static Count: (lanterns: Lamp[]) -> integer")]
    [InlineData("LanternExtension", "Title", "Method static Title: () -> string on Book")]
    [InlineData("Book", ".ctor", "Constructor static .ctor: () | (owner: string)")]
    [InlineData("Book", "Add", "Method Add: (amount: integer) | (note: string, amount: integer = 1)")]
    [InlineData("Book", "Total", "Property Total: integer r")]
    [InlineData("Book", "Lines", "Property Lines: integer[] r")]
    [InlineData("Torch", "Flare", null)]
    [InlineData("Candle", "Burn", "Method Burn: ()")]
    [InlineData("DRLantern", "Title", "Property Title: string r 'Shown on the tag.'")]
    [InlineData("DRLantern", "Glow_Count", "Property Glow_Count: integer r 'The number of Glow_ columns.'")]
    [InlineData("DRLantern", "GetGlow_", "Method GetGlow_: (id: integer) -> integer 'The Glow_ column numbered id (from 1).'")]
    [InlineData("DRLantern", "GetGlow_At", "Method GetGlow_At: (index: integer) -> integer 'The Glow_ column at index (from 0).'")]
    [InlineData("DRLantern", "Made", null)]
    [InlineData("DRLantern", "GetStamp_", null)]
    public void MembersAreDescribed(string type, string member, string? expected)
    {
        ScriptTypeInfo info = s_Surface.Value.Bindings[type].Info;
        // One name can have several entries: Blink has an instance and a static one, whereas the
        // two instance overloads of Move are two signatures of a single entry.
        List<ScriptMemberInfo> described = [.. info.Members.Where(m => m.Name == member)];

        // The same " | " separates entries here and signatures in Describe; a new entry is
        // recognised by its leading kind, such as "Method static Trim".
        Assert.Equal(expected, described.Count == 0 ? null : string.Join(" | ", described.Select(Describe)));
    }

    [Fact]
    public void SkippedMembersAreLeftOut()
    {
        ScriptTypeInfo lamp = s_Surface.Value.Bindings["Lamp"].Info;

        // Several spellings are tested because a symbol and its metadata differ in name: an
        // indexer is "this[]" as a symbol and "Item" in metadata, and operator + is "op_Addition".
        Assert.DoesNotContain(lamp.Members, m => m.Name is "Hidden" or "ToString" or "Pick" or "op_Addition" or "Lit" or "this[]" or "Item");
        // An exact list, so the members that the compiler adds to a record, such as Deconstruct
        // and Equals, must not appear, nor its constructor.
        Assert.Equal(["Text", "Weight"], s_Surface.Value.Bindings["Note"].Info.Members.Select(m => m.Name));
    }

    [Fact]
    public void TypesAreDescribed()
    {
        IReadOnlyDictionary<string, ScriptTypeBinding> bindings = s_Surface.Value.Bindings;

        ScriptTypeInfo lamp = bindings["Lamp"].Info;
        // The summary is flattened to plain text: the line break becomes a space, the c element
        // keeps its content and the cref becomes the bare name Fuel.
        Assert.Equal(("Vantorel.Lantern", ScriptTypeKind.Class, "A lantern that burns Fuel."), (lamp.ClrName, lamp.Kind, lamp.Summary));
        // The base is given by its script name, and only if it is published; Candle's base
        // Lib.Wick is not, hence the null below.
        Assert.Equal("Lamp", bindings["Torch"].Info.BaseName);
        Assert.Null(bindings["Candle"].Info.BaseName);
        Assert.Equal((ScriptTypeKind.Static, "Lanterns in bulk."), (bindings["LanternExtension"].Kind, bindings["LanternExtension"].Info.Summary));
        // Ledger has a summary in its source, but it reaches the generator as metadata, so the
        // result is an empty string and not null.
        Assert.Equal("", bindings["Book"].Info.Summary);

        ScriptTypeBinding mood = bindings["Mood"];
        Assert.Equal(ScriptTypeKind.Enum, mood.Kind);
        // Enum values are kept apart from members, and appear both on the binding and in its Info.
        Assert.Empty(mood.Members);
        Assert.Equal([new ScriptEnumValue("Calm", 1), new ScriptEnumValue("Angry", 4)], mood.EnumValues);
        Assert.Equal(mood.EnumValues, mood.Info.EnumValues);
        // Warm has no explicit value and so gets 0, while Cold keeps its declared 5.
        Assert.Equal([new ScriptEnumValue("Warm", 0), new ScriptEnumValue("Cold", 5)], bindings["Shade"].EnumValues);
    }

    [Fact]
    public unsafe void MembersAreHandedOverWithTheirLayout()
    {
        IReadOnlyDictionary<string, ScriptTypeBinding> bindings = s_Surface.Value.Bindings;
        // Works on the runtime binding, not on the descriptive Info. ExtensionOf is a CLR type
        // here, so the text says "on Lantern" where Describe says "on Lamp".
        static string Layout(ScriptMemberBinding m) =>
            $"{m.Kind} {m.Name}{(m.IsStatic ? " static" : "")}{(m.Setter != null ? " set" : "")}{(m.ExtensionOf is { } t ? " on " + t.Name : "")}";

        // The list fixes both content and order. The field Tally is handed over as a Property with
        // a setter, although its Info calls it a Field. Extension methods appear twice, once as a
        // plain static and once on the extended type: Title is listed alone and again on Ledger.
        Assert.Equal(
            ["Property Tally static set", "Method Trim static", "Method Trim static on Lantern", "Method Count static", "Method Title static", "Method Title static on Ledger"],
            bindings["LanternExtension"].Members.Select(Layout));
        // Overloads share one entry: the two constructors and the two Add methods yield one each.
        Assert.Equal(["Constructor .ctor static", "Method Add", "Property Total", "Property Owner set", "Property Lines"], bindings["Book"].Members.Select(Layout));
        Assert.Contains("Property Label set", bindings["Lamp"].Members.Select(Layout));
        Assert.Contains("Property Wick", bindings["Lamp"].Members.Select(Layout));
        Assert.Contains("Method Blink", bindings["Lamp"].Members.Select(Layout));
        Assert.Contains("Method Blink static", bindings["Lamp"].Members.Select(Layout));
        // Write-only members are included, so Secret must have a Function too.
        Assert.All(bindings.Values.SelectMany(b => b.Members), m => Assert.True(m.Function != null));
    }

    [Fact]
    public void OverloadsAreTriedFewestArgumentsFirstThenTheMostSpecific()
    {
        string lamp = s_Surface.Value.Source("Lamp");

        // The order in the message is the order in which overloads are tried. Move(Vector3) comes
        // first because it takes one argument against three, although the source declares it
        // second.
        Assert.Contains("frame.NoOverload(2, \"(Vector3) or (number, number, number)\")", lamp);
        // With equal argument counts the more specific type wins: Lamp before table, and integer
        // before number in the next check. Both pairs are declared the other way round in
        // SurfaceSource, so declaration order cannot produce this result.
        Assert.Contains("frame.NoOverload(2, \"(Lamp) or (table)\")", lamp);
        Assert.Contains("frame.NoOverload(2, \"(integer) or (number)\")", lamp);
        // Lantern derives from the engine's Component, so its generated code checks for a
        // destroyed object; Candle derives from the plain Lib.Wick, and the last assertion shows
        // that it gets no such check.
        Assert.Contains("if (self.IsDestroyed) throw frame.Destroyed(1, \"Lamp\");", lamp);
        // Called as statics, the extension methods take the lantern as an ordinary first argument,
        // so Trim(this Lantern) counts as one argument and is tried before the two-argument forms.
        Assert.Contains("frame.NoOverload(1, \"(Lamp) or (Lamp, integer) or (integer, Lamp)\")", s_Surface.Value.Source("LanternExtension"));
        Assert.DoesNotContain("IsDestroyed", s_Surface.Value.Source("Candle"));
    }

    [Fact]
    public void EditsThatChangeNoBindingReuseEveryOutput()
    {
        var parseOptions = new CSharpParseOptions(LanguageVersion.Latest);
        CSharpCompilation compilation = Compilation(SurfaceSource, parseOptions, "BindingsUnderTest", MetadataReference.CreateFromImage(s_Library.Value));
        // Step tracking has to be switched on, or the run result holds no tracked steps to
        // examine.
        GeneratorDriver driver = CSharpGeneratorDriver.Create(
            [new ScriptBindingGenerator().AsSourceGenerator()], parseOptions: parseOptions,
            driverOptions: new GeneratorDriverOptions(IncrementalGeneratorOutputKind.None, trackIncrementalGeneratorSteps: true));
        // Drivers are immutable and the cache lives in the returned instance, so the result must
        // be assigned back for the second run to reuse anything.
        driver = driver.RunGenerators(compilation);

        // Same length, so that no declaration moves: only a field's initial value changes.
        SyntaxTree edited = CSharpSyntaxTree.ParseText(SurfaceSource.Replace("Serial = 7;", "Serial = 8;", StringComparison.Ordinal), parseOptions);
        // The compilation has a single tree, so index 0 is the surface source. The text replaced
        // above must occur in SurfaceSource, or both runs would see equal text and the test would
        // prove nothing.
        driver = driver.RunGenerators(compilation.ReplaceSyntaxTree(compilation.SyntaxTrees[0], edited));

        List<IncrementalStepRunReason> reasons = [.. driver.GetRunResult().Results[0].TrackedOutputSteps
            .SelectMany(s => s.Value).SelectMany(s => s.Outputs).Select(o => o.Reason)];
        // Assert.All passes on an empty list, so this makes sure there was something to check.
        Assert.NotEmpty(reasons);
        // Cached means the step did not run again; Unchanged means it ran and gave an equal
        // result. Either one shows that the edit left the outputs as they were.
        Assert.All(reasons, reason => Assert.True(reason is IncrementalStepRunReason.Cached or IncrementalStepRunReason.Unchanged, reason.ToString()));
    }

    [Fact]
    public void NothingPublishedGeneratesNothing()
    {
        var parseOptions = new CSharpParseOptions(LanguageVersion.Latest);
        GeneratorDriver driver = CSharpGeneratorDriver.Create([new ScriptBindingGenerator().AsSourceGenerator()], parseOptions: parseOptions)
            .RunGenerators(Compilation("public class Plain { }", parseOptions));

        // With no published type even fixed helper source would fail this check.
        Assert.Empty(driver.GetRunResult().GeneratedTrees);
    }

    /// <summary>
    /// Renders a member as kind, optional "static", name and details, for example "Field Fuel:
    /// number rw 'Litres left.'". An empty summary adds nothing.
    /// </summary>
    private static string Describe(ScriptMemberInfo member)
    {
        string head = member.Kind + (member.IsStatic ? " static " : " ") + member.Name + ": ";
        // Properties and fields show their type and access, so a write-only one ends in "w". Other
        // kinds list their signatures, followed by the extended type if there is one; the receiver
        // is not among the parameters.
        string body = member.Kind is ScriptMemberKind.Property or ScriptMemberKind.Field
            ? member.Type + " " + (member.CanRead ? "r" : "") + (member.CanWrite ? "w" : "")
            : string.Join(" | ", member.Signatures.Select(Signature)) + (member.ExtensionOf is { } target ? " on " + target : "");
        return head + body + (member.Summary.Length > 0 ? " '" + member.Summary + "'" : "");
    }

    /// <summary>
    /// Writes a parameter as name, type, "?" if nullable, default if optional and "..." if params,
    /// so an optional int? limit gives "limit: integer? = nil". The arrow is left out when nothing
    /// is returned.
    /// </summary>
    private static string Signature(ScriptSignature signature) =>
        "(" + string.Join(", ", signature.Parameters.Select(p =>
            p.Name + ": " + p.Type + (p.Nullable ? "?" : "") + (p.Optional ? " = " + p.Default : "") + (p.IsParams ? " ..." : ""))) + ")"
        + (signature.Returns.Count > 0 ? " -> " + string.Join(", ", signature.Returns) : "");

    /// <summary>
    /// Holds the results of one compilation: the output with generated trees, what the generators
    /// reported, and the live bindings keyed by script name.
    /// </summary>
    private sealed record Surface(Compilation Output, ImmutableArray<Diagnostic> GeneratorDiagnostics, IReadOnlyDictionary<string, ScriptTypeBinding> Bindings)
    {
        /// <summary>
        /// Matches on the end of the path, and Single throws unless exactly one tree fits, so a
        /// missing or ambiguous name fails the test at once.
        /// </summary>
        public string Source(string luaName) =>
            Output.SyntaxTrees.Single(t => t.FilePath.EndsWith(luaName + ".ScriptBinding.g.cs", StringComparison.Ordinal)).ToString();
    }

    private static Surface CompileSurface()
    {
        byte[] library = s_Library.Value;
        (Compilation output, ImmutableArray<Diagnostic> diagnostics) = Run(SurfaceSource, MetadataReference.CreateFromImage(library));

        var context = new AssemblyLoadContext("script-bindings-under-test", isCollectible: true);
        // The library exists only in memory, so it has to be in the same context before the types
        // of the main assembly are resolved; Candle, for one, needs Lib.Wick as its base.
        context.LoadFromStream(new MemoryStream(library));
        Assembly assembly = context.LoadFromStream(new MemoryStream(Emit(output)));
        var bindings = new Dictionary<string, ScriptTypeBinding>(StringComparer.Ordinal);
        foreach (Type type in assembly.GetTypes().Where(t => t.Namespace == "Vantorel.Scripting.Generated" && t.Name.EndsWith("ScriptBinding", StringComparison.Ordinal)))
        {
            // Create is a non-public static method without parameters, hence the binding flags and
            // the two nulls.
            var binding = (ScriptTypeBinding)type.GetMethod("Create", BindingFlags.Static | BindingFlags.NonPublic)!.Invoke(null, null)!;
            // Add throws on a repeated script name, so two bindings cannot silently replace each
            // other.
            bindings.Add(binding.Name, binding);
        }

        return new Surface(output, diagnostics, bindings);
    }

    private static (Compilation Output, ImmutableArray<Diagnostic> GeneratorDiagnostics) Run(string source, params MetadataReference[] extra)
    {
        var parseOptions = new CSharpParseOptions(LanguageVersion.Latest);
        // Both generators are needed, since the partial properties of DRLantern get their bodies
        // from DataRowGenerator. Generators do not see each other's output, so the binding
        // generator must work out members such as Glow_Count and GetGlow_ from the declared
        // columns.
        CSharpGeneratorDriver.Create([new ScriptBindingGenerator().AsSourceGenerator(), new DataRowGenerator().AsSourceGenerator()], parseOptions: parseOptions)
            .RunGeneratorsAndUpdateCompilation(Compilation(source, parseOptions, "BindingsUnderTest", extra), out Compilation output, out ImmutableArray<Diagnostic> diagnostics);
        return (output, diagnostics);
    }

    private static CSharpCompilation Compilation(string source, CSharpParseOptions parseOptions, string name = "BindingsUnderTest", params MetadataReference[] extra)
    {
        // Distinct compares file paths, so it runs before the in-memory references, which have
        // none, are appended.
        IEnumerable<MetadataReference> references = ((string)AppContext.GetData("TRUSTED_PLATFORM_ASSEMBLIES")!)
            .Split(Path.PathSeparator)
            .Concat([typeof(ScriptFrame).Assembly.Location, typeof(Engine.Component).Assembly.Location, typeof(DataRowBase).Assembly.Location,
                typeof(DataRowTypeAttribute).Assembly.Location])
            .Distinct()
            .Select(path => (MetadataReference)MetadataReference.CreateFromFile(path))
            .Concat(extra);
        // Nullable analysis is on so that annotations such as string? reach the generator, and
        // unsafe code is allowed in the compiled result.
        return CSharpCompilation.Create(
            name,
            [CSharpSyntaxTree.ParseText(source, parseOptions)],
            references,
            new CSharpCompilationOptions(OutputKind.DynamicallyLinkedLibrary, nullableContextOptions: NullableContextOptions.Enable, allowUnsafe: true));
    }

    /// <summary>
    /// On failure the compiler's errors become the assertion message; otherwise the assembly is
    /// returned as bytes, which can be loaded or referenced repeatedly.
    /// </summary>
    private static byte[] Emit(Compilation compilation)
    {
        using var stream = new MemoryStream();
        Microsoft.CodeAnalysis.Emit.EmitResult result = compilation.Emit(stream);
        Assert.True(result.Success, string.Join(Environment.NewLine, result.Diagnostics.Where(d => d.Severity == DiagnosticSeverity.Error)));
        return stream.ToArray();
    }
}
