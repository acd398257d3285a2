/*
 * Selects the value a tween writes to its target; None is the zero value, which a tween holds
 * after its reset.
 */
namespace Vantorel.Engine.Tween;

/// <summary>The value a tween writes.</summary>
internal enum GlidexProperty
{
    None,
    Position,
    LocalPosition,
    LocalPositionX,
    LocalPositionY,
    LocalPositionZ,
    AnchoredPosition,
    AnchoredPositionX,
    AnchoredPositionY,
    SizeDelta,
    LocalEuler,
    LocalScale,
    GraphicColor,
    GraphicAlpha,
    CanvasGroupAlpha,
    CustomFloat,
    CustomVector3,
    CustomColor,
}
