namespace Vantorel.Engine.UI;

/// <summary>Sets rectangles: widths first (top-down), then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}
