using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.UI;

/// <summary>
/// An axis-aligned quad of a graphic in its rectangle's local space (origin at the pivot, y up, canvas units).
/// The UV rectangle follows <see cref="IRenderer"/> (v up, <c>Uv.Min</c> at the lower-left corner); null texture is white.
/// <see cref="Shear"/> moves the top edge sideways by that many local units (italic glyphs lean right with a positive shear).
/// </summary>
public readonly record struct UIQuad(ITexture? Texture, Rect Position, Rect Uv, Color Color, float Shear = 0f)
{
    public static readonly Rect FullUv = new(0f, 0f, 1f, 1f);
}
