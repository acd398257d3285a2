namespace Vantorel.Host.Generators;

/// <summary>A run of fields Stem_1 ... Stem_n; <see cref="Stem"/> keeps the trailing '_'.</summary>
internal sealed record GroupModel(string Stem, string ValueType, EquatableArray<string> Members);
