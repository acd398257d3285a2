/*
 * Turns a sprite into quads for drawing and reports its sizes to the layout system. Populate takes
 * one of four paths: a tinted white quad without a sprite, nothing without a texture, up to nine
 * patches through PopulateSliced, or one quad that FitAspect may shrink. Setters whose value feeds
 * the layout sizes end in Changed, which marks both drawing and layout dirty; the other two hand
 * over to SetDrawProperty. The pixels-per-unit multiplier divides the layout sizes and the sliced
 * borders alike, so both stay in the same canvas units.
 */
using System.Numerics;
using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.UI;

/// <summary>
/// Draws a sprite. Without a sprite it draws a white quad tinted by <see cref="Graphic.Color"/>; a sprite whose texture
/// is missing draws nothing (logged once). One sprite pixel is <c>1 / PixelsPerUnitMultiplier</c> canvas units.
/// </summary>
public sealed class Image : Graphic, ILayoutElement
{
    [Serialized]
    private Sprite? m_Sprite;

    [Serialized]
    private ImageType m_Type;

    [Serialized]
    private bool m_PreserveAspect;

    [Serialized]
    private bool m_FillCenter = true;

    [Serialized]
    private float m_PixelsPerUnitMultiplier = 1f;

    /// <summary>
    /// Only the latest sprite is remembered, so repeated Populate calls stay quiet, but going from
    /// one textureless sprite to another and back warns again.
    /// </summary>
    private Sprite? m_WarnedAbout;

    public Sprite? Sprite
    {
        get => m_Sprite;
        set
        {
            if (!ReferenceEquals(m_Sprite, value))
            {
                m_Sprite = value;
                Changed();
            }
        }
    }

    public ImageType Type
    {
        get => m_Type;
        set
        {
            if (m_Type != value)
            {
                m_Type = value;
                // The type decides whether the borders count as minimum size, so layout must be
                // redone along with the quads.
                Changed();
            }
        }
    }

    /// <summary>A simple image keeps the sprite's aspect ratio, centred in the rectangle.</summary>
    public bool PreserveAspect
    {
        get => m_PreserveAspect;
        set => SetDrawProperty(ref m_PreserveAspect, value);
    }

    /// <summary>A sliced image draws its centre patch.</summary>
    public bool FillCenter
    {
        get => m_FillCenter;
        set => SetDrawProperty(ref m_FillCenter, value);
    }

