using System.Numerics;
using Vantorel.Engine.Text;

namespace Vantorel.Engine.UI;

/// <summary>
/// A rich-text label drawn from a <see cref="GlyphonFontAsset"/>'s glyph atlas. The markup is parsed with
/// <see cref="Graphic.Color"/> and <see cref="FontSize"/> as the base style and laid out in the rectangle; the result
/// (<see cref="TextInfo"/>) is rebuilt lazily after any change. Italic glyphs are drawn sheared; bold ones twice, a fraction of the size apart.
/// </summary>
public class GlyphonQuillo : Graphic, ILayoutElement
{
    /// <summary>Alpha of the filled box drawn for a character the font lacks.</summary>
    public const float FallbackAlpha = 0.3f;

    /// <summary>Sideways lean of italic glyphs per unit of height.</summary>
    public const float ItalicSlant = 0.21f;

    /// <summary>Offset of the second stroke of bold glyphs, as a fraction of the size.</summary>
    public const float BoldOffset = 0.035f;

    private static readonly TextLayoutResult s_Empty = new();

    [Serialized]
    private string m_Text = string.Empty;

    [Serialized]
    private GlyphonFontAsset? m_Font;

    [Serialized]
    private float m_FontSize = -1f;

    [Serialized]
    private bool m_RichText = true;

    [Serialized]
    private TextHorizontalAlignment m_HorizontalAlignment;

    [Serialized]
    private TextVerticalAlignment m_VerticalAlignment;

    [Serialized]
    private bool m_Wrap = true;

    [Serialized]
    private float m_LineSpacing = -1f;

    [Serialized]
    private TextOverflow m_Overflow;

    [Transient]
    private readonly RichTextMarkup m_Markup = new();

    [Transient]
    private readonly TextLayout m_Layout = new();

    private bool m_LayoutDirty = true;
    private Vector2 m_LayoutSize = new(float.NaN);
    private Color m_LayoutColor;
    private GlyphonFontAsset? m_LayoutFont;
    private bool m_WarnedMissingFont;

    public GlyphonQuillo()
        : this(true)
    {
    }

    protected GlyphonQuillo(bool richText) => m_RichText = richText;

    public string Text
    {
        get => m_Text;
        set => Set(ref m_Text, value ?? string.Empty);
    }

    public GlyphonFontAsset? Font
    {
        get => m_Font;
        set
        {
            if (!ReferenceEquals(m_Font, value))
            {
                m_Font = value;
                m_WarnedMissingFont = false;
                Changed();
            }
        }
    }

    /// <summary>Base size in pixels; the font asset's size until set (a value of zero or less restores that).</summary>
    public float FontSize
    {
        get => m_FontSize > 0f ? m_FontSize : m_Font?.Size ?? 40f;
        set => Set(ref m_FontSize, value > 0f && float.IsFinite(value) ? value : -1f);
    }

    /// <summary>False: tags are literal text.</summary>
    public bool RichText
    {
        get => m_RichText;
        set => Set(ref m_RichText, value);
    }

    public TextHorizontalAlignment HorizontalAlignment
    {
        get => m_HorizontalAlignment;
        set => Set(ref m_HorizontalAlignment, value);
    }

    public TextVerticalAlignment VerticalAlignment
    {
        get => m_VerticalAlignment;
        set => Set(ref m_VerticalAlignment, value);
    }

    /// <summary>Both alignments at once.</summary>
    public (TextHorizontalAlignment Horizontal, TextVerticalAlignment Vertical) Alignment
    {
        get => (m_HorizontalAlignment, m_VerticalAlignment);
        set
        {
            HorizontalAlignment = value.Horizontal;
            VerticalAlignment = value.Vertical;
        }
    }

    public bool Wrap
    {
        get => m_Wrap;
        set => Set(ref m_Wrap, value);
    }

    /// <summary>Line height as a multiple of the size; the font asset's spacing until set.</summary>
    public float LineSpacing
    {
        get => m_LineSpacing > 0f ? m_LineSpacing : m_Font?.LineSpacing ?? 1.2f;
        set => Set(ref m_LineSpacing, value > 0f && float.IsFinite(value) ? value : -1f);
    }

