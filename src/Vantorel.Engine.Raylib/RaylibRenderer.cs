using System.Numerics;
using Raylib_cs;
using Vantorel.Engine.Rendering;
using Material = Vantorel.Engine.Rendering.Material;
using RayTexture = Raylib_cs.Texture2D;
using RL = Raylib_cs.Raylib;
using Texture2D = Vantorel.Engine.Rendering.Texture2D;

namespace Vantorel.Engine.Raylib;

/// <summary>
/// Draws the UI's quads with raylib's immediate batch; call only between the display's begin and end of frame. Quads
/// share a batch until the clip rectangle, the shader or a shader's uniform values change, so consecutive quads of one
/// material graphic (or of plain graphics, whatever their textures) go out together.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer
{
    private readonly Dictionary<int, CompiledShader?> m_Shaders = [];
    private readonly bool m_Batching;
    private Rect? m_Clip;
    private Vector2 m_ScreenSize;
    private CompiledShader? m_ActiveShader;
    private long m_SamplersBoundAt = -1;

    public RaylibRenderer()
        : this(batching: true)
    {
    }

    /// <param name="batching">
    /// False submits every quad as a batch of its own and sends every uniform of every material quad: slow, the reference
    /// the batched pixels are compared with.
    /// </param>
    internal RaylibRenderer(bool batching) => m_Batching = batching;

    /// <summary>Batches submitted because the clip, the shader, its uniforms or texels changed (raylib also submits full buffers).</summary>
    public long Flushes { get; private set; }

    /// <summary>Changes between raylib's default shader and material shaders, or between material shaders.</summary>
    public long ShaderSwitches { get; private set; }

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

    /// <summary>Replaces texels; quads already in the batch are drawn first, with the texels they were given with.</summary>
    public void UpdateTexture(ITexture texture, PixelRect region, ReadOnlySpan<byte> rgba)
    {
        var t = (RaylibTexture)texture;
        if (region.Width <= 0 || region.Height <= 0 || rgba.Length < region.Width * region.Height * 4)
        {
            return;
        }

        Flush();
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
            Flush();
            RL.UnloadTexture(((RaylibTexture)texture).Texture);
        }
    }

    public void BeginCanvas(string name, Vector2 screenSize)
    {
        m_ScreenSize = screenSize;
        SetClip(null);
        UseDefaultShader();
    }

    /// <summary>Leaves no scissor and raylib's default shader for whatever draws after the canvas.</summary>
    public void EndCanvas()
    {
        SetClip(null);
        UseDefaultShader();
    }

    public void DrawQuad(ITexture? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color, Rect? clip = null, MaterialBinding? material = null)
    {
        SetClip(clip);
        if (material is { } m)
        {
            if (!UseMaterial(m))
            {
                return;
            }
        }
        else
        {
            UseDefaultShader();
        }

        EmitQuad(texture, corners, uv, color);
        if (!m_Batching)
        {
            Flush();
            UseDefaultShader();
        }
    }

    /// <summary>Releases the compiled shaders, uploaded meshes and render textures; call before the window closes.</summary>
    public void Dispose()
    {
        DisposeScene();
        if (m_ActiveShader is not null && RL.IsWindowReady())
        {
            UseDefaultShader();
        }

        m_ActiveShader = null;
        foreach (CompiledShader? shader in m_Shaders.Values)
        {
            if (shader is not null)
            {
                RL.UnloadShader(shader.Shader);
            }
        }

        m_Shaders.Clear();
    }

    /// <summary>Makes the material's shader current with the binding's uniforms; false when the shader does not compile.</summary>
    private bool UseMaterial(MaterialBinding binding)
    {
        Material material = binding.Material;
        CompiledShader? shader = GetShader(material.Shader);
        if (shader is null)
        {
            return false;
        }

        // gl_FragCoord has y up from the framebuffer's bottom; screen pixels have y down from its top.
        Matrix3x2 fromFrag = new Matrix3x2(1f, 0f, 0f, -1f, 0f, RL.GetRenderHeight()) * binding.ScreenToLocal;
        var toLocal = Matrix4x4.Transpose(new Matrix4x4(
            fromFrag.M11, fromFrag.M12, 0f, 0f,
            fromFrag.M21, fromFrag.M22, 0f, 0f,
            0f, 0f, 1f, 0f,
            fromFrag.M31, fromFrag.M32, 0f, 1f));
        Rect r = binding.LocalRect;
        var localRect = new Vector4(r.X, r.Y, r.Width, r.Height);

        bool switching = !ReferenceEquals(shader, m_ActiveShader);
        if (switching || !m_Batching || shader.Differs(material, toLocal, localRect))
        {
            // Uniforms are program state: the quads already batched are drawn before they change.
            Flush();
            if (switching)
            {
                RL.BeginShaderMode(shader.Shader);
                m_ActiveShader = shader;
                ShaderSwitches++;
            }

            shader.Apply(material, toLocal, localRect, all: !m_Batching);
        }

        // Raylib forgets the extra sampler units after every batch it submits; uploading a texture submits one.
        if (shader.Samplers.Length > 0 && m_SamplersBoundAt != Flushes)
        {
            shader.ResolveSamplers(this);
            shader.BindSamplers();
            m_SamplersBoundAt = Flushes;
        }

        return true;
    }

    private void UseDefaultShader()
    {
        if (m_ActiveShader is null)
        {
            return;
        }

        Flush();
        RL.EndShaderMode();
        m_ActiveShader = null;
        ShaderSwitches++;
    }

    private void Flush()
    {
        Rlgl.DrawRenderBatchActive();
        Flushes++;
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

    private void EmitQuad(ITexture? texture, ReadOnlySpan<Vector2> corners, Rect uv, Color color)
    {
        // Texture rows run top to bottom in raylib, so v flips; a render texture's rows run bottom to top, as v does.
        float u0 = uv.X, u1 = uv.X + uv.Width, vTop = 1f - (uv.Y + uv.Height), vBottom = 1f - uv.Y;
        uint id;
        if (texture is RenderTexture target)
        {
            id = TargetOf(target).Target.Texture.Id;
            vTop = uv.Y + uv.Height;
            vBottom = uv.Y;
        }
        else
        {
            id = texture is RaylibTexture t ? t.Texture.Id : Rlgl.GetTextureIdDefault();
        }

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

        Flush();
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

    /// <summary>A compiled material shader, its uniform locations (looked up once) and the values it was last sent.</summary>
    private sealed class CompiledShader(Raylib_cs.Shader shader)
    {
        private readonly UniformLocations m_Locations = new(shader);
        private readonly int m_ScreenToLocalLocation = RL.GetShaderLocation(shader, "_ScreenToLocal");
        private readonly int m_LocalRectLocation = RL.GetShaderLocation(shader, "_LocalRect");
        private bool m_Sent;
        private Matrix4x4 m_ScreenToLocal;
        private Vector4 m_LocalRect;
        private MaterialUniforms? m_Material;
        private int m_MaterialVersion;

        public Raylib_cs.Shader Shader { get; } = shader;

        /// <summary>The textures of the material last sent, with their sampler locations.</summary>
        public (int Location, ITexture Texture, RaylibTexture? Resolved)[] Samplers => m_Material?.Samplers ?? [];

        /// <summary>True when drawing with these values needs a uniform to change.</summary>
        public bool Differs(Material material, in Matrix4x4 screenToLocal, Vector4 localRect) =>
            !m_Sent || screenToLocal != m_ScreenToLocal || localRect != m_LocalRect
            || !ReferenceEquals(material.RendererCache, m_Material) || material.Version != m_MaterialVersion;

        /// <summary>Sends the values that changed since the last call (all of them with <paramref name="all"/>).</summary>
        public void Apply(Material material, in Matrix4x4 screenToLocal, Vector4 localRect, bool all)
        {
            if (all || !m_Sent || screenToLocal != m_ScreenToLocal)
            {
                if (m_ScreenToLocalLocation >= 0)
                {
                    RL.SetShaderValueMatrix(Shader, m_ScreenToLocalLocation, screenToLocal);
                }

                m_ScreenToLocal = screenToLocal;
            }

            if (all || !m_Sent || localRect != m_LocalRect)
            {
                if (m_LocalRectLocation >= 0)
                {
                    RL.SetShaderValue(Shader, m_LocalRectLocation, localRect, ShaderUniformDataType.Vec4);
                }

                m_LocalRect = localRect;
            }

            m_Sent = true;
            MaterialUniforms uniforms = UniformsOf(material);
            if (!all && ReferenceEquals(uniforms, m_Material) && material.Version == m_MaterialVersion)
            {
                return;
            }

            foreach ((int location, float value) in uniforms.Floats)
            {
                RL.SetShaderValue(Shader, location, value, ShaderUniformDataType.Float);
            }

            foreach ((int location, Vector4 value) in uniforms.Vectors)
            {
                RL.SetShaderValue(Shader, location, value, ShaderUniformDataType.Vec4);
            }

            m_Material = uniforms;
            m_MaterialVersion = material.Version;
        }

        /// <summary>Uploads the textures of the material last sent where they changed.</summary>
        public void ResolveSamplers(RaylibRenderer renderer)
        {
            (int Location, ITexture Texture, RaylibTexture? Resolved)[] samplers = Samplers;
            for (int i = 0; i < samplers.Length; i++)
            {
                samplers[i].Resolved = Texture2D.Resolve(samplers[i].Texture, renderer) as RaylibTexture;
            }
        }

        /// <summary>Registers the textures of the material last sent with the batch being built.</summary>
        public void BindSamplers()
        {
            foreach ((int location, _, RaylibTexture? resolved) in Samplers)
            {
                if (resolved is not null)
                {
                    RL.SetShaderValueTexture(Shader, location, resolved.Texture);
                }
            }
        }

        /// <summary>The material's properties as uniform locations and values, derived again only after they change.</summary>
        private MaterialUniforms UniformsOf(Material material)
        {
            if (material.RendererCache is MaterialUniforms cached && ReferenceEquals(cached.Shader, this) && cached.Version == material.Version)
            {
                return cached;
            }

            var samplers = new List<(int, ITexture, RaylibTexture?)>(material.Textures.Count);
            foreach (KeyValuePair<string, ITexture?> p in material.Textures)
            {
                if (p.Value is not null && m_Locations[p.Key] is var loc and >= 0)
                {
                    samplers.Add((loc, p.Value, null));
                }
            }

            var uniforms = new MaterialUniforms(this, material.Version, m_Locations.Floats(material), m_Locations.Vectors(material), [.. samplers]);
            material.RendererCache = uniforms;
            return uniforms;
        }
    }

    /// <summary>A material's properties for one compiled shader, as of one <see cref="Material.Version"/>.</summary>
    private sealed record MaterialUniforms(
        CompiledShader Shader,
        int Version,
        (int Location, float Value)[] Floats,
        (int Location, Vector4 Value)[] Vectors,
        (int Location, ITexture Texture, RaylibTexture? Resolved)[] Samplers);

    private sealed class RaylibTexture(RayTexture texture) : ITexture
    {
        public RayTexture Texture { get; } = texture;

        public int Width => Texture.Width;

        public int Height => Texture.Height;

        public int Id => (int)Texture.Id;
    }
}
