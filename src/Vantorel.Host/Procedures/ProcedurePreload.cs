using Vantorel.Framework;

namespace Vantorel;

/// <summary>Loads what must exist before any script runs, creates the script host, and hands over to the scripts.</summary>
public sealed class ProcedurePreload : ProcedureBase
{
    public static readonly string[] DataTableNames = ["Music", "UISound", "UIForm", "SystemSound", "SystemEntrance", "NoviceGuidedInfo"];

    private readonly Dictionary<string, bool> m_LoadedFlag = [];

    protected override void OnEnter(Fsm<ProcedureComponent> fsm)
    {
        base.OnEnter(fsm);
        m_LoadedFlag.Clear();
        GameEntry.InitCustomsLuaComponents();
    }

    protected override void OnUpdate(Fsm<ProcedureComponent> fsm, float elapseSeconds, float realElapseSeconds)
    {
        base.OnUpdate(fsm, elapseSeconds, realElapseSeconds);
        foreach (bool loaded in m_LoadedFlag.Values)
        {
            if (!loaded)
            {
                return;
            }
        }

        if (GameEntry.LuaMgr is null)
        {
            return;
        }

        ChangeState<ProcedureLua>(fsm);
    }
}
