using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// A material on one draw, with what its shader needs to work in the graphic's own space: the mapping from screen pixels
/// (y down) to the graphic's local space and the graphic's rectangle in that space.
/// </summary>
public readonly record struct MaterialBinding(Material Material, Matrix3x2 ScreenToLocal, Rect LocalRect);