    public TextOverflow Overflow
    {
        get => m_Overflow;
        set => Set(ref m_Overflow, value);
    }

    /// <summary>The parsed markup of the current text.</summary>
    public RichTextMarkup Markup
    {
        get
        {
            EnsureLayout();
            return m_Markup;
        }
    }

    /// <summary>The current layout (layout space: top-left of the rectangle at (0, 0), y down). Empty without a font.</summary>
    public TextLayoutResult TextInfo => EnsureLayout();

    public float MinWidth => 0f;

    public float PreferredWidth => EnsureLayout().PreferredWidth;

    public float FlexibleWidth => -1f;

    public float MinHeight => 0f;

    public float PreferredHeight => EnsureLayout().PreferredHeight;

    public float FlexibleHeight => -1f;

    public int LayoutPriority => 0;

    public void CalculateLayoutInputHorizontal() => EnsureLayout();

    public void CalculateLayoutInputVertical() => EnsureLayout();

    /// <summary>A layout-space point (top-left origin, y down) in a rectangle's local space (pivot origin, y up).</summary>
    public static Vector2 LayoutToLocal(Rect rect, Vector2 layout) => new(rect.X + layout.X, rect.Y + rect.Height - layout.Y);

    /// <summary>The inverse of <see cref="LayoutToLocal"/>.</summary>
    public static Vector2 LocalToLayout(Rect rect, Vector2 local) => new(local.X - rect.X, rect.Y + rect.Height - local.Y);

    /// <summary>Corners of character <paramref name="index"/> of <see cref="TextInfo"/> in the rectangle's local space.</summary>
    public CharacterCorners GetCharacterCorners(int index)
    {
        TextLayoutResult info = EnsureLayout();
        ArgumentOutOfRangeException.ThrowIfNegative(index);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(index, info.CharacterCount);
        ref readonly TextCharacter c = ref info.Characters[index];
        Rect r = RectTransform.Rect;
        return new CharacterCorners(LayoutToLocal(r, c.BottomLeft), LayoutToLocal(r, c.TopLeft), LayoutToLocal(r, c.TopRight), LayoutToLocal(r, c.BottomRight));
    }

    /// <summary>The id of the link under a screen point, or null.</summary>
    public string? FindLinkAt(Vector2 screenPoint)
    {
        TextLayoutResult info = EnsureLayout();
        if (info.Links.Length == 0 || !RectTransformUtility.ScreenPointToLocalPointInRectangle(RectTransform, screenPoint, out Vector2 local))
        {
            return null;
        }

        return info.FindLinkAt(LocalToLayout(RectTransform.Rect, local));
    }

    protected override void Populate(List<UIQuad> quads)
    {
        GlyphonFontAsset? font = m_Font;
        TextLayoutResult info = EnsureLayout();
        if (font is null)
        {
            if (!m_WarnedMissingFont && m_Text.Length > 0)
            {
                m_WarnedMissingFont = true;
                Debug.LogWarning($"Text '{Name}' has no font; it is not drawn.");
            }

            return;
        }

        GlyphAtlas atlas = font.Atlas;
        GlyphPageTextures pages = GlyphPageTextures.Of(atlas);
        Rect r = RectTransform.Rect;
        float alpha = Color.A;
        ReadOnlySpan<TextCharacter> chars = info.Characters;
        quads.EnsureCapacity(chars.Length);
        for (int i = 0; i < chars.Length; i++)
        {
            ref readonly TextCharacter c = ref chars[i];
            if (!c.IsVisible)
            {
                continue;
            }

            Color color = c.Style.Color with { A = c.Style.Color.A * alpha };
            Vector2 topLeft = LayoutToLocal(r, c.TopLeft);
            if (c.IsFallback)
            {
                Vector2 bottomRight = LayoutToLocal(r, c.BottomRight);
                quads.Add(new UIQuad(null, Rect.FromMinMax(new Vector2(topLeft.X, bottomRight.Y), new Vector2(bottomRight.X, topLeft.Y)), UIQuad.FullUv, color with { A = color.A * FallbackAlpha }));
                continue;
            }

            if (!atlas.TryGetAtlasGlyph(c.CodePoint, c.Style.Size, out AtlasGlyph g) || !g.HasBitmap)
            {
                continue;
            }

            // The bitmap keeps its whole-pixel size, scaled to the character's exact size.
            float k = c.Style.Size / g.Size;
            float w = g.Rect.Width * k, h = g.Rect.Height * k;
            GlyphPage page = pages.Get(g.Page);
            float shear = c.Style.Italic ? h * ItalicSlant : 0f;
            var quad = new UIQuad(page.Texture, new Rect(topLeft.X - shear / 2f, topLeft.Y - h, w, h), page.Uv(g.Rect), color, shear);
            quads.Add(quad);
            if (c.Style.Bold)
            {
                quads.Add(quad with { Position = quad.Position with { X = quad.Position.X + MathF.Max(1f, c.Style.Size * BoldOffset) } });
            }
        }

        AddUnderlines(quads, info, r, alpha);
        pages.Update();
    }

