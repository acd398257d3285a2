/*
 * Runs the game's procedures as the states of one Fsm. SetProcedures must supply the list and the
 * entrance before Start, which otherwise logs an error and starts nothing. Start only launches a
 * coroutine; that creates and starts the machine at the end of the frame, Update then drives it,
 * and OnDestroy shuts it down.
 */
using System.Collections;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// The procedure manager: a state machine of procedures that starts with the entrance procedure at the end
/// of the first frame and changes only when a procedure asks.
/// </summary>
public sealed class ProcedureComponent : FrameworkComponent
{
    private Procedure[] m_Procedures = [];
    private Type? m_EntranceType;
    private Fsm<ProcedureComponent>? m_Fsm;

    protected override int UpdatePriority => 0;

    /// <summary>
    /// Null until the coroutine has created the machine.
    /// </summary>
    public Procedure? CurrentProcedure => m_Fsm?.CurrentState as Procedure;

    public float CurrentProcedureTime => m_Fsm?.CurrentStateTime ?? 0f;

    public int ProcedureCount => m_Procedures.Length;

    /// <summary>Sets the available procedures and the entrance; call before the component starts.</summary>
    public void SetProcedures(IEnumerable<Procedure> procedures, Type entrance)
    {
        // The machine, not Start, closes this door: the list can still be replaced until the end
        // of the first frame.
        if (m_Fsm is not null)
        {
            throw new FrameworkException("Procedures are already running.");
        }

        m_Procedures = [.. procedures];
        // Types must match exactly; a subclass of the entrance type does not count.
        if (!m_Procedures.Any(p => p.GetType() == entrance))
        {
            throw new FrameworkException($"Entrance procedure '{entrance.FullName}' is not in the procedure list.");
        }

        m_EntranceType = entrance;
    }

    public bool HasProcedure(Type type) => m_Procedures.Any(p => p.GetType() == type);

    public Procedure? GetProcedure(Type type) => m_Procedures.FirstOrDefault(p => p.GetType() == type);

    public T? GetProcedure<T>() where T : Procedure => (T?)GetProcedure(typeof(T));

    protected override void Start()
    {
        if (m_EntranceType is null)
        {
            Log.Error("Entrance procedure is invalid.");
            return;
        }

        StartCoroutine(StartAtEndOfFrame());
    }

    protected override void Update()
    {
        if (m_Fsm is { IsRunning: true })
        {
            m_Fsm.Update(World!.Time.DeltaTime, World.Time.UnscaledDeltaTime);
        }
    }

    protected override void OnDestroy()
    {
        // The machine shuts down while this component is still registered; the base call then
        // unregisters it.
        m_Fsm?.Shutdown();
        base.OnDestroy();
    }

    private IEnumerator StartAtEndOfFrame()
    {
        yield return WaitForEndOfFrame.Instance;
        // The field is set before Start, so code that runs during Start already finds the machine
        // through this component.
        m_Fsm = new Fsm<ProcedureComponent>("Procedure", this, m_Procedures);
        m_Fsm.Start(m_EntranceType!);
    }
}
