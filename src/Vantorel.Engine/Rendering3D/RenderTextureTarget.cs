using Vantorel.Engine.UI;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// Gives the camera on its object a render texture of its own, <see cref="Width"/> by <see cref="Height"/> pixels,
/// made when the object wakes and freed when it is destroyed, and shows it in <see cref="RawImage"/> when one is set.
/// This is how templates make render textures:
/// <c>{"type": "RenderTextureTarget", "m_Width": 512, "m_Height": 512, "m_RawImage": {"ref": "Path/To/Image", "component": "RawImage"}}</c>.
/// </summary>
public sealed class RenderTextureTarget : Behaviour
{
    [Serialized]
    private int m_Width = 256;

    [Serialized]
    private int m_Height = 256;

    [Serialized]
    private RawImage? m_RawImage;

    private RenderTexture? m_Texture;

    public int Width => m_Width;

    public int Height => m_Height;

    /// <summary>The image showing the texture, or null.</summary>
    public RawImage? RawImage
    {
        get => m_RawImage;
        set
        {
            m_RawImage = value;
            if (value is not null && m_Texture is not null)
            {
                value.Texture = m_Texture;
            }
        }
    }

    /// <summary>The texture, once the object has woken.</summary>
    public RenderTexture? Texture => m_Texture;

    protected override void Awake()
    {
        int width = m_Width > 0 ? m_Width : 1;
        int height = m_Height > 0 ? m_Height : 1;
        if (m_Width <= 0 || m_Height <= 0)
        {
            Debug.LogWarning($"RenderTextureTarget on '{SceneObject.Name}': size {m_Width}x{m_Height} is not positive; using {width}x{height}.");
        }

        m_Texture = new RenderTexture(width, height, SceneObject.Name);
        if (SceneObject.GetComponent<Camera>() is { } camera)
        {
            camera.TargetTexture = m_Texture;
        }

        if (m_RawImage is not null)
        {
            m_RawImage.Texture = m_Texture;
        }
    }

    protected override void OnDestroy()
    {
        if (m_Texture is null)
        {
            return;
        }

        if (SceneObject.GetComponent<Camera>() is { } camera && ReferenceEquals(camera.TargetTexture, m_Texture))
        {
            camera.TargetTexture = null;
        }

        if (m_RawImage is not null && !m_RawImage.IsDestroyed && ReferenceEquals(m_RawImage.Texture, m_Texture))
        {
            m_RawImage.Texture = null;
        }

        m_Texture.Dispose();
        m_Texture = null;
    }
}
