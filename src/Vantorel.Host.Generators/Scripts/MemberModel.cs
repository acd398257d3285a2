namespace Vantorel.Host.Generators.Scripts;

/// <summary>
/// A published member: a method group or the constructors (<see cref="Overloads"/>), or a property or field
/// (<see cref="Value"/>, reached through <see cref="Access"/>).
/// </summary>
internal sealed record MemberModel(
    string Name,
    ScriptMemberKind Kind,
    bool IsStatic,
    string Summary,
    EquatableArray<OverloadModel> Overloads,
    ValueModel? Value,
    bool CanRead,
    bool CanWrite,
    string? Access,
    EquatableArray<TypeLink> ServedBy);
