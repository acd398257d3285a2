/*
 * Drives the generation of script bindings as an incremental pipeline. Types marked in source and
 * data rows published by attribute merge into one stream, exports form a second, and exports of
 * referenced assemblies a third input. Resolve turns the three into one BoundSet, which settles
 * duplicates and tells the emitter which types scripts know. Each type is then emitted on its own
 * against that set, while the registration is written once for all of them. Both outputs apply the
 * same test for errors and rejection, so the registration names just the types that got a binding.
 */
using System;
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp.Syntax;

namespace Vantorel.Host.Generators.Scripts;

/// <summary>
/// Writes the C functions through which scripts reach host types: one binding class per [ScriptType] type, per
/// [assembly: ScriptExport] and per data row an [assembly: ScriptDataRows] publishes, and a module initializer
/// that registers them all. Arguments are read and results pushed by typed calls chosen here, so nothing is
/// looked up by reflection when a script calls.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class ScriptBindingGenerator : IIncrementalGenerator
{
    private const string ExportAttribute = "Vantorel.Scripting.ScriptExportAttribute";
    private const string ScriptingAssembly = "Vantorel.Scripting";

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValuesProvider<TypeModel> marked = context.SyntaxProvider.ForAttributeWithMetadataName(
            ScriptValueTypes.ScriptTypeAttribute,
            static (node, _) => node is ClassDeclarationSyntax or StructDeclarationSyntax or RecordDeclarationSyntax or EnumDeclarationSyntax,
            static (ctx, ct) => ScriptModelBuilder.ForScriptType((INamedTypeSymbol)ctx.TargetSymbol, ctx.Attributes[0], ctx.SemanticModel.Compilation.Assembly, ct));

        // Rows of another assembly count as declared here: they are bound with all their members, like [ScriptType].
        IncrementalValuesProvider<RowExport> rowExports = context.SyntaxProvider.ForAttributeWithMetadataName(
            DataRowExports.Attribute,
            static (node, _) => node is CompilationUnitSyntax,
            static (ctx, ct) => new EquatableArray<RowExport>(ctx.Attributes.Select(a => DataRowExports.Build(a, ctx.SemanticModel.Compilation.Assembly, ct))))
            .SelectMany(static (exports, _) => exports);
        // Collected into one step because the hidden rows of all attributes share one source file,
        // and a hint name can be added just once per generator.
        context.RegisterSourceOutput(rowExports.Collect(), static (spc, exports) =>
        {
            foreach (DiagnosticInfo diagnostic in exports.SelectMany(e => e.Diagnostics))
            {
                spc.ReportDiagnostic(diagnostic.ToDiagnostic());
            }

            // Two attributes may hide the same row; it is listed once, in an order that does not
            // depend on where the attributes stand.
            string[] hidden = [.. exports.SelectMany(e => e.Hidden).Distinct().OrderBy(h => h, StringComparer.Ordinal)];
            if (hidden.Length > 0)
            {
                spc.AddSource("ScriptHiddenDataRows.g.cs", DataRowExports.EmitHidden(hidden));
            }
        });

        // From here on marked types and published rows are one stream; Resolve and EmitType do not
        // tell them apart.
        IncrementalValuesProvider<TypeModel> declared = marked.Collect()
            .Combine(rowExports.SelectMany(static (export, _) => export.Rows).Collect())
            .SelectMany(static (input, _) => input.Left.AddRange(input.Right));

        // One compilation unit can carry several exports, so each node gives an array that is
        // flattened afterwards. ForExport gives null for a type that does not resolve, and those
        // are dropped here.
        IncrementalValuesProvider<TypeModel> exported = context.SyntaxProvider.ForAttributeWithMetadataName(
            ExportAttribute,
            static (node, _) => node is CompilationUnitSyntax,
            static (ctx, ct) => new EquatableArray<TypeModel>(ctx.Attributes
                .Select(a => ScriptModelBuilder.ForExport(a, ctx.SemanticModel.Compilation.Assembly, ct))
                .Where(m => m is not null)!))
            .SelectMany(static (models, _) => models);

        IncrementalValueProvider<EquatableArray<BoundType>> referenced = context.CompilationProvider.Select(static (c, ct) => ReferencedExports(c, ct));

        IncrementalValueProvider<((ImmutableArray<TypeModel> Declared, ImmutableArray<TypeModel> Exported) Models, EquatableArray<BoundType> Referenced)> all =
            declared.Collect().Combine(exported.Collect()).Combine(referenced);
        // Resolved without a diagnostics list, since a Select step cannot report. The output step
        // below resolves the same input again, with a list, to report the duplicates once and not
        // once per type.
        IncrementalValueProvider<BoundSet> bound = all.Select(static (input, _) => Resolve(input.Models.Declared, input.Models.Exported, input.Referenced, null));

        context.RegisterSourceOutput(declared.Combine(bound), static (spc, input) => EmitType(spc, input.Left, input.Right));
        context.RegisterSourceOutput(exported.Combine(bound), static (spc, input) => EmitType(spc, input.Left, input.Right));

        context.RegisterSourceOutput(all, static (spc, input) =>
        {
            var diagnostics = new List<DiagnosticInfo>();
            BoundSet set = Resolve(input.Models.Declared, input.Models.Exported, input.Referenced, diagnostics);
            foreach (DiagnosticInfo diagnostic in diagnostics)
            {
                spc.ReportDiagnostic(diagnostic.ToDiagnostic());
            }

            // The filter must stay equal to the test in EmitType: a type registered here without
            // an emitted binding would leave the registration calling a class that does not exist.
            List<TypeModel> emitted = [.. input.Models.Declared.Concat(input.Models.Exported)
                .Where(m => !m.HasErrors && !set.IsRejected(m.Key))
                .OrderBy(m => m.LuaName, StringComparer.Ordinal)];
            if (emitted.Count > 0)
            {
                spc.AddSource("ScriptBindingRegistration.g.cs", ScriptEmitter.EmitRegistration(emitted));
            }
        });
    }

    private static void EmitType(SourceProductionContext spc, TypeModel type, BoundSet bound)
    {
        // Reported before the test below, so that a type left out for its errors still tells why.
        foreach (DiagnosticInfo diagnostic in type.Diagnostics)
        {
            spc.ReportDiagnostic(diagnostic.ToDiagnostic());
        }

        if (type.HasErrors || bound.IsRejected(type.Key))
        {
            return;
        }

        // The emitter finds further problems while it writes, now that the whole bound set is
        // known; they go to a list of their own because the model is finished.
        var diagnostics = new List<DiagnosticInfo>();
        string source = ScriptEmitter.EmitType(type, bound, diagnostics);
        foreach (DiagnosticInfo diagnostic in diagnostics)
        {
            spc.ReportDiagnostic(diagnostic.ToDiagnostic());
        }

        spc.AddSource(ScriptEmitter.HintName(type), source);
    }

    /// <summary>
    /// The published types: those of this compilation ([ScriptType] first, then exports, each in a stable order)
    /// and the exports of referenced assemblies. A second publication of a type, or of a script name, is left out
    /// and reported when <paramref name="diagnostics"/> is given.
    /// </summary>
    private static BoundSet Resolve(ImmutableArray<TypeModel> declared, ImmutableArray<TypeModel> exported, EquatableArray<BoundType> referenced,
        List<DiagnosticInfo>? diagnostics)
    {
        var types = new List<BoundType>();
        // Holds keys, not type names. An export of a type that is also marked has the same Clr but
        // an "E:" key beside the "T:" key, so rejecting the export leaves the marked type in
        // place.
        var rejected = new List<string>();
        var byClr = new Dictionary<string, TypeModel>(StringComparer.Ordinal);
        // Script names that differ just in case clash: "Item" and "item" cannot both be published.
        var byName = new Dictionary<string, TypeModel>(StringComparer.OrdinalIgnoreCase);
        // The order decides who wins, because the first publication stays. Declared types come
        // before exports, and sorting by key keeps the winner the same from run to run.
        IEnumerable<TypeModel> ordered = declared.OrderBy(m => m.Key, StringComparer.Ordinal).Concat(exported.OrderBy(m => m.Key, StringComparer.Ordinal));
        foreach (TypeModel model in ordered)
        {
            // The type is tested before the name, so a second publication gets one diagnostic and
            // not two. A rejected model enters neither dictionary, and a name that it alone used
            // stays free for a later model.
            if (byClr.TryGetValue(model.Clr, out TypeModel? sameType))
            {
                rejected.Add(model.Key);
                diagnostics?.Add(new DiagnosticInfo(Diagnostics.DuplicateScriptType, model.Location, new EquatableArray<string>([model.ClrName, sameType.LuaName])));
                continue;
            }

            if (byName.TryGetValue(model.LuaName, out TypeModel? sameName))
            {
                rejected.Add(model.Key);
                diagnostics?.Add(new DiagnosticInfo(Diagnostics.DuplicateScriptName, model.Location, new EquatableArray<string>([model.LuaName, model.ClrName, sameName.ClrName])));
                continue;
            }

            byClr.Add(model.Clr, model);
            byName.Add(model.LuaName, model);
            // The "E:" prefix comes from ScriptModelBuilder.ForExport. An export publishes the
            // listed names alone; a declared type publishes its members as a whole and needs no
            // list.
            bool isExport = model.Key.StartsWith("E:", StringComparison.Ordinal);
            types.Add(new BoundType(model.Clr, model.LuaName, !isExport, isExport ? new EquatableArray<string>(model.Members.Select(m => m.Name)) : default));
        }

        // A publication in this compilation takes the place of a referenced one of the same type,
        // without a diagnostic.
        types.AddRange(referenced.Where(r => !byClr.ContainsKey(r.Clr)));
        return new BoundSet(new EquatableArray<BoundType>(types), new EquatableArray<string>(rejected));
    }

    /// <summary>
    /// The exports and published data rows of referenced assemblies that use the scripting runtime; their types
    /// count as published here.
    /// </summary>
    private static EquatableArray<BoundType> ReferencedExports(Compilation compilation, CancellationToken cancellationToken)
    {
        var types = new List<BoundType>();
        foreach (IAssemblySymbol assembly in compilation.SourceModule.ReferencedAssemblySymbols)
        {
            cancellationToken.ThrowIfCancellationRequested();
            // An assembly that carries an attribute must reference the assembly defining it, so
            // the others are skipped without reading their attributes.
            if (!assembly.Modules.Any(m => m.ReferencedAssemblies.Any(r => r.Name == ScriptingAssembly)))
            {
                continue;
            }

            foreach (AttributeData attribute in assembly.GetAttributes())
            {
                // The expected shape is a type followed by an array of member names; an attribute
                // that differs is passed over.
                if (attribute.AttributeClass?.ToDisplayString() != ExportAttribute || attribute.ConstructorArguments.Length != 2
                    || attribute.ConstructorArguments[0].Value is not INamedTypeSymbol type)
                {
                    continue;
                }

                string[] members = [.. attribute.ConstructorArguments[1].Values.Select(v => v.Value as string).Where(v => v is not null)!];
                types.Add(new BoundType(ScriptValueTypes.Qualified(type), ScriptValueTypes.NamedString(attribute, "Name") ?? type.Name, false,
                    new EquatableArray<string>(members)));
            }

            types.AddRange(DataRowExports.Referenced(assembly));
        }

        // Sorted so that the order of the project's references does not decide the order of the
        // types.
        return new EquatableArray<BoundType>(types.OrderBy(t => t.Clr, StringComparer.Ordinal));
    }
}
