/*
 * Runs one state at a time out of a fixed set keyed by runtime type. The constructor registers and
 * initialises the states, Start enters the first one, and Update then drives whichever is current.
 * States switch through ChangeState, which their base class forwards to, and share values through
 * the named data. Shutdown leaves the current state, if there is one, and then destroys them all.
 */
namespace Vantorel.Framework;

/// <summary>A finite state machine over states of distinct types, owned by an object.</summary>
public sealed class Fsm<T> : IFsm where T : class
{
    private readonly Dictionary<Type, FsmState<T>> m_States = [];
    private readonly Dictionary<string, object?> m_Data = [];

    public Fsm(string name, T owner, IEnumerable<FsmState<T>> states)
    {
        Name = name;
        Owner = owner ?? throw new FrameworkException("FSM owner is invalid.");
        foreach (FsmState<T> state in states)
        {
            if (state is null)
            {
                throw new FrameworkException("FSM states is invalid.");
            }

            // The key is the runtime type, so two instances of the same class cannot share a
            // machine.
            if (!m_States.TryAdd(state.GetType(), state))
            {
                throw new FrameworkException($"FSM '{name}' state '{state.GetType().FullName}' is already exist.");
            }
        }

        if (m_States.Count == 0)
        {
            throw new FrameworkException("FSM states is invalid.");
        }

        // Runs only after every state is registered, so OnInit can already look up any sibling.
        foreach (FsmState<T> state in m_States.Values)
        {
            state.OnInit(this);
        }
    }

    public string Name { get; }

    public T Owner { get; }

    public FsmState<T>? CurrentState { get; private set; }

    public float CurrentStateTime { get; private set; }

    public bool IsRunning => CurrentState is not null;

    public bool IsDestroyed { get; private set; }

    public int StateCount => m_States.Count;

    public TState? GetState<TState>() where TState : FsmState<T> => m_States.TryGetValue(typeof(TState), out var s) ? (TState)s : null;

    public FsmState<T>? GetState(Type type) => m_States.GetValueOrDefault(type);

    public bool HasState(Type type) => m_States.ContainsKey(type);

    public void Start(Type stateType)
    {
        if (IsRunning)
        {
            throw new FrameworkException("FSM is running, can not start again.");
        }

        CurrentState = GetState(stateType) ?? throw new FrameworkException($"FSM '{Name}' can not start state '{stateType.FullName}' which is not exist.");
        CurrentStateTime = 0f;
        CurrentState.OnEnter(this);
    }

    public void SetData(string name, object? value) => m_Data[name] = value;

    public object? GetData(string name) => m_Data.GetValueOrDefault(name);

    public void Update(float elapseSeconds, float realElapseSeconds)
    {
        if (CurrentState is null)
        {
            return;
        }

        // Time is added before the callback: after entry, steps of 0.5 and 0.25 show the state 0.5
        // and then 0.75.
        CurrentStateTime += elapseSeconds;
        CurrentState.OnUpdate(this, elapseSeconds, realElapseSeconds);
    }

    internal void ChangeState(Type stateType)
    {
        if (CurrentState is null)
        {
            throw new FrameworkException("Current state is invalid.");
        }

        // Resolved before OnLeave, so an unknown type throws while the current state is still
        // entered.
        FsmState<T> next = GetState(stateType) ?? throw new FrameworkException($"FSM '{Name}' can not change state to '{stateType.FullName}' which is not exist.");
        CurrentState.OnLeave(this, false);
        CurrentStateTime = 0f;
        // Set after OnLeave and before OnEnter, so each callback sees its own state as current. A
        // change made inside OnUpdate gives the new state its first OnUpdate on the next Update.
        CurrentState = next;
        CurrentState.OnEnter(this);
    }

    public void Shutdown()
    {
        if (IsDestroyed)
        {
            return;
        }

        // A machine that is not running skips OnLeave, but its states still get OnDestroy.
        CurrentState?.OnLeave(this, true);
        foreach (FsmState<T> state in m_States.Values)
        {
            state.OnDestroy(this);
        }

        CurrentState = null;
        CurrentStateTime = 0f;
        IsDestroyed = true;
    }
}
