namespace Vantorel.Engine.UI;

/// <summary>
/// A list of listeners invoked in the order they were added. A listener that throws is logged and the rest still run;
/// listeners added or removed during an invocation take effect from the next one.
/// </summary>
public sealed class UIEvent
{
    private readonly List<Action> m_Listeners = [];

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action listener) => m_Listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke()
    {
        if (m_Listeners.Count == 0)
        {
            return;
        }

        foreach (Action listener in m_Listeners.ToArray())
        {
            try
            {
                listener();
            }
            catch (Exception e)
            {
                Debug.LogError($"A UI event listener failed: {e}");
            }
        }
    }
}

/// <summary>A list of listeners taking one argument; see <see cref="UIEvent"/>.</summary>
public sealed class UIEvent<T>
{
    private readonly List<Action<T>> m_Listeners = [];

    public int ListenerCount => m_Listeners.Count;

    public void AddListener(Action<T> listener) => m_Listeners.Add(listener ?? throw new ArgumentNullException(nameof(listener)));

    public void RemoveListener(Action<T> listener) => m_Listeners.Remove(listener);

    public void RemoveAllListeners() => m_Listeners.Clear();

    public void Invoke(T value)
    {
        if (m_Listeners.Count == 0)
        {
            return;
        }

        foreach (Action<T> listener in m_Listeners.ToArray())
        {
            try
            {
                listener(value);
            }
            catch (Exception e)
            {
                Debug.LogError($"A UI event listener failed: {e}");
            }
        }
    }
}
