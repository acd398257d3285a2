namespace Vantorel.Engine.UI;

/// <summary>A controller that sizes its own rectangle; it runs before groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController;
