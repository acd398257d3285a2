/*
 * Finds classes marked with the row attribute and turns each into a RowModel, a snapshot of values
 * from which RowEmitter writes source. Initialize wires three pipelines: a source output with
 * diagnostics for each row, one registry over the rows without errors, and a warning for columns
 * declared outside a row class. BuildModel checks the class, then its column properties, and hands
 * the collected fields to FindGroups, which looks for numbered names. Problems found on the way
 * are stored in the model and reported only in the output step, because the transform can do no
 * more than return a value.
 */
using System.Collections.Generic;
using System.Collections.Immutable;
using System.Globalization;
using System.Linq;
using System.Threading;
using Microsoft.CodeAnalysis;
using Microsoft.CodeAnalysis.CSharp;
using Microsoft.CodeAnalysis.CSharp.Syntax;
using Vantorel.Host.Generators.Scripts;

namespace Vantorel.Host.Generators;

/// <summary>
/// Derives everything a row type does from its declaration: for each [DataRowType] class the backing fields and
/// bodies of its [Column] properties, <c>Id</c>, both <c>ParseDataRow</c> overrides, the numbered column groups,
/// <c>WriteDataRow</c> and the static schema; and one <c>DataRowRegistry</c> over all of them.
/// </summary>
[Generator(LanguageNames.CSharp)]
public sealed class DataRowGenerator : IIncrementalGenerator
{
    /// <summary>
    /// These names serve both as metadata names for the syntax provider and as text compared with
    /// ToDisplayString; the two forms agree only while the types are non-generic and not nested.
    /// </summary>
    internal const string RowTypeAttribute = "Vantorel.DataRowTypeAttribute";
    internal const string DataRowBase = "Vantorel.Framework.DataRowBase";
    private const string ColumnAttribute = "Vantorel.ColumnAttribute";

    /// <summary>
    /// Keeps the '?' of nullable reference types, which the fully qualified format drops by
    /// default, so a type written back into generated code matches its declaration.
    /// </summary>
    private static readonly SymbolDisplayFormat s_TypeFormat = SymbolDisplayFormat.FullyQualifiedFormat
        .AddMiscellaneousOptions(SymbolDisplayMiscellaneousOptions.IncludeNullableReferenceTypeModifier);

    public void Initialize(IncrementalGeneratorInitializationContext context)
    {
        IncrementalValuesProvider<RowModel> rows = context.SyntaxProvider.ForAttributeWithMetadataName(
            RowTypeAttribute,
            static (node, _) => node is ClassDeclarationSyntax,
            static (ctx, ct) => BuildModel((INamedTypeSymbol)ctx.TargetSymbol, ct));

        context.RegisterSourceOutput(rows, static (spc, row) =>
        {
            foreach (DiagnosticInfo diagnostic in row.Diagnostics)
            {
                spc.ReportDiagnostic(diagnostic.ToDiagnostic());
            }

            spc.AddSource(HintName(row), RowEmitter.Emit(row));
        });

        // Collect joins the rows into one array, so a change to any single row model runs the
        // registry output again, while the output above reruns only for the row that changed.
        IncrementalValueProvider<ImmutableArray<RowModel>> all = rows.Collect();
        context.RegisterSourceOutput(all, static (spc, models) =>
        {
            // Assemblies without rows (test projects that only want the script bindings) get no registry.
            if (!models.IsEmpty)
            {
                // Rows with errors are left out, and ordinal sorting by full name makes the
                // registry text independent of the order in which the rows were found.
                spc.AddSource("DataRowRegistry.g.cs", RowEmitter.EmitRegistry(models.Where(m => !m.HasErrors).OrderBy(m => m.FullName, System.StringComparer.Ordinal)));
            }
        });

        IncrementalValuesProvider<DiagnosticInfo?> strayColumns = context.SyntaxProvider.ForAttributeWithMetadataName(
            ColumnAttribute,
            static (node, _) => node is PropertyDeclarationSyntax,
            static (ctx, _) => CheckColumnOwner(ctx.TargetSymbol));
        context.RegisterSourceOutput(strayColumns, static (spc, diagnostic) =>
        {
            if (diagnostic is not null)
            {
                spc.ReportDiagnostic(diagnostic.ToDiagnostic());
            }
        });
    }

