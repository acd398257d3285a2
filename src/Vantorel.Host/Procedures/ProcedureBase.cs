namespace Vantorel;

/// <summary>Base of the game's launch procedures.</summary>
public abstract class ProcedureBase : Procedure
{
}
