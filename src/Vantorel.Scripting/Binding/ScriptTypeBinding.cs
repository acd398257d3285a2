namespace Vantorel.Scripting.Binding;

/// <summary>A published type: its CLR type, the name scripts know it by, its members and its description.</summary>
public sealed class ScriptTypeBinding
{
    public ScriptTypeBinding(Type type, string name, ScriptTypeKind kind, ScriptMemberBinding[] members, ScriptTypeInfo info,
        ScriptEnumValue[]? enumValues = null)
    {
        ArgumentNullException.ThrowIfNull(type);
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(members);
        ArgumentNullException.ThrowIfNull(info);
        Type = type;
        Name = name;
        Kind = kind;
        Members = members;
        Info = info;
        EnumValues = enumValues ?? [];
    }

    public Type Type { get; }

    public string Name { get; }

    public ScriptTypeKind Kind { get; }

    public ScriptMemberBinding[] Members { get; }

    public ScriptTypeInfo Info { get; }

    public ScriptEnumValue[] EnumValues { get; }

    /// <summary>True when scripts reach the type by name: it has static members, constructors or values.</summary>
    public bool HasClassTable => Kind is ScriptTypeKind.Static or ScriptTypeKind.Enum or ScriptTypeKind.Value ||
        Array.Exists(Members, m => m.IsStatic && m.ExtensionOf is null || m.Kind == ScriptMemberBindingKind.Constructor || m.ExtensionOf is not null);

    public override string ToString() => Name;
}
