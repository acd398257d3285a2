/*
 * Stores machines of differing owner types in one dictionary through IFsm, under a key made of the
 * owner type's full name and the machine name. Creation, lookup and removal build the same key, so
 * two owner types can reuse a name. Each frame passes scaled and unscaled time to the machines.
 */
namespace Vantorel.Framework;

/// <summary>Keeps named state machines and updates them every frame.</summary>
public sealed class FsmComponent : FrameworkComponent
{
    private readonly Dictionary<string, IFsm> m_Fsms = [];

    protected override int UpdatePriority => 5;

    public int Count => m_Fsms.Count;

    public Fsm<T> CreateFsm<T>(string name, T owner, params FsmState<T>[] states) where T : class
    {
        string key = typeof(T).FullName + "." + name;
        if (m_Fsms.ContainsKey(key))
        {
            throw new FrameworkException($"Already exist FSM '{key}'.");
        }

        // Stored only once the constructor returns, so a failed construction leaves the name free.
        var fsm = new Fsm<T>(name, owner, states);
        m_Fsms[key] = fsm;
        return fsm;
    }

    public bool HasFsm<T>(string name) where T : class => m_Fsms.ContainsKey(typeof(T).FullName + "." + name);

    public Fsm<T>? GetFsm<T>(string name) where T : class => m_Fsms.GetValueOrDefault(typeof(T).FullName + "." + name) as Fsm<T>;

    public bool DestroyFsm<T>(string name) where T : class
    {
        string key = typeof(T).FullName + "." + name;
        if (!m_Fsms.Remove(key, out IFsm? fsm))
        {
            return false;
        }

        // Already out of the dictionary here, so shutdown callbacks no longer find it by name.
        fsm.Shutdown();
        return true;
    }

    protected override void Update()
    {
        float dt = World!.Time.DeltaTime;
        float real = World.Time.UnscaledDeltaTime;
        // The copy lets states create or destroy machines during the loop; new ones wait for the
        // next frame, and the check below skips destroyed ones.
        foreach (IFsm fsm in m_Fsms.Values.ToArray())
        {
            if (!fsm.IsDestroyed)
            {
                fsm.Update(dt, real);
            }
        }
    }

    protected override void OnDestroy()
    {
        foreach (IFsm fsm in m_Fsms.Values)
        {
            fsm.Shutdown();
        }

        m_Fsms.Clear();
        base.OnDestroy();
    }
}
