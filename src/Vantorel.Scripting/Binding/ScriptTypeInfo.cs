namespace Vantorel.Scripting.Binding;

/// <summary>
/// The description of a published type, for the script reference and the editor annotations. Lua type names:
/// "integer", "number", "boolean", "string", "table", "function", "any", a published type's name, "T[]" for a
/// sequence of T.
/// </summary>
public sealed record ScriptTypeInfo(
    string Name,
    string ClrName,
    string? BaseName,
    ScriptTypeKind Kind,
    string Summary,
    IReadOnlyList<ScriptMemberInfo> Members,
    IReadOnlyList<ScriptEnumValue> EnumValues);
