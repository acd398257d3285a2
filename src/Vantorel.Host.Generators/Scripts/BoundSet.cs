using System;
using System.Collections.Generic;

namespace Vantorel.Host.Generators.Scripts;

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
