namespace Vantorel.Engine.UI;

/// <summary>
/// Marks a canvas object whose graphics take pointer events. It holds no state: the <see cref="EventSystem"/> already
/// raycasts the graphics of every enabled canvas, with or without this component.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
}
