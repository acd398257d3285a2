using System.Reflection;

namespace Vantorel.Engine;

/// <summary>
/// The component types that templates may name, by short name ("Button") or full name ("Game.UI.Button").
/// Only registered types can be created from text.
/// </summary>
public static class ComponentTypes
{
    private static readonly object s_Lock = new();
    private static readonly HashSet<Type> s_Types = [];
    private static readonly Dictionary<string, Type> s_ByFullName = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, List<Type>> s_ByShortName = new(StringComparer.Ordinal);

    /// <summary>Registers one component type; registering it again does nothing.</summary>
    public static void Register(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        string? problem = Problem(type);
        if (problem is not null)
        {
            throw new ArgumentException($"'{type.FullName}' cannot be registered: {problem}.", nameof(type));
        }

        lock (s_Lock)
        {
            Add(type);
        }
    }

    /// <summary>Registers every non-abstract component type of an assembly that can be created (transforms excluded).</summary>
    public static void RegisterAssembly(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        Type?[] types;
        try
        {
            types = assembly.GetTypes();
        }
        catch (ReflectionTypeLoadException e)
        {
            types = e.Types;
        }

        lock (s_Lock)
        {
            foreach (Type? type in types)
            {
                if (type is not null && Problem(type) is null)
                {
                    Add(type);
                }
            }
        }
    }

    public static bool IsRegistered(Type type)
    {
        lock (s_Lock)
        {
            return s_Types.Contains(type);
        }
    }

    /// <summary>Registered types with this short or full name: none, one, or several for an ambiguous short name.</summary>
    public static IReadOnlyList<Type> FindAll(string name)
    {
        ArgumentNullException.ThrowIfNull(name);
        lock (s_Lock)
        {
            if (s_ByFullName.TryGetValue(name, out Type? byFull))
            {
                return [byFull];
            }

            return s_ByShortName.TryGetValue(name, out List<Type>? byShort) ? [.. byShort] : [];
        }
    }

    /// <summary>The registered type with this short or full name, or null when there is none.</summary>
    /// <exception cref="AmbiguousMatchException">Several registered types share the short name.</exception>
    public static Type? Find(string name)
    {
        IReadOnlyList<Type> found = FindAll(name);
        return found.Count switch
        {
            0 => null,
            1 => found[0],
            _ => throw new AmbiguousMatchException(
                $"Component type '{name}' is ambiguous; use the full name: {string.Join(", ", found.Select(t => t.FullName))}."),
        };
    }

    /// <summary>The shortest name that finds a registered type (its short name when unique), or null when it is not registered.</summary>
    public static string? NameOf(Type type)
    {
        ArgumentNullException.ThrowIfNull(type);
        lock (s_Lock)
        {
            if (!s_Types.Contains(type))
            {
                return null;
            }

            return s_ByShortName.TryGetValue(type.Name, out List<Type>? sameName) && sameName.Count == 1
                ? type.Name
                : type.FullName;
        }
    }

    private static string? Problem(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type))
        {
            return "it is not a component";
        }

        if (typeof(Transform).IsAssignableFrom(type))
        {
            return "transforms belong to their scene object";
        }

        if (type.IsAbstract || type.ContainsGenericParameters)
        {
            return "it is abstract or generic";
        }

        return type.GetConstructor(Type.EmptyTypes) is null ? "it has no public parameterless constructor" : null;
    }

    private static void Add(Type type)
    {
        if (!s_Types.Add(type))
        {
            return;
        }

        string fullName = type.FullName ?? type.Name;
        s_ByFullName[fullName] = type;
        if (fullName.Contains('+'))
        {
            s_ByFullName.TryAdd(fullName.Replace('+', '.'), type);
        }

        if (!s_ByShortName.TryGetValue(type.Name, out List<Type>? list))
        {
            s_ByShortName[type.Name] = list = [];
        }

        list.Add(type);
    }
}