    /// <summary>
    /// Uses the full name because hint names must be unique within a generator, and two namespaces
    /// may hold rows with the same class name.
    /// </summary>
    private static string HintName(RowModel row) => row.FullName.Replace('<', '_').Replace('>', '_') + ".g.cs";

    /// <summary>
    /// Looks only at the type that directly declares the property; null means the column is in its
    /// place and nothing gets reported.
    /// </summary>
    private static DiagnosticInfo? CheckColumnOwner(ISymbol property)
    {
        INamedTypeSymbol? owner = property.ContainingType;
        if (owner is not null && owner.GetAttributes().Any(a => a.AttributeClass?.ToDisplayString() == RowTypeAttribute))
        {
            return null;
        }

        return DiagnosticInfo.Create(Diagnostics.ColumnOutsideRow, property.Locations.FirstOrDefault(), property.Name, owner?.ToDisplayString() ?? "?");
    }

    /// <summary>The row's columns and numbered groups; the script bindings read the groups from it as well.</summary>
    internal static RowModel BuildModel(INamedTypeSymbol type, CancellationToken cancellationToken)
    {
        // Most faults below add a diagnostic and carry on, so one run reports as many as it can.
        // hasErrors is tracked apart from the list because a warning, such as the one for the type
        // name, must not mark the row as failed.
        var diagnostics = new List<DiagnosticInfo>();
        var fields = new List<FieldModel>();
        bool hasErrors = false;
        Location? typeLocation = type.Locations.FirstOrDefault();
        string? ns = type.ContainingNamespace.IsGlobalNamespace ? null : type.ContainingNamespace.ToDisplayString();
        string fullName = ns is null ? type.Name : ns + "." + type.Name;

        // A row of a referenced assembly has its generated members already; only its columns and groups are read.
        bool fromSource = !type.DeclaringSyntaxReferences.IsEmpty;
        // All is true for an empty sequence, so a type from a referenced assembly, which has no
        // syntax references, passes as partial. For a source type each declaration must carry the
        // keyword.
        bool isPartial = type.DeclaringSyntaxReferences.All(r => r.GetSyntax(cancellationToken) is ClassDeclarationSyntax c && c.Modifiers.Any(SyntaxKind.PartialKeyword));
        if (!isPartial || type.ContainingType is not null || type.IsGenericType || type.IsAbstract || type.IsStatic || !DerivesFrom(type, DataRowBase))
        {
            diagnostics.Add(DiagnosticInfo.Create(Diagnostics.InvalidRowClass, typeLocation, type.Name));
            // The only early exit: without a usable class the columns are not examined, and the
            // model carries empty field and group arrays with HasErrors set.
            return new RowModel(ns, type.Name, fullName, default, default, new EquatableArray<DiagnosticInfo>(diagnostics), true);
        }

        // Vantorel.DRItem passes; Vantorel.Item, a bare Vantorel.DR and Vantorel.DRItem_A are each
        // reported. The row stays valid, since hasErrors is left alone.
        if (!fullName.StartsWith("Vantorel.DR", System.StringComparison.Ordinal) || fullName.Length == "Vantorel.DR".Length || type.Name.IndexOf('_') >= 0)
        {
            diagnostics.Add(DiagnosticInfo.Create(Diagnostics.RowTypeName, typeLocation, fullName));
        }

        // The last column with an index of 2 or more, against which the next one's order is
        // checked.
        FieldModel? previous = null;
        foreach (ISymbol member in type.GetMembers())
        {
            cancellationToken.ThrowIfCancellationRequested();
            if (member is not IPropertySymbol property)
            {
                continue;
            }

            AttributeData? column = property.GetAttributes().FirstOrDefault(a => a.AttributeClass?.ToDisplayString() == ColumnAttribute);
            if (column is null)
            {
                continue;
            }

            Location? location = property.Locations.FirstOrDefault();
            // An attribute without exactly one int argument gives -1, which the range check
            // further down reports as an invalid index.
            int index = column.ConstructorArguments.Length == 1 && column.ConstructorArguments[0].Value is int i ? i : -1;
            // And binds tighter than or here, so the partial checks apply to source rows only: in
            // a referenced assembly the property is already compiled and has no separate
            // definition part. The static, indexer and accessor checks apply to both.
            if (property.IsStatic || property.IsIndexer || fromSource && (!property.IsPartialDefinition || property.PartialImplementationPart is not null)
                || property.GetMethod is null || property.SetMethod is not null)
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.InvalidColumnProperty, location, property.Name));
                hasErrors = true;
                // A property of the wrong shape never becomes a field, so it takes no part in the
                // order check or in the groups. Columns with a bad type or index are still added.
                continue;
            }

            ITypeSymbol elementType = property.Type;
            bool isArray = false;
            if (property.Type is IArrayTypeSymbol array)
            {
                isArray = true;
                elementType = array.ElementType;
                if (array.Rank != 1)
                {
                    // Putting the array itself back as the element type makes the next test yield
                    // no kind, so int[,] is rejected. A jagged int[][] ends the same way, because
                    // its element type is already an array.
                    elementType = array;
                }
            }

            string? kind = elementType is IArrayTypeSymbol ? null : ValueKinds.Classify(elementType);
            string typeDisplay = property.Type.ToDisplayString(s_TypeFormat);
            if (kind is null)
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.UnsupportedType, location, property.Name, property.Type.ToDisplayString()));
                hasErrors = true;
            }
            else if (isArray && property.Type.NullableAnnotation == NullableAnnotation.NotAnnotated)
            {
                // Only an explicit non-nullable annotation is an error; arrays from code compiled
                // without nullable context have no annotation and pass.
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.ArrayNotNullable, location, property.Name, property.Type.ToDisplayString()));
                hasErrors = true;
            }

            if (index < 2)
            {
                diagnostics.Add(DiagnosticInfo.Create(Diagnostics.InvalidColumnIndex, location, index.ToString(CultureInfo.InvariantCulture), property.Name));
                hasErrors = true;
            }
            else if (previous is not null && index <= previous.ColumnIndex)
            {
                // Equal indexes fail as well as falling ones, so a valid row has strictly rising
                // column numbers. Gaps are allowed: 2, 5, 9 passes.
                diagnostics.Add(DiagnosticInfo.Create(
                    Diagnostics.ColumnOrder,
                    location,
                    index.ToString(CultureInfo.InvariantCulture),
                    property.Name,
                    previous.ColumnIndex.ToString(CultureInfo.InvariantCulture),
                    previous.PropertyName));
                hasErrors = true;
            }

            var field = new FieldModel(
                property.Name,
                index,
                kind,
                isArray,
                typeDisplay,
                SyntaxFacts.GetText(property.DeclaredAccessibility),
                !isArray && kind == "String",
                fromSource ? DocSummary.Of(property, cancellationToken) : "");
            fields.Add(field);
            // An out-of-order column still becomes the new reference, which limits repeated
            // reports: with 2, 5, 3, 4 only the 3 is reported, since 4 is then compared with 3. An
            // index below 2 is skipped as a reference.
            if (index >= 2)
            {
                previous = field;
            }
        }

        // Must run before the model is built: it appends to diagnostics and may set hasErrors, and
        // EquatableArray copies the list when constructed.
        List<GroupModel> groups = FindGroups(type, fields, diagnostics, ref hasErrors);
        return new RowModel(
            ns,
            type.Name,
            fullName,
            new EquatableArray<FieldModel>(fields),
            new EquatableArray<GroupModel>(groups),
            new EquatableArray<DiagnosticInfo>(diagnostics),
            hasErrors,
            fromSource ? DocSummary.Of(type, cancellationToken) : "");
    }

    /// <summary>Runs of fields named Stem_1 ... Stem_n; they must be numbered in order and share one type.</summary>
    private static List<GroupModel> FindGroups(INamedTypeSymbol type, List<FieldModel> fields, List<DiagnosticInfo> diagnostics, ref bool hasErrors)
    {
        // The dictionary collects members by stem, while the list remembers the order in which
        // stems first appear, so that groups come out in declaration order rather than relying on
        // dictionary enumeration.
        var byStem = new Dictionary<string, List<(FieldModel Field, int Number)>>();
        var order = new List<string>();
        foreach (FieldModel field in fields)
        {
            // Splits at the last underscore: Attr_Max_2 gives the stem Attr_Max_ and the number 2.
            // Names such as _1 or Attr_ lack a stem or a suffix and remain ordinary columns.
            int underscore = field.PropertyName.LastIndexOf('_');
            if (underscore <= 0 || underscore == field.PropertyName.Length - 1)
            {
                continue;
            }

            string suffix = field.PropertyName.Substring(underscore + 1);
            // Accepts ASCII digits without a leading zero that fit an int. Level_01, Level_0 and
            // Level_99999999999 are therefore plain columns, not faulty group members.
            if (suffix[0] == '0' || !suffix.All(c => c >= '0' && c <= '9') || !int.TryParse(suffix, NumberStyles.None, CultureInfo.InvariantCulture, out int number))
            {
                continue;
            }

            string stem = field.PropertyName.Substring(0, underscore + 1);
            if (!byStem.TryGetValue(stem, out List<(FieldModel, int)>? members))
            {
                byStem[stem] = members = [];
                order.Add(stem);
            }

            members.Add((field, number));
        }

        var groups = new List<GroupModel>();
        foreach (string stem in order)
        {
            List<(FieldModel Field, int Number)> members = byStem[stem];
            bool valid = true;
            // Stops at the first fault, so a group yields at most one diagnostic and one shift in
            // numbering does not flood the output.
            for (int i = 0; i < members.Count && valid; i++)
            {
                // The number must equal the position counted from 1. For Attr_1, Attr_3 the check
                // fails at i = 1, and the message names Attr_3 at position 2. A lone Attr_1 is a
                // valid group of one, while a lone Attr_2 is an error.
                if (members[i].Number != i + 1)
                {
                    diagnostics.Add(DiagnosticInfo.Create(
                        Diagnostics.GroupNumbering,
                        LocationOf(type, members[i].Field.PropertyName),
                        stem,
                        members.Count.ToString(CultureInfo.InvariantCulture),
                        members[i].Field.PropertyName,
                        (i + 1).ToString(CultureInfo.InvariantCulture)));
                    valid = false;
                }
                else if (members[i].Field.TypeDisplay != members[0].Field.TypeDisplay)
                {
                    // Compares the displayed types, so a difference in nullability alone, such as
                    // string against string?, also breaks the group.
                    diagnostics.Add(DiagnosticInfo.Create(
                        Diagnostics.GroupTypes,
                        LocationOf(type, members[i].Field.PropertyName),
                        stem,
                        members[0].Field.PropertyName,
                        members[0].Field.TypeDisplay,
                        members[i].Field.PropertyName,
                        members[i].Field.TypeDisplay));
                    valid = false;
                }
            }

            if (valid)
            {
                groups.Add(new GroupModel(stem, members[0].Field.TypeDisplay, new EquatableArray<string>(members.Select(m => m.Field.PropertyName))));
            }
            else
            {
                hasErrors = true;
            }
        }

        return groups;
    }

    /// <summary>
    /// FieldModel holds no location, so the property is looked up again by name; null is returned
    /// when nothing is found.
    /// </summary>
    private static Location? LocationOf(INamedTypeSymbol type, string member) => type.GetMembers(member).FirstOrDefault()?.Locations.FirstOrDefault();

    /// <summary>
    /// Starts at the base type, so the type itself never counts, and walks up the whole chain,
    /// which lets a row derive indirectly.
    /// </summary>
    private static bool DerivesFrom(INamedTypeSymbol type, string baseName)
    {
        for (INamedTypeSymbol? t = type.BaseType; t is not null; t = t.BaseType)
        {
            if (t.ToDisplayString() == baseName)
            {
                return true;
            }
        }

        return false;
    }
}
