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
