using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// A headless renderer that keeps its textures on the CPU and records every draw call, or with
/// <see cref="RecordsDraws"/> off only counts them, so a long headless run or a benchmark costs nothing per quad or mesh.
/// Camera passes and mesh draws are recorded the same way as the UI's quads; render textures get no pixels.
/// </summary>
public sealed class RecordingRenderer(bool recordsDraws = true) : IRenderer, IRenderer3D
{
    private readonly List<RecordedDraw> m_Draws = [];
    private readonly List<CameraRenderState> m_CameraPasses = [];
    private readonly List<RecordedMeshDraw> m_MeshDraws = [];
    private bool m_InCamera;
    private int m_NextId;
    private int m_Canvas = -1;
    private string? m_CanvasName;

    public IReadOnlyList<RecordedDraw> Draws => m_Draws;

    /// <summary>Whether draws are kept in <see cref="Draws"/>; canvas passes and textures are kept either way.</summary>
    public bool RecordsDraws { get; } = recordsDraws;

    /// <summary>Quads drawn since the last <see cref="Clear"/>, recorded or not.</summary>
    public int QuadCount { get; private set; }

    /// <summary>Names of the canvas passes in the order they began.</summary>
    public List<string> Canvases { get; } = [];

    public int TexturesCreated { get; private set; }

    /// <summary>Camera passes begun since the last <see cref="Clear"/> (kept only when draws are recorded).</summary>
    public IReadOnlyList<CameraRenderState> CameraPasses => m_CameraPasses;

    /// <summary>Mesh draws since the last <see cref="Clear"/> (kept only when draws are recorded).</summary>
    public IReadOnlyList<RecordedMeshDraw> MeshDraws => m_MeshDraws;

    /// <summary>Camera passes since the last <see cref="Clear"/>, recorded or not.</summary>
    public int CameraCount { get; private set; }

    /// <summary>Meshes drawn since the last <see cref="Clear"/>, recorded or not.</summary>
    public int MeshCount { get; private set; }

    public int MeshesReleased { get; private set; }

    public int RenderTexturesReleased { get; private set; }

    public int TextureUpdates { get; private set; }

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (rgba.Length != width * height * 4)
        {
            throw new ArgumentException($"Expected {width * height * 4} bytes, got {rgba.Length}.", nameof(rgba));
        }

        TexturesCreated++;
        return new CpuTexture(++m_NextId, width, height, rgba.ToArray());
    }

    public void UpdateTexture(ITexture texture, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        var t = (CpuTexture)texture;
        if (region.X < 0 || region.Y < 0 || region.Right > t.Width || region.Bottom > t.Height || rgba.Length != region.Width * region.Height * 4)
        {
            throw new ArgumentException($"Region {region} does not fit {t.Width}x{t.Height} or the data size is wrong.", nameof(region));
        }

        for (int row = 0; row < region.Height; row++)
        {
            rgba.Slice(row * region.Width * 4, region.Width * 4).CopyTo(t.Pixels.AsSpan(((region.Y + row) * t.Width + region.X) * 4));
        }

        TextureUpdates++;
    }

    public void DestroyTexture(ITexture texture) => ((CpuTexture)texture).Destroyed = true;

    public void BeginCanvas(string name, Vector2 screenSize)
    {
        if (m_CanvasName is not null)
        {
            throw new InvalidOperationException($"Canvas '{m_CanvasName}' has not ended.");
        }

        m_CanvasName = name;
        Canvases.Add(name);
        m_Canvas = Canvases.Count - 1;
    }

    public void EndCanvas()
    {
        if (m_CanvasName is null)
        {
            throw new InvalidOperationException("No canvas pass to end.");
        }

        m_CanvasName = null;
    }

    public void DrawQuad(ITexture? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color, Rect? clip = null, MaterialBinding? material = null)
    {
        if (corners.Length != 4)
        {
            throw new ArgumentException("A quad has 4 corners.", nameof(corners));
        }

        if (m_CanvasName is null)
        {
            throw new InvalidOperationException("DrawQuad outside a canvas pass.");
        }

        QuadCount++;
        if (RecordsDraws)
        {
            m_Draws.Add(new RecordedDraw(m_Canvas, m_CanvasName, texture, corners.ToArray(), uv, color, clip, material));
        }
    }

    public void BeginCamera(in CameraRenderState state)
    {
        if (m_InCamera)
        {
            throw new InvalidOperationException("A camera pass has not ended.");
        }

        if (m_CanvasName is not null)
        {
            throw new InvalidOperationException($"Camera pass inside canvas '{m_CanvasName}'.");
        }

        m_InCamera = true;
        CameraCount++;
        if (RecordsDraws)
        {
            m_CameraPasses.Add(state);
        }
    }

    public void DrawMesh(Mesh mesh, in Matrix4x4 model, Material? material, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!m_InCamera)
        {
            throw new InvalidOperationException("DrawMesh outside a camera pass.");
        }

        MeshCount++;
        if (RecordsDraws)
        {
            m_MeshDraws.Add(new RecordedMeshDraw(m_CameraPasses.Count - 1, mesh, model, material, color));
        }
    }

    public void EndCamera()
    {
        if (!m_InCamera)
        {
            throw new InvalidOperationException("No camera pass to end.");
        }

        m_InCamera = false;
    }

    public void ReleaseMesh(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        mesh.RendererCache = null;
        MeshesReleased++;
    }

    public void ReleaseRenderTexture(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        texture.RendererCache = null;
        RenderTexturesReleased++;
    }

    public void Clear()
    {
        m_Draws.Clear();
        m_CameraPasses.Clear();
        m_MeshDraws.Clear();
        CameraCount = 0;
        MeshCount = 0;
        QuadCount = 0;
        Canvases.Clear();
        m_Canvas = -1;
    }

    /// <summary>A texture of this renderer: RGBA8 bytes, top row first.</summary>
    public sealed class CpuTexture(int id, int width, int height, byte[] pixels) : ITexture
    {
        public int Id { get; } = id;

        public int Width { get; } = width;

        public int Height { get; } = height;

        public byte[] Pixels { get; } = pixels;

        public bool Destroyed { get; internal set; }

        public Color GetPixel(int x, int y)
        {
            int i = (y * Width + x) * 4;
            return Color.FromBytes(Pixels[i], Pixels[i + 1], Pixels[i + 2], Pixels[i + 3]);
        }
    }
}
