using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// A region of a texture. <see cref="Rect"/> is in texture pixels with y up from the texture's bottom edge (as the atlas
/// descriptor gives it); <see cref="Pivot"/> is normalized within the rectangle. The texture may be missing.
/// </summary>
public sealed class Sprite
{
    public Sprite(string name, ITexture? texture, Rect rect, SpriteBorder border = default, Vector2? pivot = null)
    {
        ArgumentNullException.ThrowIfNull(name);
        Name = name;
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
    }

    public string Name { get; }

    public ITexture? Texture { get; }

    public Rect Rect { get; }

    public SpriteBorder Border { get; }

    public Vector2 Pivot { get; }

    /// <summary>Size in texture pixels.</summary>
    public Vector2 Size => Rect.Size;

    /// <summary>A sprite covering a whole texture.</summary>
    public static Sprite Create(string name, ITexture texture, SpriteBorder border = default) =>
        new(name, texture, new Rect(0f, 0f, texture.Width, texture.Height), border);

    /// <summary>The normalized UV rectangle of a pixel rectangle (y up) of this sprite's texture.</summary>
    public Rect ToUv(Rect pixels)
    {
        if (Texture is null || Texture.Width <= 0 || Texture.Height <= 0)
        {
            return new Rect(0f, 0f, 1f, 1f);
        }

        float w = Texture.Width, h = Texture.Height;
        return new Rect(pixels.X / w, pixels.Y / h, pixels.Width / w, pixels.Height / h);
    }

    public override string ToString() => $"Sprite '{Name}' {Rect}";
}
