/*
 * Recycles objects through one Collection per concrete type, made on first use. Acquire pops the
 * object released last or creates a new one, and Release clears an object and pushes it back. Each
 * Collection is its own lock, which guards its stack, its set of free objects and its counters.
 */
using System.Collections.Concurrent;

namespace Vantorel.Framework;

/// <summary>Pools of reusable objects per type. Released objects are cleared and handed out again by <see cref="Acquire{T}"/>.</summary>
public static class ReferencePool
{
    private static readonly ConcurrentDictionary<Type, Collection> s_Collections = new();

    public static bool EnableStrictCheck { get; set; } = true;

    public static int Count => s_Collections.Count;

    public static T Acquire<T>() where T : class, IReference, new() => (T)GetCollection(typeof(T)).Acquire(static () => new T());

    public static IReference Acquire(Type type)
    {
        if (!typeof(IReference).IsAssignableFrom(type) || type.IsAbstract)
        {
            throw new FrameworkException($"Reference type '{type.FullName}' is invalid.");
        }

        return GetCollection(type).Acquire(() => (IReference)Activator.CreateInstance(type)!);
    }

    public static void Release(IReference reference)
    {
        ArgumentNullException.ThrowIfNull(reference);
        // The runtime type picks the pool, so an object held through a base type or interface
        // still returns to its own type's pool.
        GetCollection(reference.GetType()).Release(reference);
    }

    /// <summary>Counters of one type: objects free in the pool, handed out, acquired and released so far.</summary>
    public static (int Unused, int Using, int Acquired, int Released) GetInfo(Type type)
    {
        // Asking about an unknown type creates its empty collection, which raises Count.
        Collection c = GetCollection(type);
        lock (c)
        {
            return (c.Unused.Count, c.Using, c.Acquired, c.Released);
        }
    }

    /// <summary>
    /// The counters go with the pools; objects still handed out are untouched and enter a new
    /// collection when released.
    /// </summary>
    public static void ClearAll() => s_Collections.Clear();

    private static Collection GetCollection(Type type) => s_Collections.GetOrAdd(type, static _ => new Collection());

    private sealed class Collection
    {
        public readonly Stack<IReference> Unused = new();
        /// <summary>
        /// Holds the same objects as Unused, compared by reference, so a double release is found
        /// without searching the stack and without regard to an overridden Equals.
        /// </summary>
        private readonly HashSet<IReference> m_Free = new(ReferenceEqualityComparer.Instance);

        public int Using;
        public int Acquired;
        public int Released;

        public IReference Acquire(Func<IReference> create)
        {
            lock (this)
            {
                Using++;
                Acquired++;
                if (Unused.Count > 0)
                {
                    IReference r = Unused.Pop();
                    m_Free.Remove(r);
                    return r;
                }
            }

            // Runs outside the lock, so a slow constructor does not hold up other threads.
            return create();
        }

        public void Release(IReference reference)
        {
            // Clearing comes before the push, so another thread can not acquire a half-cleared
            // object.
            reference.Clear();
            lock (this)
            {
                if (EnableStrictCheck && m_Free.Contains(reference))
                {
                    throw new FrameworkException("The reference has been released.");
                }

                // The set is kept up even with the strict check off, so the check can be switched
                // on later.
                m_Free.Add(reference);
                Unused.Push(reference);
                Released++;
                Using--;
            }
        }
    }
}
