namespace Vantorel.Scripting.Binding;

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
