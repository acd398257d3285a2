using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.Text;

/// <summary>A glyph atlas page's texture and how to address its pixels.</summary>
internal readonly record struct GlyphPage(Texture2D Texture)
{
    /// <summary>UVs of a page pixel rectangle (pages are top row first; UVs have v up from the bottom).</summary>
    public Rect Uv(PixelRect r)
    {
        float w = Texture.Width, h = Texture.Height;
        return new Rect(r.X / w, 1f - (r.Bottom / h), r.Width / w, r.Height / h);
    }
}