    /// <summary>Sprite pixels per canvas unit.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => m_PixelsPerUnitMultiplier;
        set
        {
            // Zero, negative, NaN and infinite values become 1, because the sizes and the border
            // scale divide by this number.
            float v = value > 0f && float.IsFinite(value) ? value : 1f;
            if (m_PixelsPerUnitMultiplier != v)
            {
                m_PixelsPerUnitMultiplier = v;
                Changed();
            }
        }
    }

    /// <summary>
    /// Borders of 10 and 6 pixels at a multiplier of 2 give a minimum of 8 units; in a narrower
    /// rectangle PopulateSliced has to shrink them.
    /// </summary>
    public float MinWidth => m_Type == ImageType.Sliced && m_Sprite is not null ? (m_Sprite.Border.Left + m_Sprite.Border.Right) / m_PixelsPerUnitMultiplier : 0f;

    public float MinHeight => m_Type == ImageType.Sliced && m_Sprite is not null ? (m_Sprite.Border.Bottom + m_Sprite.Border.Top) / m_PixelsPerUnitMultiplier : 0f;

    public float PreferredWidth => m_Sprite is null ? 0f : m_Sprite.Size.X / m_PixelsPerUnitMultiplier;

    public float PreferredHeight => m_Sprite is null ? 0f : m_Sprite.Size.Y / m_PixelsPerUnitMultiplier;

    public float FlexibleWidth => -1f;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    /// <summary>
    /// Nothing to gather beforehand: the size properties work from the current sprite on each read.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }

    public void CalculateLayoutInputVertical() { }

    /// <summary>Sizes the rectangle to the sprite's pixel size (in canvas units), keeping the anchors.</summary>
    public void SetNativeSize()
    {
        // Without a sprite the preferred sizes are 0, so going on would collapse the rectangle.
        if (m_Sprite is null)
        {
            return;
        }

        RectTransform.SetSizeWithCurrentAnchors(0, PreferredWidth);
        RectTransform.SetSizeWithCurrentAnchors(1, PreferredHeight);
        SetVerticesDirty();
    }

    protected override void Populate(List<UIQuad> quads)
    {
        Rect rect = RectTransform.Rect;
        Sprite? sprite = m_Sprite;
        if (sprite is null)
        {
            quads.Add(new UIQuad(null, rect, UIQuad.FullUv, Color));
            return;
        }

        if (sprite.Texture is null)
        {
            if (!ReferenceEquals(m_WarnedAbout, sprite))
            {
                m_WarnedAbout = sprite;
                Debug.LogWarning($"Image '{Name}': sprite '{sprite.Name}' has no texture; it is not drawn.");
            }

            return;
        }

        // A sliced image whose sprite has no border falls through to the single quad, where
        // PreserveAspect applies again.
        if (m_Type == ImageType.Sliced && !sprite.Border.IsEmpty)
        {
            PopulateSliced(quads, sprite, rect);
            return;
        }

        if (m_PreserveAspect && sprite.Rect.Width > 0f && sprite.Rect.Height > 0f)
        {
            rect = FitAspect(rect, sprite.Rect.Width / sprite.Rect.Height);
        }

        quads.Add(new UIQuad(sprite.Texture, rect, sprite.ToUv(sprite.Rect), Color));
    }

    /// <summary>
    /// Cuts rectangle and sprite into a 3 by 3 grid with matching cells, and adds a quad for each
    /// cell that has an area.
    /// </summary>
    private void PopulateSliced(List<UIQuad> quads, Sprite sprite, Rect rect)
    {
        quads.EnsureCapacity(quads.Count + 9);
        SpriteBorder b = sprite.Border;
        float k = 1f / m_PixelsPerUnitMultiplier;
        Vector2 lowerLeft = new(b.Left * k, b.Bottom * k);
        Vector2 upperRight = new(b.Right * k, b.Top * k);

        // Borders wider than the rectangle shrink together.
        float bw = lowerLeft.X + upperRight.X, bh = lowerLeft.Y + upperRight.Y;
        if (bw > rect.Width && bw > 0f)
        {
            // Borders of 30 and 10 in a width of 20 give a factor of 0.5, so they become 15 and 5
            // and the middle column has no width left.
            float s = rect.Width / bw;
            lowerLeft.X *= s;
            upperRight.X *= s;
        }

        if (bh > rect.Height && bh > 0f)
        {
            float s = rect.Height / bh;
            lowerLeft.Y *= s;
            upperRight.Y *= s;
        }

        Rect sr = sprite.Rect;
        // Four ascending edges per axis: column i lies between x[i] and x[i + 1], and rows run
        // from the bottom up.
        Span<float> x = [rect.X, rect.X + lowerLeft.X, rect.X + rect.Width - upperRight.X, rect.X + rect.Width];
        Span<float> y = [rect.Y, rect.Y + lowerLeft.Y, rect.Y + rect.Height - upperRight.Y, rect.Y + rect.Height];
        // Texture edges use the unscaled border pixels, so a shrunken corner still shows its whole
        // artwork.
        Span<float> u = [sr.X, sr.X + b.Left, sr.X + sr.Width - b.Right, sr.X + sr.Width];
        Span<float> v = [sr.Y, sr.Y + b.Bottom, sr.Y + sr.Height - b.Top, sr.Y + sr.Height];
        for (int row = 0; row < 3; row++)
        {
            for (int col = 0; col < 3; col++)
            {
                // Cells without width or height are dropped, as is the centre when FillCenter is
                // off.
                if ((row == 1 && col == 1 && !m_FillCenter) || x[col + 1] <= x[col] || y[row + 1] <= y[row])
                {
                    continue;
                }

                Rect position = Rect.FromMinMax(new Vector2(x[col], y[row]), new Vector2(x[col + 1], y[row + 1]));
                Rect pixels = Rect.FromMinMax(new Vector2(u[col], v[row]), new Vector2(u[col + 1], v[row + 1]));
                quads.Add(new UIQuad(sprite.Texture, position, sprite.ToUv(pixels), Color));
            }
        }
    }

    private static Rect FitAspect(Rect rect, float aspect)
    {
        if (rect.Height <= 0f || rect.Width <= 0f)
        {
            return rect;
        }

        Vector2 c = rect.Center;
        float w = rect.Width, h = rect.Height;
        // Only the side that is too long shrinks: a 200 by 100 rectangle with aspect 1 becomes 100
        // by 100, moved in by 50 on the left and right.
        if (w / h > aspect)
        {
            w = h * aspect;
        }
        else
        {
            h = w / aspect;
        }

        return new Rect(c.X - w / 2f, c.Y - h / 2f, w, h);
    }

    private void Changed()
    {
        SetVerticesDirty();
        SetDirty();
    }
}
