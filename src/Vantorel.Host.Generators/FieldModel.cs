namespace Vantorel.Host.Generators;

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
