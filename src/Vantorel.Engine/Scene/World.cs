namespace Vantorel.Engine;

/// <summary>
/// Runs the frame: input, fixed steps, updates, coroutines, tweens, late updates, layout, drawing,
/// end-of-frame coroutines, then deferred destroys. An exception in one step is logged and the frame goes on.
/// </summary>
public sealed class World
{
    private const int MaxFixedStepsPerFrame = 8;

    private readonly List<Behaviour> m_Behaviours = [];
    private readonly List<Behaviour> m_PendingStart = [];
    private readonly List<EngineObject> m_DestroyQueue = [];
    private readonly List<(FramePhase Phase, string Name, Action<World> Step)> m_Systems = [];
    private Behaviour[]? m_Ordered;
    private Behaviour[]? m_Stepping;
    private int m_EnableSequence;

    public World(IClock clock)
    {
        Time = new GameTime(clock);
        Coroutines = new CoroutineScheduler(this);
        Scene = new Scene(this, "Main");
    }

    public GameTime Time { get; }

    public Scene Scene { get; }

    public CoroutineScheduler Coroutines { get; }

    /// <summary>True once the application has begun to quit.</summary>
    public bool IsQuitting { get; private set; }

    /// <summary>True after <see cref="RequestQuit"/>; the frame loop stops and calls <see cref="Shutdown"/>.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Number of behaviours that take part in the frame.</summary>
    public int BehaviourCount => m_Behaviours.Count;

    internal bool InEndOfFrame { get; private set; }

    public void AddSystem(FramePhase phase, string name, Action<World> step) => m_Systems.Add((phase, name, step));

    public void RequestQuit() => QuitRequested = true;

    /// <summary>Runs one frame.</summary>
    public void RunFrame()
    {
        Time.BeginFrame(Time.Clock.NextFrameDelta());

        RunSystems(FramePhase.Input);

        int fixedSteps = 0;
        while (Time.FixedAccumulator >= Time.FixedDeltaTime && Time.FixedDeltaTime > 0f)
        {
            Time.FixedAccumulator -= Time.FixedDeltaTime;
            if (fixedSteps++ >= MaxFixedStepsPerFrame)
            {
                continue;
            }

            RunPendingStarts();
            Time.AdvanceFixed();
            foreach (Behaviour b in Stepping())
            {
                if (b.IsActiveAndEnabled && b.HasStarted && b.Steps.FixedUpdate)
                {
                    b.RunFixedUpdate();
                }
            }
        }

        RunPendingStarts();
        foreach (Behaviour b in Stepping())
        {
            if (b.IsActiveAndEnabled && b.HasStarted && b.Steps.Update)
            {
                b.RunUpdate();
            }
        }

        Coroutines.RunFramePoint();
        RunSystems(FramePhase.Tweens);

        foreach (Behaviour b in Stepping())
        {
            if (b.IsActiveAndEnabled && b.HasStarted && b.Steps.LateUpdate)
            {
                b.RunLateUpdate();
            }
        }

        RunSystems(FramePhase.Layout);
        RunSystems(FramePhase.Render);

        InEndOfFrame = true;
        Coroutines.RunEndOfFrame();
        InEndOfFrame = false;

        FlushDestroyQueue();
    }

    /// <summary>The application quits: every live behaviour hears it, then the scene is destroyed.</summary>
    /// <param name="beforeTeardown">Runs after the quit has been heard and before the scene's objects are destroyed.</param>
    public void Shutdown(Action? beforeTeardown = null)
    {
        if (IsQuitting)
        {
            return;
        }

        IsQuitting = true;
        foreach (Behaviour b in Ordered())
        {
            if (b.IsActiveAndEnabled)
            {
                b.RunApplicationQuit();
            }
        }

        FlushDestroyQueue();
        beforeTeardown?.Invoke();
        foreach (SceneObject root in Scene.Roots.ToArray())
        {
            root.DestroyNow();
        }
    }

    internal void Register(Behaviour behaviour)
    {
        behaviour.EnableSequence = ++m_EnableSequence;
        behaviour.WorldSlot = m_Behaviours.Count;
        m_Behaviours.Add(behaviour);
        m_Ordered = null;
        if (HasSteps(behaviour))
        {
            m_Stepping = null;
        }

        if (!behaviour.HasStarted)
        {
            m_PendingStart.Add(behaviour);
        }
    }

    internal void Unregister(Behaviour behaviour)
    {
        // The list's order carries no meaning (run order is sorted out in Ordered and Stepping), so the last
        // behaviour takes the leaving one's slot and a remove costs the same however many there are.
        int slot = behaviour.WorldSlot;
        if (slot >= 0 && slot < m_Behaviours.Count && ReferenceEquals(m_Behaviours[slot], behaviour))
        {
            Behaviour last = m_Behaviours[^1];
            m_Behaviours[slot] = last;
            last.WorldSlot = slot;
            m_Behaviours.RemoveAt(m_Behaviours.Count - 1);
            behaviour.WorldSlot = -1;
            m_Ordered = null;
            if (HasSteps(behaviour))
            {
                m_Stepping = null;
            }
        }

        m_PendingStart.Remove(behaviour);
    }

    internal void QueueDestroy(EngineObject obj) => m_DestroyQueue.Add(obj);

    private Behaviour[] Ordered()
    {
        if (m_Ordered is null)
        {
            Behaviour[] ordered = [.. m_Behaviours];
            Array.Sort(ordered, CompareRunOrder);
            m_Ordered = ordered;
        }

        return m_Ordered;
    }

    /// <summary>The behaviours with a frame step, in run order; behaviours without one come and go without a re-sort.</summary>
    private Behaviour[] Stepping()
    {
        if (m_Stepping is null)
        {
            Behaviour[] stepping = m_Behaviours.Where(HasSteps).ToArray();
            Array.Sort(stepping, CompareRunOrder);
            m_Stepping = stepping;
        }

        return m_Stepping;
    }

    private static int CompareRunOrder(Behaviour a, Behaviour b)
    {
        int byOrder = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
        return byOrder != 0 ? byOrder : a.EnableSequence.CompareTo(b.EnableSequence);
    }

    private static bool HasSteps(Behaviour b) => b.Steps is { Update: true } or { LateUpdate: true } or { FixedUpdate: true };

    private void RunPendingStarts()
    {
        while (m_PendingStart.Count > 0)
        {
            Behaviour[] batch = [.. m_PendingStart];
            m_PendingStart.Clear();
            Array.Sort(batch, static (a, b) =>
            {
                int byOrder = a.ExecutionOrder.CompareTo(b.ExecutionOrder);
                return byOrder != 0 ? byOrder : a.EnableSequence.CompareTo(b.EnableSequence);
            });
            foreach (Behaviour b in batch)
            {
                if (b.IsActiveAndEnabled)
                {
                    b.RunStart();
                }
            }
        }
    }

    private void RunSystems(FramePhase phase)
    {
        foreach ((FramePhase p, string name, Action<World> step) in m_Systems)
        {
            if (p != phase)
            {
                continue;
            }

            try
            {
                step(this);
            }
            catch (Exception e)
            {
                Debug.LogException(e, $"{phase} system '{name}' failed");
            }
        }
    }

    private void FlushDestroyQueue()
    {
        while (m_DestroyQueue.Count > 0)
        {
            EngineObject[] batch = [.. m_DestroyQueue];
            m_DestroyQueue.Clear();
            foreach (EngineObject obj in batch)
            {
                EngineObject.DestroyImmediate(obj);
            }
        }
    }
}
