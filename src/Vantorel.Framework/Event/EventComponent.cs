/*
 * Routes events from a sender to the handlers listed under the event's id. Fire only queues,
 * Update later drains the queue, and FireNow skips it; both paths end in Dispatch, which calls the
 * handlers and then gives the event back to ReferencePool. The queue has a lock but the handler
 * table has none, so subscribing, unsubscribing and dispatching belong on the one thread that runs
 * Update.
 */
namespace Vantorel.Framework;

/// <summary>The event pool: handlers subscribe by event id; fired events are queued and dispatched in the update.</summary>
public sealed class EventComponent : FrameworkComponent
{
    private readonly Dictionary<int, List<EventHandler<GameEventArgs>>> m_Handlers = [];
    private readonly Queue<(object? Sender, GameEventArgs Args)> m_Queue = new();
    private readonly object m_QueueLock = new();

    protected override int UpdatePriority => 10;

    /// <summary>Events queued and not yet dispatched.</summary>
    public int EventCount
    {
        get
        {
            lock (m_QueueLock)
            {
                return m_Queue.Count;
            }
        }
    }

    public int Count(int id) => m_Handlers.TryGetValue(id, out var list) ? list.Count : 0;

    public bool Check(int id, EventHandler<GameEventArgs> handler) => m_Handlers.TryGetValue(id, out var list) && list.Contains(handler);

    public void Subscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list))
        {
            // The list stays in the table when its last handler leaves, which is why Dispatch
            // tests the count as well.
            m_Handlers[id] = list = [];
        }
        else if (list.Contains(handler))
        {
            throw new FrameworkException($"Event '{id}' not allow duplicate handler.");
        }

        list.Add(handler);
    }

    public void Unsubscribe(int id, EventHandler<GameEventArgs> handler)
    {
        ArgumentNullException.ThrowIfNull(handler);
        if (!m_Handlers.TryGetValue(id, out var list) || !list.Remove(handler))
        {
            throw new FrameworkException($"Event '{id}' not exists specified handler.");
        }
    }

    /// <summary>Queues an event; it reaches the handlers in the next dispatch. Safe from any thread.</summary>
    public void Fire(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        lock (m_QueueLock)
        {
            m_Queue.Enqueue((sender, e));
        }
    }

    /// <summary>Dispatches an event at once, on the calling (main) thread.</summary>
    public void FireNow(object? sender, GameEventArgs e)
    {
        ArgumentNullException.ThrowIfNull(e);
        Dispatch(sender, e);
    }

    protected override void Update()
    {
        // The count is taken once, so events fired by handlers during this pass wait for the next
        // update: with 3 queued and one handler firing another, 3 are dispatched and 1 stays.
        // Without it, a handler that fires its own event again would keep the loop running.
        int pending = EventCount;
        while (pending-- > 0)
        {
            (object? Sender, GameEventArgs Args) item;
            // The lock covers only the dequeue, so a slow handler does not block other threads
            // that call Fire.
            lock (m_QueueLock)
            {
                if (m_Queue.Count == 0)
                {
                    break;
                }

                item = m_Queue.Dequeue();
            }

            Dispatch(item.Sender, item.Args);
        }
    }

    private void Dispatch(object? sender, GameEventArgs e)
    {
        if (m_Handlers.TryGetValue(e.Id, out var list) && list.Count > 0)
        {
            // Iterating over a copy lets handlers subscribe or unsubscribe while they run; one
            // removed by an earlier handler still receives this event.
            foreach (EventHandler<GameEventArgs> handler in list.ToArray())
            {
                // A failing handler is logged and the rest still run.
                try
                {
                    handler(sender, e);
                }
                catch (Exception exception)
                {
                    Log.Error("Event '{0}' handler failed: {1}", e.GetType().Name, exception);
                }
            }
        }

        // Reached even without handlers. The sender gives up the event when it fires it and must
        // not use or fire that instance again.
        ReferencePool.Release(e);
    }
}
