namespace Vantorel;

/// <summary>
/// Marks a partial row class whose parsers, writer and schema are generated from its [Column] properties.
/// </summary>
[AttributeUsage(AttributeTargets.Class, Inherited = false)]
public sealed class DataRowTypeAttribute : Attribute;
