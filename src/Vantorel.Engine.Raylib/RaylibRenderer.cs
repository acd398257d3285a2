using System.Numerics;
using Raylib_cs;
using Vantorel.Engine.Rendering;
using Material = Vantorel.Engine.Rendering.Material;
using RayTexture = Raylib_cs.Texture2D;
using RL = Raylib_cs.Raylib;
using Texture2D = Vantorel.Engine.Rendering.Texture2D;

namespace Vantorel.Engine.Raylib;

/// <summary>Draws the UI's quads with raylib's immediate batch; call only between the display's begin and end of frame.</summary>
public sealed unsafe class RaylibRenderer : IRenderer
{
    private readonly Dictionary<int, CompiledShader?> m_Shaders = [];
    private Rect? m_Clip;
    private Vector2 m_ScreenSize;

    public ITexture CreateTexture(int width, int height, ReadOnlySpan<byte> rgba)
    {
        if (width <= 0 || height <= 0 || rgba.Length < width * height * 4)
        {
            throw new ArgumentException($"Texture data of {rgba.Length} bytes does not fill {width}x{height} RGBA pixels.");
        }

        Image image = RL.GenImageColor(width, height, new Raylib_cs.Color(0, 0, 0, 0));
        rgba[..(width * height * 4)].CopyTo(new Span<byte>(image.Data, width * height * 4));
        RayTexture texture = RL.LoadTextureFromImage(image);
        RL.UnloadImage(image);
        RL.SetTextureFilter(texture, TextureFilter.Bilinear);
        return new RaylibTexture(texture);
    }

    public void UpdateTexture(ITexture texture, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        var t = (RaylibTexture)texture;
        if (region.Width <= 0 || region.Height <= 0 || rgba.Length < region.Width * region.Height * 4)
        {
            return;
        }

        fixed (byte* data = rgba)
        {
            RL.UpdateTextureRec(t.Texture, new Rectangle(region.X, region.Y, region.Width, region.Height), data);
        }
    }

    /// <summary>Frees the GPU texture; once the window (and its GL context) is gone there is nothing left to free.</summary>
    public void DestroyTexture(ITexture texture)
    {
        if (RL.IsWindowReady())
        {
            RL.UnloadTexture(((RaylibTexture)texture).Texture);
        }
    }

    public void BeginCanvas(string name, Vector2 screenSize)
    {
        m_ScreenSize = screenSize;
        SetClip(null);
    }

    public void EndCanvas() => SetClip(null);

    public void DrawQuad(ITexture? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color, Rect? clip = null, MaterialBinding? material = null)
    {
        SetClip(clip);
        if (material is { } m)
        {
            DrawWithMaterial(texture, corners, uv, color, m);
            return;
        }

        EmitQuad(texture, corners, uv, color);
    }

    /// <summary>Releases the compiled shaders; call before the window closes.</summary>
    public void Dispose()
    {
        foreach (CompiledShader? shader in m_Shaders.Values)
        {
            if (shader is not null)
            {
                RL.UnloadShader(shader.Shader);
            }
        }

        m_Shaders.Clear();
    }

    private void DrawWithMaterial(ITexture? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color, MaterialBinding binding)
    {
        Material material = binding.Material;
        CompiledShader? shader = GetShader(material.Shader);
        if (shader is null)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        RL.BeginShaderMode(shader.Shader);

        // gl_FragCoord has y up from the framebuffer's bottom; screen pixels have y down from its top.
        Matrix3x2 fromFrag = new Matrix3x2(1f, 0f, 0f, -1f, 0f, RL.GetRenderHeight()) * binding.ScreenToLocal;
        var toLocal = new Matrix4x4(
            fromFrag.M11, fromFrag.M12, 0f, 0f,
            fromFrag.M21, fromFrag.M22, 0f, 0f,
            0f, 0f, 1f, 0f,
            fromFrag.M31, fromFrag.M32, 0f, 1f);
        shader.SetMatrix("_ScreenToLocal", Matrix4x4.Transpose(toLocal));
        Rect r = binding.LocalRect;
        shader.SetVector("_LocalRect", new Vector4(r.X, r.Y, r.Width, r.Height));
        foreach (KeyValuePair<string, float> p in material.Floats)
        {
            shader.SetFloat(p.Key, p.Value);
        }

        foreach (KeyValuePair<string, Vector4> p in material.Vectors)
        {
            shader.SetVector(p.Key, p.Value);
        }

        foreach (KeyValuePair<string, ITexture?> p in material.Textures)
        {
            if (p.Value is not null && Texture2D.Resolve(p.Value, this) is RaylibTexture t)
            {
                shader.SetTexture(p.Key, t.Texture);
            }
        }

        EmitQuad(texture, corners, uv, color);
        RL.EndShaderMode();
    }

