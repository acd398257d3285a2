using Vantorel.Engine.Rendering;

namespace Vantorel.Engine.UI;

/// <summary>Draws a texture, or a part of it given by <see cref="UVRect"/>, over the rectangle; white without a texture.</summary>
public sealed class RawImage : Graphic
{
    [Serialized]
    private ITexture? m_Texture;

    [Serialized]
    private Rect m_UVRect = UIQuad.FullUv;

    public ITexture? Texture
    {
        get => m_Texture;
        set => SetDrawProperty(ref m_Texture, value);
    }

    /// <summary>Normalized texture area drawn (v up from the texture's bottom).</summary>
    public Rect UVRect
    {
        get => m_UVRect;
        set => SetDrawProperty(ref m_UVRect, value);
    }

    /// <summary>Sizes the rectangle to the texture pixels covered by the UV rectangle, keeping the anchors.</summary>
    public void SetNativeSize()
    {
        if (m_Texture is null)
        {
            return;
        }

        RectTransform.SetSizeWithCurrentAnchors(0, m_Texture.Width * m_UVRect.Width);
        RectTransform.SetSizeWithCurrentAnchors(1, m_Texture.Height * m_UVRect.Height);
        SetVerticesDirty();
    }

    protected override void Populate(List<UIQuad> quads) => quads.Add(new UIQuad(m_Texture, RectTransform.Rect, m_UVRect, Color));
}
