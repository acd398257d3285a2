using System.Collections.Concurrent;

namespace Vantorel.Scripting.Binding;

/// <summary>
/// Every published type of the loaded assemblies. Generated module initializers register their assembly's
/// bindings; a Lua environment publishes what is registered when it is created.
/// </summary>
public static class ScriptTypeRegistry
{
    private static readonly object s_lock = new();
    private static readonly ConcurrentDictionary<Type, ScriptTypeBinding?> s_byType = new();
    private static readonly List<ScriptTypeBinding> s_all = [];
    private static ScriptTypeBinding[] s_snapshot = [];

    /// <summary>Registers the bindings of one assembly; a type registered twice keeps its first binding.</summary>
    public static void Register(params ScriptTypeBinding[] bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        lock (s_lock)
        {
            foreach (ScriptTypeBinding binding in bindings)
            {
                if (s_all.Exists(b => b.Type == binding.Type))
                {
                    continue;
                }

                s_all.Add(binding);
            }

            s_snapshot = [.. s_all];
            s_byType.Clear();
        }
    }

    /// <summary>Every registered binding, in registration order.</summary>
    public static IReadOnlyList<ScriptTypeBinding> All => s_snapshot;

    /// <summary>The value types every Lua state defines (vectors, quaternion, colour), described like published types.</summary>
    public static IReadOnlyList<ScriptTypeInfo> ValueTypes { get; } = ScriptValues.Describe();

    /// <summary>The binding of <paramref name="type"/> itself, or null.</summary>
    public static ScriptTypeBinding? Find(Type type) => Array.Find(s_snapshot, b => b.Type == type);

    /// <summary>
    /// The binding of the type or of its nearest published base type, or null when none is published or the type
    /// is marked [ScriptHidden].
    /// </summary>
    public static ScriptTypeBinding? Resolve(Type type) => s_byType.GetOrAdd(type, static t =>
    {
        if (t.IsDefined(typeof(ScriptHiddenAttribute), inherit: false))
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
