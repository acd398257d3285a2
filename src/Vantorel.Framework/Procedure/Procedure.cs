namespace Vantorel.Framework;

/// <summary>A state of the procedure manager; game procedures derive from it.</summary>
public abstract class Procedure : FsmState<ProcedureComponent>
{
}
