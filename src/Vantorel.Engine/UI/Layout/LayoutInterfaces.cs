namespace Vantorel.Engine.UI;

/// <summary>
/// Size wishes of a rectangle along each axis. Values below zero mean "no opinion". Layout computes the
/// horizontal inputs of a tree bottom-up before reading them, then the vertical ones.
/// Widgets (text, images) report their preferred sizes through this interface.
/// </summary>
public interface ILayoutElement
{
    float MinWidth { get; }

    float PreferredWidth { get; }

    float FlexibleWidth { get; }

    float MinHeight { get; }

    float PreferredHeight { get; }

    float FlexibleHeight { get; }

    /// <summary>When several elements on one object give a value, the highest priority wins.</summary>
    int LayoutPriority { get; }

    void CalculateLayoutInputHorizontal();

    void CalculateLayoutInputVertical();
}

/// <summary>Sets rectangles: widths first (top-down), then heights.</summary>
public interface ILayoutController
{
    void SetLayoutHorizontal();

    void SetLayoutVertical();
}

/// <summary>A controller that places and sizes the children of its rectangle.</summary>
public interface ILayoutGroup : ILayoutController;

/// <summary>A controller that sizes its own rectangle; it runs before groups on the same object.</summary>
public interface ILayoutSelfController : ILayoutController;

/// <summary>An object that layout groups skip.</summary>
public interface ILayoutIgnorer
{
    bool IgnoreLayout { get; }
}

/// <summary>Where children sit inside a group's free space.</summary>
public enum TextAnchor
{
    UpperLeft,
    UpperCenter,
    UpperRight,
    MiddleLeft,
    MiddleCenter,
    MiddleRight,
    LowerLeft,
    LowerCenter,
    LowerRight,
}

/// <summary>Inner margins of a layout group, in canvas units.</summary>
public readonly record struct RectOffset(float Left, float Right, float Top, float Bottom)
{
    public float Horizontal => Left + Right;

    public float Vertical => Top + Bottom;
}
