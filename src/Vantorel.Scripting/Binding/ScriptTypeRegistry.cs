using System.Collections.Concurrent;

namespace Vantorel.Scripting.Binding;

/// <summary>
/// Every published type of the loaded assemblies. Generated module initializers register their assembly's
/// bindings; a Lua environment publishes what is registered when it is created.
/// </summary>
public static class ScriptTypeRegistry
{
    private static readonly object s_Lock = new();
    private static readonly ConcurrentDictionary<Type, ScriptTypeBinding?> s_ByType = new();
    private static readonly List<ScriptTypeBinding> s_All = [];
    private static ScriptTypeBinding[] s_Snapshot = [];
    private static readonly ConcurrentDictionary<Type, bool> s_Hidden = new();

    /// <summary>Registers the bindings of one assembly; a type registered twice keeps its first binding.</summary>
    public static void Register(params ScriptTypeBinding[] bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        lock (s_Lock)
        {
            foreach (ScriptTypeBinding binding in bindings)
            {
                if (s_All.Exists(b => b.Type == binding.Type))
                {
                    continue;
                }

                s_All.Add(binding);
            }

            s_Snapshot = [.. s_All];
            s_ByType.Clear();
        }
    }

    /// <summary>
    /// Keeps types from scripts that their own assembly cannot mark [ScriptHidden] (it does not reference
    /// scripting): they resolve to no binding, not to a published base type's.
    /// </summary>
    public static void Hide(params Type[] types)
    {
        ArgumentNullException.ThrowIfNull(types);
        foreach (Type type in types)
        {
            s_Hidden[type] = true;
            s_ByType.TryRemove(type, out _);
        }
    }

    /// <summary>Every registered binding, in registration order.</summary>
    public static IReadOnlyList<ScriptTypeBinding> All => s_Snapshot;

    /// <summary>The value types every Lua state defines (vectors, quaternion, colour), described like published types.</summary>
    public static IReadOnlyList<ScriptTypeInfo> ValueTypes { get; } = ScriptValues.Describe();

    /// <summary>The binding of <paramref name="type"/> itself, or null.</summary>
    public static ScriptTypeBinding? Find(Type type) => Array.Find(s_Snapshot, b => b.Type == type);

    /// <summary>The binding of the type or of its nearest published base type, or null when none is published or the type is hidden.</summary>
    public static ScriptTypeBinding? Resolve(Type type) => s_ByType.GetOrAdd(type, static t =>
    {
        if (s_Hidden.ContainsKey(t))
        {
            return null;
        }

        for (Type? current = t; current is not null; current = current.BaseType)
        {
            if (Find(current) is { } binding)
            {
                return binding;
            }
        }

        return null;
    });
}
