namespace Vantorel.Engine.UI;

/// <summary>A widget that answers Escape itself while it is in some state (editing, an open list), so it is no "go back".</summary>
internal interface IEscapeTaker
{
    bool TakesEscape { get; }
}
