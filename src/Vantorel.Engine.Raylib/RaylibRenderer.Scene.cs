/*
 * Draws meshes in camera passes and owns the GPU objects they need. BeginCamera saves the matrices
 * and sets up target, clearing and depth state; DrawMesh then finds a program by shader id,
 * uniform values by material version and vertex buffers through the mesh's cache, and EndCamera
 * restores what was saved. Draws outside a pass are ignored. Buffers and framebuffers are created
 * on first use, cached on the engine objects and also listed here, so that DisposeScene can
 * release them.
 */
using System.Numerics;
using Raylib_cs;
using Vantorel.Engine.Rendering;
using EngineMesh = Vantorel.Engine.Rendering.Mesh;
using Material = Vantorel.Engine.Rendering.Material;
using RayTexture = Raylib_cs.Texture2D;
using RL = Raylib_cs.Raylib;
using Texture2D = Vantorel.Engine.Rendering.Texture2D;

namespace Vantorel.Engine.Raylib;

/// <summary>
/// The cameras' side of the renderer. A mesh is uploaded once (vertex buffers kept in <see cref="EngineMesh.RendererCache"/>);
/// a render texture gets a framebuffer with a colour texture and a depth buffer when first used. A camera pass sets the
/// projection and view through rlgl (the engine's depth range 0..1 mapped onto GL's -1..1), turns on depth testing and
/// back-face culling (counter-clockwise fronts), and draws every mesh with one call. Mesh shaders are GLSL 330 with
/// raylib's vertex inputs (<c>vertexPosition</c>, <c>vertexTexCoord</c>, <c>vertexNormal</c>) and uniforms (<c>mvp</c>,
/// <c>matModel</c>, <c>matNormal</c>, <c>colDiffuse</c>, <c>texture0</c>), plus <c>vec3 _LightDirection</c> (world
/// space, the way the light travels), <c>vec4 _LightColor</c> and <c>vec4 _AmbientColor</c>.
/// </summary>
public sealed unsafe partial class RaylibRenderer : IRenderer3D
{
    /// <summary>The built-in lit program: Lambert diffuse from the light plus ambient, base colour times texture.</summary>
    internal const string LitVertexSource = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        out vec2 fragTexCoord;
        out vec3 fragNormal;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragNormal = vec3(matNormal * vec4(vertexNormal, 0.0));
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// The light direction is negated because it points the way the light travels: light (0,-1,0)
    /// on a normal (0,1,0) gives diffuse 1. Faces turned away are clamped to 0 and keep only the
    /// ambient part. The normal is normalised again because interpolation shortens it, while the
    /// light direction is used at the length it is given.
    /// </summary>
    internal const string LitFragmentSource = """
        #version 330
        in vec2 fragTexCoord;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec3 _LightDirection;
        uniform vec4 _LightColor;
        uniform vec4 _AmbientColor;
        out vec4 finalColor;
        void main()
        {
            vec4 albedo = texture(texture0, fragTexCoord) * colDiffuse;
            vec3 n = normalize(fragNormal);
            float diffuse = max(dot(n, -_LightDirection), 0.0);
            finalColor = vec4(albedo.rgb * (_AmbientColor.rgb + _LightColor.rgb * diffuse), albedo.a);
        }
        """;

    private const int CullBackFaces = 1;

    // Clip depth z / w from 0..1 (System.Numerics) to GL's -1..1: z' = 2z - w.
    private static readonly Matrix4x4 s_DepthToGl = new(1f, 0f, 0f, 0f, 0f, 1f, 0f, 0f, 0f, 0f, 2f, 0f, 0f, 0f, -1f, 1f);

    private static readonly Vantorel.Engine.Rendering.Shader s_LitShader = new(LitFragmentSource, "Built-in lit", LitVertexSource);

