using Vantorel.Framework;

namespace Vantorel;

/// <summary>Finds out how resources are provided and moves on to preloading.</summary>
public sealed class ProcedureSplash : ProcedureBase
{
    private bool m_WarnedUpdatable;

    protected override void OnUpdate(Fsm<ProcedureComponent> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        if (GameEntry.Base is null or { EditorResourceMode: true })
        {
            ChangeState<ProcedurePreload>(fsm);
            return;
        }

        if (GameEntry.Resource?.ResourceMode == ResourceMode.Package)
        {
            ChangeState<ProcedurePreload>(fsm);
            return;
        }

        if (!m_WarnedUpdatable)
        {
            m_WarnedUpdatable = true;
            Log.Error("Resource mode '{0}' is not available in this build; use the editor resource mode.", GameEntry.Resource?.ResourceMode.ToString() ?? "none");
        }
    }
}
