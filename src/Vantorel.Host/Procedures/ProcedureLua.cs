using Vantorel.Framework;

namespace Vantorel;

/// <summary>The final procedure: starts the script framework; from here on the scripts drive the game.</summary>
public sealed class ProcedureLua : Procedure
{
    protected override void OnEnter(Fsm<ProcedureComponent> fsm)
    {
        base.OnEnter(fsm);
        GameEntry.LuaMgr?.StartUpLuaFramework();
    }
}
