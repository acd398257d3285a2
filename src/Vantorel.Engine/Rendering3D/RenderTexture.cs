namespace Vantorel.Engine.Rendering;

/// <summary>
/// A texture cameras draw into (colour and depth), drawable by the UI like any texture, e.g. as a
/// <c>RawImage.Texture</c>. The renderer creates its GPU side when a camera first draws into it or it is first drawn;
/// <see cref="Dispose"/> frees that side, and using the texture again creates it anew.
/// In templates a render texture comes from a <see cref="RenderTextureTarget"/> on the camera's object.
/// </summary>
public sealed class RenderTexture : ITexture, IDisposable
{
    // Negative, so they never meet the positive ids renderers give their own textures.
    private static int s_NextId;

    public RenderTexture(int width, int height, string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name ?? "";
        Id = -Interlocked.Increment(ref s_NextId);
    }

    public int Width { get; }

    public int Height { get; }

    public int Id { get; }

    public string Name { get; }

    /// <summary>The renderer's GPU side (framebuffer, colour texture, depth buffer); owned and interpreted by the renderer.</summary>
    public object? RendererCache { get; set; }

    /// <summary>The renderer that created <see cref="RendererCache"/>; it frees it on <see cref="Dispose"/>.</summary>
    public IRenderer3D? Owner { get; set; }

    public void Dispose()
    {
        if (Owner is { } owner)
        {
            owner.ReleaseRenderTexture(this);
        }

        RendererCache = null;
        Owner = null;
    }

    public override string ToString() => $"RenderTexture '{Name}' {Width}x{Height}";
}
