namespace Vantorel.Host.Generators;

/// <summary>One declared row class, as far as code generation needs it.</summary>
internal sealed record RowModel(
    string? Namespace,
    string ClassName,
    string FullName,
    EquatableArray<FieldModel> Fields,
    EquatableArray<GroupModel> Groups,
    EquatableArray<DiagnosticInfo> Diagnostics,
    bool HasErrors,
    string Summary = "");

/// <summary>A [Column] property: <see cref="TypeDisplay"/> is its declared type, written back unchanged.</summary>
internal sealed record FieldModel(
    string PropertyName,
    int ColumnIndex,
    string? Kind,
    bool IsArray,
    string TypeDisplay,
    string Accessibility,
    bool IsString,
    string Summary = "");

/// <summary>A run of fields Stem_1 ... Stem_n; <see cref="Stem"/> keeps the trailing '_'.</summary>
internal sealed record GroupModel(string Stem, string ValueType, EquatableArray<string> Members);
