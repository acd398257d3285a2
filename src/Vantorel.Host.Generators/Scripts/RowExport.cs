namespace Vantorel.Host.Generators.Scripts;

/// <summary>What one [assembly: ScriptDataRows] publishes and hides (qualified names), and what is wrong with it.</summary>
internal sealed record RowExport(EquatableArray<TypeModel> Rows, EquatableArray<string> Hidden, EquatableArray<DiagnosticInfo> Diagnostics);
