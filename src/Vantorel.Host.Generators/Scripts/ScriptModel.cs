using System;
using System.Collections.Generic;

namespace Vantorel.Host.Generators.Scripts;

/// <summary>What a published type is to scripts, as in Vantorel.Scripting.Binding.ScriptTypeKind.</summary>
internal enum ScriptKind
{
    Class,
    Static,
    Enum,
}

internal enum ScriptMemberKind
{
    Method,
    Property,
    Field,
    Constructor,
}

/// <summary>How a value crosses between Lua and the host: it picks the reader, the pusher and the overload test.</summary>
internal enum ValueKind
{
    Boolean,
    Int32,
    Int64,

    /// <summary>sbyte, byte, short, ushort, uint: read as a checked 64-bit integer, pushed as one.</summary>
    Narrow,
    UInt64,
    Single,
    Double,
    Decimal,
    String,
    Bytes,
    Enum,

    /// <summary>Vectors, quaternion and colour: the runtime's script value types.</summary>
    Value,
    Nullable,
    Function,
    Table,
    Delegate,
    Object,

    /// <summary>Any other class or interface: an opaque host object.</summary>
    Reference,
    Array,
    List,

    /// <summary>IReadOnlyList: read as an array, pushed as it is.</summary>
    ReadOnlyList,

    /// <summary>IEnumerable, ICollection, IList, IReadOnlyCollection: read as an array, pushed materialised.</summary>
    Sequence,
}

/// <summary>
/// A type that may be published, named without its symbol: <see cref="Clr"/> is its fully qualified name;
/// <see cref="DeclaredName"/> is its script name when another assembly publishes it with [ScriptType].
/// </summary>
internal sealed record TypeLink(string Clr, string? DeclaredName);

/// <param name="Type">The declared type as written in generated code (fully qualified, nullable annotations kept).</param>
/// <param name="Bare">The type without a top-level '?', for class-constrained type arguments.</param>
/// <param name="Element">The element of a collection or the underlying type of a nullable value type.</param>
/// <param name="Chain">For enums and host objects: the type and its base types, nearest first, to find a script name.</param>
/// <param name="FixedName">The script name of the kinds whose name does not depend on what is published.</param>
/// <param name="AcceptsNil">Nil is a valid value (reference types and nullable value types).</param>
/// <param name="NotNull">A reference type declared non-nullable: nil is refused when read.</param>
/// <param name="Loose">Matches nearly anything (tables, any, sequences): such overloads are tried last.</param>
internal sealed record ValueModel(
    ValueKind Kind,
    string Type,
    string Bare,
    ValueModel? Element,
    EquatableArray<TypeLink> Chain,
    string FixedName,
    bool AcceptsNil,
    bool NotNull,
    bool Loose);

/// <param name="DefaultCode">The C# default of an optional parameter, as an expression.</param>
/// <param name="DefaultLua">The same default as Lua text, for the description.</param>
/// <param name="IsThis">The extended instance of an extension method, read with Self.</param>
internal sealed record ParameterModel(
    string Name,
    ValueModel Value,
    bool IsOut,
    bool IsParams,
    bool IsOptional,
    string? DefaultCode,
    string? DefaultLua,
    bool IsThis);

/// <param name="Target">What is called: a method name (instance), a qualified static method, or "new T" for constructors.</param>
/// <param name="Display">The overload as diagnostics name it: "Type.Method(int, string)".</param>
/// <param name="ExtensionOf">For an extension method: the extended type.</param>
/// <param name="ExtensionIsEngineObject">The extended type is a scene object or component that can be destroyed.</param>
/// <param name="ServedBy">Types whose published member this one overrides; when one of them is published, it serves this one.</param>
internal sealed record OverloadModel(
    string Target,
    string Display,
    EquatableArray<ParameterModel> Parameters,
    ValueModel? Returns,
    TypeLink? ExtensionOf,
    bool ExtensionIsEngineObject,
    EquatableArray<TypeLink> ServedBy,
    string Summary,
    LocationInfo? Location);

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

internal sealed record EnumValueModel(string Name, long Value);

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

/// <summary>A type published to scripts: by this compilation, or by an export of a referenced assembly.</summary>
/// <param name="AllMembers">Every public member is published ([ScriptType]); otherwise only <see cref="Members"/> (an export).</param>
internal sealed record BoundType(string Clr, string LuaName, bool AllMembers, EquatableArray<string> Members);

/// <summary>
/// Every published type by its CLR name, and the publications left out because their type or script name is
/// taken already. Compared by its entries, so a change elsewhere in the compilation that publishes nothing new
/// leaves every binding's output cached.
/// </summary>
internal sealed class BoundSet : IEquatable<BoundSet>
{
    private readonly Dictionary<string, BoundType> m_ByClr = new(StringComparer.Ordinal);
    private readonly HashSet<string> m_Rejected = new(StringComparer.Ordinal);

    public BoundSet(EquatableArray<BoundType> types, EquatableArray<string> rejected)
    {
        Types = types;
        Rejected = rejected;
        foreach (BoundType type in types)
        {
            if (!m_ByClr.ContainsKey(type.Clr))
            {
                m_ByClr.Add(type.Clr, type);
            }
        }

        foreach (string key in rejected)
        {
            m_Rejected.Add(key);
        }
    }

    public EquatableArray<BoundType> Types { get; }

    /// <summary>The <see cref="TypeModel.Key"/>s of the publications that generate nothing.</summary>
    public EquatableArray<string> Rejected { get; }

    public bool IsRejected(string key) => m_Rejected.Contains(key);

    /// <summary>The script name of a type published as such, or null.</summary>
    public string? NameOf(TypeLink link) =>
        link.DeclaredName ?? (m_ByClr.TryGetValue(link.Clr, out BoundType? type) ? type.LuaName : null);

    /// <summary>The script name of the nearest published type along a chain, or null.</summary>
    public string? NearestName(EquatableArray<TypeLink> chain)
    {
        foreach (TypeLink link in chain)
        {
            if (NameOf(link) is { } name)
            {
                return name;
            }
        }

        return null;
    }

    /// <summary>True when a published type among <paramref name="owners"/> serves the member <paramref name="member"/>.</summary>
    public bool Serves(EquatableArray<TypeLink> owners, string member)
    {
        foreach (TypeLink owner in owners)
        {
            if (owner.DeclaredName is not null)
            {
                return true;
            }

            if (m_ByClr.TryGetValue(owner.Clr, out BoundType? type) && (type.AllMembers || Contains(type.Members, member)))
            {
                return true;
            }
        }

        return false;
    }

    public bool Equals(BoundSet? other) => other is not null && Types.Equals(other.Types) && Rejected.Equals(other.Rejected);

    public override bool Equals(object? obj) => Equals(obj as BoundSet);

    public override int GetHashCode() => unchecked((Types.GetHashCode() * 31) + Rejected.GetHashCode());

    private static bool Contains(EquatableArray<string> names, string name)
    {
        foreach (string candidate in names)
        {
            if (string.Equals(candidate, name, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
