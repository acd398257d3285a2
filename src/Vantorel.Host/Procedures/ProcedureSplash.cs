namespace Vantorel;

/// <summary>Finds out how resources are provided and moves on to preloading.</summary>
public sealed class ProcedureSplash : ProcedureBase
{
    private bool m_WarnedUpdatable;
    private bool m_InitRequested;
    private bool m_ResourcesReady;

    protected override void OnEnter(Fsm<ProcedureComponent> fsm)
    {
        base.OnEnter(fsm);
        m_InitRequested = false;
        m_ResourcesReady = false;
    }

    protected override void OnUpdate(Fsm<ProcedureComponent> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (GameEntry.Base is null or { EditorResourceMode: true })
        {
            ChangeState<ProcedurePreload>(fsm);
            return;
        }

        if (GameEntry.Resource is { ResourceMode: ResourceMode.Package } resource)
        {
            // The preload reads through the resource manager, so it waits until the package is set up; the
            // state changes here rather than in the callback, which runs in the resource manager's update.
            if (m_ResourcesReady)
            {
                ChangeState<ProcedurePreload>(fsm);
            }
            else if (!m_InitRequested)
            {
                m_InitRequested = true;
                resource.InitResources(() => m_ResourcesReady = true);
            }

            return;
        }

        if (!m_WarnedUpdatable)
        {
            m_WarnedUpdatable = true;
            Log.Error("Resource mode '{0}' is not available in this build; use the editor resource mode.", GameEntry.Resource?.ResourceMode.ToString() ?? "none");
        }
    }
}
