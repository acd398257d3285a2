namespace Vantorel.Host.Generators.Scripts;

/// <param name="Key">Tells apart two publications of one type (a [ScriptType] and an export, or two exports).</param>
/// <param name="Clr">The fully qualified name, "global::" included.</param>
/// <param name="ClrName">The name in descriptions: namespace and type, no "global::".</param>
/// <param name="Bases">The base types, nearest first (object left out).</param>
/// <param name="HasErrors">Nothing can be generated for the type; its diagnostics say why.</param>
/// <param name="UsesObsolete">The type or one of its members is obsolete, so the generated code references obsolete symbols.</param>
internal sealed record TypeModel(
    string Key,
    string Clr,
    string ClrName,
    string LuaName,
    ScriptKind Kind,
    string Summary,
    EquatableArray<TypeLink> Bases,
    bool IsEngineObject,
    EquatableArray<MemberModel> Members,
    EquatableArray<EnumValueModel> EnumValues,
    EquatableArray<DiagnosticInfo> Diagnostics,
    bool HasErrors,
    bool UsesObsolete,
    LocationInfo? Location);
