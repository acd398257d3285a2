using System.Diagnostics.CodeAnalysis;
using System.Runtime.CompilerServices;

namespace Vantorel.Engine;

/// <summary>
/// The enabled components of one kind in each world, in the order they were enabled: a component adds itself when it
/// is enabled and removes itself, from the world it was added to, when it is disabled.
/// </summary>
internal sealed class EnabledComponents<T> where T : class
{
    private readonly ConditionalWeakTable<World, List<T>> m_ByWorld = new();

    /// <summary>The world's components, if any was ever enabled there; the list is the registry's own.</summary>
    public bool TryGet(World world, [NotNullWhen(true)] out List<T>? components) => m_ByWorld.TryGetValue(world, out components);

    /// <summary>Adds the component to the world's list; returns the world it was added to, or null outside a world.</summary>
    public World? Add(T component, World? world)
    {
        if (world is null)
        {
            return null;
        }

        m_ByWorld.GetValue(world, static _ => []).Add(component);
        return world;
    }

    /// <summary>Removes the component from the list of the world <see cref="Add"/> returned.</summary>
    public void Remove(T component, World? world)
    {
        if (world is not null && m_ByWorld.TryGetValue(world, out List<T>? components))
        {
            components.Remove(component);
        }
    }
}
