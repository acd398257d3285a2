/*
 * Lists by reflection the instance fields that configure a component type, and caches the list per
 * type. Of runs Collect for a type not yet cached, and Find searches the result by exact,
 * case-sensitive name. Callers share the cached array, so they must not change it.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Vantorel.Engine;

/// <summary>The configuration fields of a component type: public fields and fields marked [Serialized], not [Transient].</summary>
public static class ComponentFields
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> s_Fields = new();

    public static FieldInfo[] Of(Type type) => s_Fields.GetOrAdd(type, Collect);

    public static FieldInfo? Find(Type type, string name)
    {
        foreach (FieldInfo f in Of(type))
        {
            if (f.Name == name)
            {
                return f;
            }
        }

        return null;
    }

    private static FieldInfo[] Collect(Type type)
    {
        var fields = new List<FieldInfo>();
        // Reflection omits a base type's private fields from a derived type's list, so each level
        // is read separately. Derived levels come first, so Find returns the most derived of two
        // equal names.
        for (Type? t = type; t is not null && t != typeof(Component) && t != typeof(Behaviour) && t != typeof(object); t = t.BaseType)
        {
            foreach (FieldInfo f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                // An auto-property's backing field is skipped even when marked [Serialized].
                if (f.IsInitOnly || f.IsDefined(typeof(TransientAttribute)) || f.IsDefined(typeof(System.Runtime.CompilerServices.CompilerGeneratedAttribute)))
                {
                    continue;
                }

                if (f.IsPublic || f.IsDefined(typeof(SerializedAttribute)))
                {
                    fields.Add(f);
                }
            }
        }

        return [.. fields];
    }
}
