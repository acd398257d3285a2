namespace Vantorel.Framework;

/// <summary>The registered framework components, found by type.</summary>
public static class FrameworkRegistry
{
    private static readonly List<FrameworkComponent> s_Components = [];

    public static int Count => s_Components.Count;

    public static void Register(FrameworkComponent component)
    {
        ArgumentNullException.ThrowIfNull(component);
        Type type = component.GetType();
        foreach (FrameworkComponent existing in s_Components)
        {
            if (existing.GetType() == type)
            {
                Log.Error("Framework component type '{0}' is already registered.", type.FullName);
                return;
            }
        }

        s_Components.Add(component);
    }

    public static void Unregister(FrameworkComponent component) => s_Components.Remove(component);

    /// <summary>The registered component of the given type (or a subtype of it), or null.</summary>
    public static T? Get<T>() where T : FrameworkComponent => (T?)Get(typeof(T));

    public static FrameworkComponent? Get(Type type)
    {
        foreach (FrameworkComponent component in s_Components)
        {
            if (component.GetType() == type)
            {
                return component;
            }
        }

        foreach (FrameworkComponent component in s_Components)
        {
            if (type.IsInstanceOfType(component))
            {
                return component;
            }
        }

        return null;
    }

    public static IReadOnlyList<FrameworkComponent> All => s_Components;

    /// <summary>Forgets every registration (a new application run in the same process).</summary>
    public static void Clear() => s_Components.Clear();
}
