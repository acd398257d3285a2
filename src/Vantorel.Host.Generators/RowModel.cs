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