    private CompiledShader? GetShader(Vantorel.Engine.Rendering.Shader source)
    {
        if (m_Shaders.TryGetValue(source.Id, out CompiledShader? compiled))
        {
            return compiled;
        }

        Raylib_cs.Shader shader = RL.LoadShaderFromMemory(null, source.FragmentSource);
        compiled = shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() ? null : new CompiledShader(shader);
        if (compiled is null)
        {
            Debug.LogWarning($"Shader '{source.AssetName}' failed to compile; graphics drawn with it are not drawn.");
        }

        m_Shaders[source.Id] = compiled;
        return compiled;
    }

    private static void EmitQuad(ITexture? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color)
    {
        uint id = texture is RaylibTexture t ? t.Texture.Id : Rlgl.GetTextureIdDefault();

        // Texture rows run top to bottom in raylib, so v flips.
        float u0 = uv.X, u1 = uv.X + uv.Width, vTop = 1f - (uv.Y + uv.Height), vBottom = 1f - uv.Y;
        Rlgl.SetTexture(id);
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(color.R8, color.G8, color.B8, color.A8);
        Rlgl.Normal3f(0f, 0f, 1f);
        Rlgl.TexCoord2f(u0, vTop);
        Rlgl.Vertex2f(corners[1].X, corners[1].Y);
        Rlgl.TexCoord2f(u0, vBottom);
        Rlgl.Vertex2f(corners[0].X, corners[0].Y);
        Rlgl.TexCoord2f(u1, vBottom);
        Rlgl.Vertex2f(corners[3].X, corners[3].Y);
        Rlgl.TexCoord2f(u1, vTop);
        Rlgl.Vertex2f(corners[2].X, corners[2].Y);
        Rlgl.End();
        Rlgl.SetTexture(0);
    }

    private void SetClip(Rect? clip)
    {
        if (clip == m_Clip)
        {
            return;
        }

        Rlgl.DrawRenderBatchActive();
        if (m_Clip is not null)
        {
            RL.EndScissorMode();
        }

        m_Clip = clip;
        if (clip is { } c)
        {
            RL.BeginScissorMode((int)MathF.Floor(c.X), (int)MathF.Floor(c.Y), (int)MathF.Ceiling(c.Width), (int)MathF.Ceiling(c.Height));
        }
    }

    private sealed class CompiledShader(Raylib_cs.Shader shader)
    {
        private readonly Dictionary<string, int> m_Locations = new(StringComparer.Ordinal);

        public Raylib_cs.Shader Shader { get; } = shader;

        public void SetFloat(string name, float value)
        {
            if (Location(name) is var loc and >= 0)
            {
                RL.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Float);
            }
        }

        public void SetVector(string name, Vector4 value)
        {
            if (Location(name) is var loc and >= 0)
            {
                RL.SetShaderValue(Shader, loc, value, ShaderUniformDataType.Vec4);
            }
        }

        public void SetMatrix(string name, Matrix4x4 value)
        {
            if (Location(name) is var loc and >= 0)
            {
                RL.SetShaderValueMatrix(Shader, loc, value);
            }
        }

        public void SetTexture(string name, RayTexture texture)
        {
            if (Location(name) is var loc and >= 0)
            {
                RL.SetShaderValueTexture(Shader, loc, texture);
            }
        }

        private int Location(string name)
        {
            if (!m_Locations.TryGetValue(name, out int loc))
            {
                loc = RL.GetShaderLocation(Shader, name);
                m_Locations[name] = loc;
            }

            return loc;
        }
    }

    private sealed class RaylibTexture(RayTexture texture) : ITexture
    {
        public RayTexture Texture { get; } = texture;

        public int Width => Texture.Width;

        public int Height => Texture.Height;

        public int Id => (int)Texture.Id;
    }
}