    /// <summary>
    /// Programs by shader id. A null value records a failed compile, so it is neither retried nor
    /// reported again on each draw.
    /// </summary>
    private readonly Dictionary<int, MeshProgram?> m_MeshPrograms = [];
    /// <summary>
    /// Meshes holding buffers from this renderer, kept so DisposeScene can find them; m_Targets
    /// does the same for render textures.
    /// </summary>
    private readonly List<EngineMesh> m_Meshes = [];
    private readonly List<RenderTexture> m_Targets = [];
    private bool m_InCamera;
    private bool m_CameraTargetsTexture;
    /// <summary>
    /// Number of the current pass, which lets each program tell whether it has already received
    /// this pass's light.
    /// </summary>
    private int m_CameraStamp;
    private CameraRenderState m_Camera;
    private Matrix4x4 m_SavedProjection;
    private Matrix4x4 m_SavedModelview;

    /// <summary>Meshes uploaded so far (each once until released).</summary>
    public long MeshesUploaded { get; private set; }

    /// <summary>The built-in lit shader, the one used for mesh renderers without a material.</summary>
    public static Vantorel.Engine.Rendering.Shader LitShader => s_LitShader;

    public void BeginCamera(in CameraRenderState state)
    {
        // Passes do not nest: starting one ends the one before, so the matrices saved below are
        // those from outside any pass.
        if (m_InCamera)
        {
            EndCamera();
        }

        SetClip(null);
        UseDefaultShader();
        // Has to come before the framebuffer and matrices change, because rlgl draws batched
        // shapes with whatever is current when the batch is flushed.
        Flush();
        m_CameraTargetsTexture = state.Target is not null;
        // Read before BeginTextureMode, which replaces both matrices.
        m_SavedProjection = Rlgl.GetMatrixProjection();
        m_SavedModelview = Rlgl.GetMatrixModelview();
        if (state.Target is { } target)
        {
            // m_InCamera is still false here, so a target made by this call is also cleared.
            // BeginTextureMode sets a viewport over the whole texture, hence the camera's own
            // viewport follows it.
            RL.BeginTextureMode(TargetOf(target).Target);
            Rlgl.Viewport(state.Viewport.X, state.Viewport.Y, state.Viewport.Width, state.Viewport.Height);
        }
        else
        {
            // The whole framebuffer, which is larger than the window's size on a scaled display.
            Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        }
        // GL skips depth writes in a clear while the depth mask is off, so the mask is enabled
        // before clearing.
        Rlgl.EnableDepthMask();
        // A clear is not bounded by the viewport, so it reaches beyond a camera's smaller
        // rectangle. Flags other than these two leave colour and depth as they were.
        switch (state.ClearFlags)
        {
            case CameraClearFlags.SolidColor:
                Color c = state.BackgroundColor;
                Rlgl.ClearColor(c.R8, c.G8, c.B8, c.A8);
                Rlgl.ClearScreenBuffers();
                break;
            case CameraClearFlags.Depth:
                // ClearScreenBuffers clears colour and depth together; masking the colour channels
                // leaves only depth affected. The mask must be lifted afterwards or later draws
                // would write no colour.
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        // With row vectors the projection applies first and the depth mapping second: z / w of 0,
        // 0.5 and 1 becomes -1, 0 and 1. The transpose turns System.Numerics' row-vector layout,
        // with translation in the last row, into raylib's column-vector one.
        Rlgl.SetMatrixProjection(Matrix4x4.Transpose(state.Projection * s_DepthToGl));
        Rlgl.SetMatrixModelView(Matrix4x4.Transpose(state.View));
        Rlgl.EnableDepthTest();
        Rlgl.EnableBackfaceCulling();
        Rlgl.SetCullFace(CullBackFaces);
        m_Camera = state;
        // A new number makes each program send its light values again on its first draw in this
        // pass.
        m_CameraStamp++;
        m_InCamera = true;
    }

    public void DrawMesh(EngineMesh mesh, in Matrix4x4 model, Material? material, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (!m_InCamera || mesh.TriangleCount == 0)
        {
            return;
        }

        MeshProgram? program = ProgramOf(material?.Shader ?? s_LitShader);
        if (program is null)
        {
            return;
        }

        program.SetCamera(m_CameraStamp, m_Camera);
        // Without a material the tint is white and the texture is the mesh's own; with one, the
        // material's texture wins and the mesh's fills in when it has none.
        MeshUniforms? uniforms = material is null ? null : program.Apply(material);
        Vector4 tint = uniforms?.BaseColor ?? Vector4.One;
        ITexture? texture = uniforms?.MainTexture ?? mesh.BaseColorTexture;
        Color final = new Color(tint.X, tint.Y, tint.Z, tint.W) * mesh.BaseColor * color;

        // The maps belong to the program and are shared by its draws, so texture and colour are
        // both set every time; otherwise a mesh would inherit those of the mesh before it.
        MaterialMap* albedo = &program.Material.Maps[(int)MaterialMapIndex.Albedo];
        // Raylib binds a material map by its Id alone, so the size given here does not affect the
        // drawing.
        albedo->Texture = new RayTexture { Id = TextureIdOf(texture), Width = 1, Height = 1, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        albedo->Color = new Raylib_cs.Color(final.R8, final.G8, final.B8, final.A8);
        // DrawMesh issues its GL call at once instead of batching, so the uniforms just sent apply
        // to this mesh and can change for the next.
        RL.DrawMesh(MeshOf(mesh), program.Material, Matrix4x4.Transpose(model));
    }

    public void EndCamera()
    {
        // Makes a call without an open pass harmless to the matrices, since there would be nothing
        // current to restore.
        if (!m_InCamera)
        {
            return;
        }

        m_InCamera = false;
        // Shapes batched during the pass must be drawn while its framebuffer, matrices and depth
        // test are still in force.
        Flush();
        Rlgl.DisableDepthTest();
        if (m_CameraTargetsTexture)
        {
            // Back to the screen's framebuffer and viewport.
            RL.EndTextureMode();
        }
        else
        {
            Rlgl.Viewport(0, 0, RL.GetRenderWidth(), RL.GetRenderHeight());
        }

        // Comes after EndTextureMode, which sets up matrices of its own and would overwrite
        // restored ones.
        Rlgl.SetMatrixProjection(m_SavedProjection);
        Rlgl.SetMatrixModelView(m_SavedModelview);
    }

    /// <summary>Frees a mesh's vertex buffers; once the window is gone there is nothing left to free.</summary>
    public void ReleaseMesh(EngineMesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        if (mesh.RendererCache is UploadedMesh uploaded)
        {
            if (RL.IsWindowReady())
            {
                RL.UnloadMesh(uploaded.Mesh);
            }

            m_Meshes.Remove(mesh);
        }

        // With the cache empty, drawing the mesh again uploads it anew and counts in
        // MeshesUploaded. This is also how changed vertex data reaches the GPU, since MeshOf does
        // not compare contents.
        mesh.RendererCache = null;
    }

    public void ReleaseRenderTexture(RenderTexture texture)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (texture.RendererCache is RenderTarget target)
        {
            if (RL.IsWindowReady())
            {
                // Batched draws may still refer to this texture, so they are drawn before it is
                // deleted.
                Flush();
                RL.UnloadRenderTexture(target.Target);
            }

            m_Targets.Remove(texture);
        }

        texture.RendererCache = null;
        texture.Owner = null;
    }

    private void DisposeScene()
    {
        // EndCamera makes GL calls, so without a window only the flag is reset.
        if (m_InCamera && RL.IsWindowReady())
        {
            EndCamera();
        }

        m_InCamera = false;
        // Runs backwards because ReleaseMesh removes the entry from this list; going forwards
        // would skip every second mesh. The targets below follow the same rule.
        for (int i = m_Meshes.Count - 1; i >= 0; i--)
        {
            ReleaseMesh(m_Meshes[i]);
        }

        for (int i = m_Targets.Count - 1; i >= 0; i--)
        {
            ReleaseRenderTexture(m_Targets[i]);
        }

        foreach (MeshProgram? program in m_MeshPrograms.Values)
        {
            if (program is not null && RL.IsWindowReady())
            {
                // Shader and maps are freed separately because raylib's UnloadMaterial would also
                // delete the texture in the albedo map, which the program only borrows.
                RL.UnloadShader(program.Material.Shader);
                RL.MemFree(program.Material.Maps);
            }
        }

        m_MeshPrograms.Clear();
    }

    /// <summary>The framebuffer of a render texture, made (and cleared to transparent) on first use.</summary>
    private RenderTarget TargetOf(RenderTexture texture)
    {
        if (texture.RendererCache is RenderTarget existing)
        {
            return existing;
        }

        Flush();
        RenderTexture2D target = RL.LoadRenderTexture(texture.Width, texture.Height);
        if (target.Id == 0)
        {
            // The failed target is cached below like a working one, so the warning appears once
            // and creation is not retried on each use.
            Debug.LogWarning($"{texture} could not be created; cameras drawing into it draw nothing visible.");
        }
        else
        {
            RL.SetTextureFilter(target.Texture, TextureFilter.Bilinear);
            // Skipped during a pass, because BeginTextureMode and EndTextureMode would switch away
            // from the camera's framebuffer and viewport.
            if (!m_InCamera)
            {
                // A new framebuffer holds whatever the driver left in it.
                Matrix4x4 projection = Rlgl.GetMatrixProjection();
                // The texture mode calls below replace projection and modelview, so both are put
                // back for the caller.
                Matrix4x4 modelview = Rlgl.GetMatrixModelview();
                RL.BeginTextureMode(target);
                RL.ClearBackground(new Raylib_cs.Color(0, 0, 0, 0));
                RL.EndTextureMode();
                Rlgl.SetMatrixProjection(projection);
                Rlgl.SetMatrixModelView(modelview);
            }
        }

        var created = new RenderTarget(target);
        texture.RendererCache = created;
        texture.Owner = this;
        m_Targets.Add(texture);
        return created;
    }

    private uint TextureIdOf(ITexture? texture)
    {
        if (texture is RenderTexture target)
        {
            // Sampling a texture while rendering into it is undefined in GL, so a mesh showing the
            // current camera's own target gets rlgl's white default texture.
            return m_InCamera && ReferenceEquals(target, m_Camera.Target) ? Rlgl.GetTextureIdDefault() : TargetOf(target).Target.Texture.Id;
        }

        // Anything that does not resolve to a RaylibTexture also gets the white texture, which
        // leaves the tint as the visible colour.
        return Texture2D.Resolve(texture, this) is RaylibTexture t ? t.Texture.Id : Rlgl.GetTextureIdDefault();
    }

    private Raylib_cs.Mesh MeshOf(EngineMesh mesh)
    {
        if (mesh.RendererCache is UploadedMesh uploaded)
        {
            return uploaded.Mesh;
        }

        var created = new UploadedMesh(Upload(mesh));
        mesh.RendererCache = created;
        m_Meshes.Add(mesh);
        MeshesUploaded++;
        return created.Mesh;
    }

    /// <summary>
    /// Copies the arrays into raylib's memory (it frees them on unload) and uploads them. Raylib indices are 16-bit, so a
    /// mesh of more vertices goes up unindexed, three vertices per triangle.
    /// </summary>
    private static Raylib_cs.Mesh Upload(EngineMesh mesh)
    {
        // Indices run from 0 to VertexCount - 1, so 65,536 vertices still fit 16 bits (highest
        // index 65,535) and 65,537 do not.
        bool indexed = mesh.VertexCount <= ushort.MaxValue + 1;
        // Unindexed, each index becomes a vertex of its own: 70,000 vertices with 300,000 indices
        // upload as 300,000 vertices.
        int count = indexed ? mesh.VertexCount : mesh.Indices.Length;
        var m = new Raylib_cs.Mesh
        {
            VertexCount = count,
            TriangleCount = mesh.TriangleCount,
            Vertices = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float))),
            Normals = (float*)RL.MemAlloc((uint)(count * 3 * sizeof(float))),
            TexCoords = (float*)RL.MemAlloc((uint)(count * 2 * sizeof(float))),
        };

        // Vector3 is three packed floats and Vector2 two, so the spans write straight into
        // raylib's float arrays.
        var positions = new Span<Vector3>(m.Vertices, count);
        var normals = new Span<Vector3>(m.Normals, count);
        var texCoords = new Span<Vector2>(m.TexCoords, count);
        if (indexed)
        {
            mesh.Positions.CopyTo(positions);
            mesh.Normals.CopyTo(normals);
            mesh.TexCoords.CopyTo(texCoords);
            // Assigned only on this path. Indices stays null for an unindexed mesh, which tells
            // raylib to draw the vertices in sequence.
            m.Indices = (ushort*)RL.MemAlloc((uint)(mesh.Indices.Length * sizeof(ushort)));
            for (int i = 0; i < mesh.Indices.Length; i++)
            {
                m.Indices[i] = (ushort)mesh.Indices[i];
            }
        }
        else
        {
            for (int i = 0; i < count; i++)
            {
                // Shared vertices are repeated: indices 0,1,2,2,1,3 give six vertices, with 1 and
                // 2 each written twice.
                int v = mesh.Indices[i];
                positions[i] = mesh.Positions[v];
                normals[i] = mesh.Normals[v];
                texCoords[i] = mesh.TexCoords[v];
            }
        }

        // Writes the GPU buffer ids into m, so the struct must be returned and cached after this
        // call. False asks for static buffers.
        RL.UploadMesh(ref m, false);
        return m;
    }

    private MeshProgram? ProgramOf(Vantorel.Engine.Rendering.Shader source)
    {
        if (m_MeshPrograms.TryGetValue(source.Id, out MeshProgram? program))
        {
            return program;
        }

        Raylib_cs.Shader shader = RL.LoadShaderFromMemory(source.VertexSource, source.FragmentSource);
        // Raylib may hand back its default shader when compiling fails, so that id counts as a
        // failure just like 0.
        program = shader.Id == 0 || shader.Id == Rlgl.GetShaderIdDefault() ? null : new MeshProgram(shader);
        if (program is null)
        {
            Debug.LogWarning($"Shader '{source.AssetName}' failed to compile; meshes drawn with it are not drawn.");
        }

        m_MeshPrograms[source.Id] = program;
        return program;
    }

    /// <summary>
    /// Wraps raylib's struct in a type of this renderer, so a type test on RendererCache recognises
    /// its own uploads; RenderTarget does the same for framebuffers.
    /// </summary>
    private sealed class UploadedMesh(Raylib_cs.Mesh mesh)
    {
        public Raylib_cs.Mesh Mesh { get; } = mesh;
    }

    private sealed class RenderTarget(RenderTexture2D target)
    {
        public RenderTexture2D Target { get; } = target;
    }

    /// <summary>A material's values for one mesh program, as of one <see cref="Material.Version"/>.</summary>
    private sealed record MeshUniforms(
        MeshProgram Program,
        int Version,
        Vector4 BaseColor,
        ITexture? MainTexture,
        (int Location, float Value)[] Floats,
        (int Location, Vector4 Value)[] Vectors);

    /// <summary>A compiled mesh shader with a raylib material around it, its uniform locations and what it was last sent.</summary>
    private sealed class MeshProgram
    {
        private readonly UniformLocations m_Locations;
        private readonly int m_LightDirection;
        private readonly int m_LightColor;
        private readonly int m_AmbientColor;
        /// <summary>
        /// BeginCamera raises its stamp from 0 before the first draw, so -1 differs from it and the
        /// first SetCamera sends.
        /// </summary>
        private int m_CameraStamp = -1;
        private MeshUniforms? m_Sent;
        private int m_SentVersion;

        public MeshProgram(Raylib_cs.Shader shader)
        {
            // Allocates the Maps array that DisposeScene frees; the default shader it comes with
            // is replaced on the next line.
            Material = RL.LoadMaterialDefault();
            Material.Shader = shader;
            m_Locations = new UniformLocations(shader);
            // The location is -1 when the shader does not use the uniform, and SetCamera then
            // leaves that value out.
            m_LightDirection = RL.GetShaderLocation(shader, "_LightDirection");
            m_LightColor = RL.GetShaderLocation(shader, "_LightColor");
            m_AmbientColor = RL.GetShaderLocation(shader, "_AmbientColor");
        }

        /// <summary>The raylib material drawn with: this program's shader, the albedo map set per draw.</summary>
        public Raylib_cs.Material Material;

        /// <summary>Sends the camera's light once per camera pass.</summary>
        public void SetCamera(int stamp, in CameraRenderState camera)
        {
            if (stamp == m_CameraStamp)
            {
                return;
            }

            m_CameraStamp = stamp;
            Raylib_cs.Shader shader = Material.Shader;
            if (m_LightDirection >= 0)
            {
                RL.SetShaderValue(shader, m_LightDirection, camera.LightDirection, ShaderUniformDataType.Vec3);
            }

            if (m_LightColor >= 0)
            {
                Color c = camera.LightColor;
                RL.SetShaderValue(shader, m_LightColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            }

            if (m_AmbientColor >= 0)
            {
                Color c = camera.AmbientColor;
                RL.SetShaderValue(shader, m_AmbientColor, new Vector4(c.R, c.G, c.B, c.A), ShaderUniformDataType.Vec4);
            }
        }

        /// <summary>Sends the material's float and vector properties when they differ from the last ones sent.</summary>
        public MeshUniforms Apply(Material material)
        {
            MeshUniforms uniforms = UniformsOf(material);
            // Uniforms live in the GL program, so only the last material sent is still in place.
            // Drawing A, A, B, A with one shader sends three times: the second A is skipped, but
            // the last is sent again because B overwrote its values.
            if (ReferenceEquals(uniforms, m_Sent) && m_SentVersion == material.Version)
            {
                return uniforms;
            }

            Raylib_cs.Shader shader = Material.Shader;
            foreach ((int location, float value) in uniforms.Floats)
            {
                RL.SetShaderValue(shader, location, value, ShaderUniformDataType.Float);
            }

            foreach ((int location, Vector4 value) in uniforms.Vectors)
            {
                RL.SetShaderValue(shader, location, value, ShaderUniformDataType.Vec4);
            }

            m_Sent = uniforms;
            m_SentVersion = material.Version;
            return uniforms;
        }

        private MeshUniforms UniformsOf(Material material)
        {
            // Locations belong to one program, so a record made for another cannot be reused even
            // at the same version. A material holds one record, replaced when its version or
            // program changes.
            if (material.RendererCache is MeshUniforms cached && ReferenceEquals(cached.Program, this) && cached.Version == material.Version)
            {
                return cached;
            }

            // A material without _BaseColor counts as white, leaving the mesh's colour and the
            // draw colour unchanged.
            Vector4 baseColor = material.Vectors.TryGetValue("_BaseColor", out Vector4 b) ? b : Vector4.One;
            var uniforms = new MeshUniforms(this, material.Version, baseColor, material.GetTexture("_MainTex"), m_Locations.Floats(material), m_Locations.Vectors(material));
            material.RendererCache = uniforms;
            return uniforms;
        }
    }
}
