namespace Vantorel.Engine.UI;

/// <summary>How a <see cref="CanvasScaler"/> fits its reference resolution to the screen.</summary>
public enum ScreenMatchMode
{
    /// <summary>Blend, in log space, between matching the width and matching the height.</summary>
    MatchWidthOrHeight,

    /// <summary>The whole reference fits the screen: the canvas is at least the reference size on both axes.</summary>
    Expand,

    /// <summary>The reference covers the screen: the canvas is at most the reference size on both axes.</summary>
    Shrink,

    /// <summary>
    /// As <see cref="Expand"/>, but the canvas is never wider, for its height, than the reference: a wider screen shows
    /// it centred with the sides left bare (to the clear colour). A taller screen gives a taller canvas, as Expand does.
    /// </summary>
    Letterbox,
}