    private static void AddUnderlines(List<UIQuad> quads, TextLayoutResult info, Rect r, float alpha)
    {
        ReadOnlySpan<TextCharacter> chars = info.Characters;
        int i = 0;
        while (i < chars.Length)
        {
            if (!chars[i].Style.Underline || !chars[i].IsVisible)
            {
                i++;
                continue;
            }

            // A run: underlined characters of one line and colour (inner spaces included).
            TextCharacter first = chars[i];
            int end = i + 1, lastVisible = i;
            float size = first.Style.Size;
            while (end < chars.Length && chars[end].Line == first.Line && chars[end].Style.Underline && chars[end].Style.Color == first.Style.Color)
            {
                if (chars[end].IsVisible)
                {
                    lastVisible = end;
                }

                size = MathF.Max(size, chars[end].Style.Size);
                end++;
            }

            TextCharacter last = chars[lastVisible];
            float thickness = MathF.Max(1f, size / 16f);
            float baseline = first.Pen.Y + (size * 0.12f);
            Vector2 a = LayoutToLocal(r, new Vector2(first.Pen.X, baseline));
            Vector2 b = LayoutToLocal(r, new Vector2(last.Pen.X + last.Advance, baseline + thickness));
            Color color = first.Style.Color with { A = first.Style.Color.A * alpha };
            quads.Add(new UIQuad(null, Rect.FromMinMax(new Vector2(a.X, b.Y), new Vector2(b.X, a.Y)), UIQuad.FullUv, color));
            i = end;
        }
    }

    private TextLayoutResult EnsureLayout()
    {
        GlyphonFontAsset? font = m_Font;
        if (font is null)
        {
            m_LayoutDirty = true;
            return s_Empty;
        }

        Vector2 size = RectTransform.Rect.Size;
        Color color = Color;
        if (!m_LayoutDirty && size == m_LayoutSize && color == m_LayoutColor && ReferenceEquals(font, m_LayoutFont))
        {
            return m_Layout.Result;
        }

        m_LayoutDirty = false;
        m_LayoutSize = size;
        m_LayoutColor = color;
        m_LayoutFont = font;
        float fontSize = FontSize;

        // The base colour is opaque: the graphic's alpha multiplies every glyph when drawn.
        m_Markup.Reparse(m_Text, new RichTextStyle(color with { A = 1f }, fontSize), m_RichText);
        var settings = new TextLayoutSettings
        {
            Width = size.X,
            Height = size.Y,
            HorizontalAlignment = m_HorizontalAlignment,
            VerticalAlignment = m_VerticalAlignment,
            Wrap = m_Wrap,

            // The atlas's line height already holds the asset's spacing.
            LineSpacing = LineSpacing / font.LineSpacing,
            Overflow = m_Overflow,
            FontSize = fontSize,
        };
        return m_Layout.Build(settings, font.Atlas, m_Markup);
    }

    private void Set<T>(ref T field, T value)
    {
        if (!EqualityComparer<T>.Default.Equals(field, value))
        {
            field = value;
            Changed();
        }
    }

    private void Changed()
    {
        m_LayoutDirty = true;
        SetVerticesDirty();
        SetDirty();
    }
}
