namespace Vantorel.Scripting.Binding;

/// <summary>What a published type is to scripts.</summary>
public enum ScriptTypeKind
{
    /// <summary>Instances with members, and possibly static members or constructors on the class table.</summary>
    Class,

    /// <summary>A static class: only a class table.</summary>
    Static,

    /// <summary>A table of named numbers.</summary>
    Enum,

    /// <summary>A value that scripts build and compute with (vectors, colours): a Lua table with a metatable.</summary>
    Value,
}

public enum ScriptMemberKind
{
    Method,
    Property,
    Field,
    Constructor,
}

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

/// <param name="Type">The value's type for properties and fields; null for methods and constructors.</param>
/// <param name="ExtensionOf">For an extension method: the name of the type it is a method of.</param>
public sealed record ScriptMemberInfo(
    string Name,
    ScriptMemberKind Kind,
    bool IsStatic,
    string Summary,
    string? Type,
    bool CanRead,
    bool CanWrite,
    IReadOnlyList<ScriptSignature> Signatures,
    string? ExtensionOf);

/// <summary>One overload: its parameters (without the instance) and the values it returns, in order.</summary>
public sealed record ScriptSignature(IReadOnlyList<ScriptParameter> Parameters, IReadOnlyList<string> Returns);

/// <param name="Default">The default of an optional parameter as Lua text ("nil", "0.1", "false", "\"x\"").</param>
/// <param name="IsParams">Takes the remaining arguments.</param>
public sealed record ScriptParameter(string Name, string Type, bool Optional, string? Default, bool IsParams, bool Nullable);

public sealed record ScriptEnumValue(string Name, long Value);
