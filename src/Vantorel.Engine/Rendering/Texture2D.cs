namespace Vantorel.Engine.Rendering;

/// <summary>
/// An RGBA8 texture kept on the CPU (x right, y down from the top-left, top row first). <see cref="Apply"/> queues the
/// changed pixels; they reach a renderer the next time the texture is drawn (<see cref="GetUploaded"/>).
/// Disposing gives the renderer's copy back; the pixels stay, so a texture drawn again is uploaded anew.
/// </summary>
public sealed class Texture2D : ITexture, IDisposable
{
    private static int s_NextId;

    private readonly byte[] m_Pixels;
    private IRenderer? m_Renderer;
    private ITexture? m_Uploaded;
    private PixelRect? m_Pending;
    private PixelRect? m_Changed;

    public Texture2D(int width, int height, string? name = null)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(width);
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(height);
        Width = width;
        Height = height;
        Name = name ?? "";
        m_Pixels = new byte[width * height * 4];
        Id = Interlocked.Increment(ref s_NextId);
    }

    public int Width { get; }

    public int Height { get; }

    /// <summary>Identity of the CPU texture (the uploaded copy has its own renderer id).</summary>
    public int Id { get; }

    public string Name { get; }

    /// <summary>The raw RGBA8 bytes; call <see cref="Apply"/> after writing to them directly.</summary>
    public byte[] Pixels => m_Pixels;

    public static Texture2D FromPixels(int width, int height, ReadOnlySpan<byte> rgba, string? name = null)
    {
        var t = new Texture2D(width, height, name);
        if (rgba.Length != t.m_Pixels.Length)
        {
            throw new ArgumentException($"Expected {t.m_Pixels.Length} bytes for {width}x{height} RGBA8, got {rgba.Length}.", nameof(rgba));
        }

        rgba.CopyTo(t.m_Pixels);
        return t;
    }

    public Color GetPixel(int x, int y)
    {
        int i = Index(x, y);
        return Color.FromBytes(m_Pixels[i], m_Pixels[i + 1], m_Pixels[i + 2], m_Pixels[i + 3]);
    }

    public void SetPixel(int x, int y, Color color)
    {
        int i = Index(x, y);
        m_Pixels[i] = color.R8;
        m_Pixels[i + 1] = color.G8;
        m_Pixels[i + 2] = color.B8;
        m_Pixels[i + 3] = color.A8;
        var p = new PixelRect(x, y, 1, 1);
        m_Changed = m_Changed is { } c ? c.Union(p) : p;
    }

    /// <summary>Queues the pixels changed since the last call (everything when <paramref name="whole"/>) for upload.</summary>
    public void Apply(bool whole = false)
    {
        PixelRect? region = whole ? new PixelRect(0, 0, Width, Height) : m_Changed;
        m_Changed = null;
        if (region is { } r)
        {
            m_Pending = m_Pending is { } p ? p.Union(r) : r;
        }
    }

    /// <summary>The renderer's copy, created on first use and brought up to date with the applied changes.</summary>
    public ITexture GetUploaded(IRenderer renderer)
    {
        ArgumentNullException.ThrowIfNull(renderer);
        if (m_Uploaded is null || !ReferenceEquals(m_Renderer, renderer))
        {
            m_Renderer = renderer;
            m_Uploaded = renderer.CreateTexture(Width, Height, m_Pixels);
            m_Pending = null;
            return m_Uploaded;
        }

        if (m_Pending is { } r)
        {
            m_Pending = null;
            if (r.X == 0 && r.Width == Width)
            {
                renderer.UpdateTexture(m_Uploaded, r, m_Pixels.AsSpan(r.Y * Width * 4, r.Height * Width * 4));
            }
            else
            {
                byte[] region = new byte[r.Width * r.Height * 4];
                for (int row = 0; row < r.Height; row++)
                {
                    m_Pixels.AsSpan(Index(r.X, r.Y + row), r.Width * 4).CopyTo(region.AsSpan(row * r.Width * 4));
                }

                renderer.UpdateTexture(m_Uploaded, r, region);
            }
        }

        return m_Uploaded;
    }

    /// <summary>A texture drawn by a renderer: CPU textures are uploaded, backend textures pass through.</summary>
    public static ITexture? Resolve(ITexture? texture, IRenderer renderer) =>
        texture is Texture2D cpu ? cpu.GetUploaded(renderer) : texture;

    public void Dispose()
    {
        if (m_Uploaded is { } uploaded && m_Renderer is { } renderer)
        {
            renderer.DestroyTexture(uploaded);
        }

        m_Uploaded = null;
        m_Renderer = null;
        m_Pending = null;
    }

    public override string ToString() => $"Texture2D '{Name}' {Width}x{Height}";

    private int Index(int x, int y)
    {
        if ((uint)x >= (uint)Width || (uint)y >= (uint)Height)
        {
            throw new ArgumentOutOfRangeException(nameof(x), $"Pixel ({x}, {y}) is outside {Width}x{Height}.");
        }

        return (y * Width + x) * 4;
    }
}
