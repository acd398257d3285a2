/*
 * Tests how GlbAssetDecoder turns binary glTF files into ModelAsset objects with meshes, textures
 * and bounds. Most inputs are built in memory with GlbFixture. They are then either passed
 * straight to DecodeModel, when only the conversion matters, or written to a ResourceWorld and
 * loaded through its manager, when caching, load status or error text matters. The kiln tests go
 * one step further and load a template whose renderers refer to meshes as "model#mesh".
 * FacesItsNormals is the shared winding check, used for the synthetic and the demo models alike.
 */
using System.Numerics;
using Vantorel.Engine;
using Vantorel.Engine.Rendering;
using Mesh = Vantorel.Engine.Rendering.Mesh;

namespace Vantorel.Framework.Tests.Resource;

public sealed class GlbAssetDecoderTests
{
    /// <summary>
    /// Serves both as a path under the scratch root and as a plain label for direct DecodeModel
    /// calls, where no such file exists.
    /// </summary>
    private const string ModelName = "Assets/GameMain/Models/Tiny.glb";

    /// <summary>
    /// Four different pixels, red and green above blue and white, so a flipped or transposed image
    /// would show up in the pixel checks.
    /// </summary>
    private static readonly byte[] s_TexturePng = ResourceWorld.Png(2, 2, 6, [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 255, 255, 255, 255]);

    /// <summary>Mesh "Quad": a textured, indexed unit quad facing +Z, and a bare triangle (no normals, texture coordinates, indices or material).</summary>
    private static GlbFixture TinyModel(Vector3? translation = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        // The vertex data goes in before the mesh, and the mesh before the node, because each step
        // needs the index returned by the one before it.
        var glb = new GlbFixture();
        int material = glb.Material(new Vector4(0.5f, 0.25f, 1f, 1f), s_TexturePng);
        var quad = GlbFixture.Primitive(
            glb.Vectors(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(1, 1, 0), new Vector3(0, 1, 0)),
            glb.Vectors(Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ, Vector3.UnitZ),
            glb.Vectors(new Vector2(0, 1), new Vector2(1, 1), new Vector2(1, 0), new Vector2(0, 0)),
            glb.Indices(0, 1, 2, 0, 2, 3),
            material);
        // Its corners are ordered so that Cross((0,0,1), (1,0,0)) = (0,1,0) in glTF axes. A flat
        // normal computed from them must therefore be +Y, which tells it apart from the quad's +Z.
        var bare = GlbFixture.Primitive(glb.Vectors(new Vector3(0, 0, 0), new Vector3(0, 0, 1), new Vector3(1, 0, 0)));
        glb.Node(glb.Mesh("Quad", quad, bare), translation, rotation, scale);
        return glb;
    }

    private static ResourceWorld World(out GlbAssetDecoder decoder)
    {
        // The world itself registers no decoder for .glb, so it is added here. The decoder is
        // handed out so that a test can read its DecodeCount.
        var w = new ResourceWorld();
        decoder = new GlbAssetDecoder();
        w.Resource.RegisterDecoder(".glb", decoder);
        // The kilns built below name "MeshRenderer" as a component type, so the type is registered
        // before any template is loaded.
        ComponentTypes.Register(typeof(MeshRenderer));
        return w;
    }

    [Fact]
    public void PrimitivesBecomeMeshesWithTheirAttributesMaterialAndTexture()
    {
        using ResourceWorld w = World(out _);
        // The translation has three different values, so a swapped axis or a missed X negation
        // would change the expected bounds.
        w.Write(ModelName, TinyModel(translation: new Vector3(1, 2, 3)).Glb());

        ModelAsset model = w.LoadOk<ModelAsset>(ModelName);

        // The first primitive keeps the mesh's name and the second gets ".1" appended. The asset
        // name puts the model's path and '#' in front of that.
        Assert.Equal(["Quad", "Quad.1"], model.Meshes.Select(model.NameOf));
        Assert.Equal([ModelName + "#Quad", ModelName + "#Quad.1"], model.Meshes.Select(m => m.AssetName));
        Mesh quad = model.FindMesh("Quad")!;
        // Four corners shared by two triangles: the index list is kept, not expanded to six
        // vertices.
        Assert.Equal((4, 2), (quad.VertexCount, quad.TriangleCount));
        // glTF's right-handed axes become the engine's left-handed ones by negating X.
        Assert.Equal((new Vector3(-2, 2, 3), new Vector3(-1, 3, 3)), quad.Bounds);
        // The index order stays as written although X is negated. The mirroring turns the
        // handedness over, and the engine's left-handed axes expect exactly that.
        Assert.Equal([0, 1, 2, 0, 2, 3], quad.Indices);
        Assert.All(quad.Normals, n => Assert.Equal(Vector3.UnitZ, n));
        Assert.Equal(new Vector2(0, 1), quad.TexCoords[0]);
        Assert.Equal(new Color(0.5f, 0.25f, 1f, 1f), quad.BaseColor);
        Texture2D texture = Assert.Single(model.Textures);
        Assert.Same(texture, quad.BaseColorTexture);
        Assert.Equal((2, 2), (texture.Width, texture.Height));
        // Row 0 is the top row of the PNG: (0, 0) is red and (0, 1), one row down, is blue.
        Assert.Equal((255, 0, 0, 255), Rgba(texture, 0, 0));
        Assert.Equal((0, 0, 255, 255), Rgba(texture, 0, 1));

        // glTF's defaults for what the file leaves out: flat normals, zero texture coordinates, a white material.
        Mesh bare = model.FindMesh("Quad.1")!;
        Assert.Equal((3, 1), (bare.VertexCount, bare.TriangleCount));
        Assert.All(bare.Normals, n => Assert.Equal(Vector3.UnitY, n));
        Assert.All(bare.TexCoords, t => Assert.Equal(Vector2.Zero, t));
        Assert.Equal(Color.White, bare.BaseColor);
        Assert.Null(bare.BaseColorTexture);
        // The model's bounds enclose both meshes: the quad lies flat at z = 3, and the bare
        // triangle reaches z = 3 + 1 = 4.
        Assert.Equal((new Vector3(-2, 2, 3), new Vector3(-1, 3, 4)), model.Bounds);
        Assert.Null(model.FindMesh("Quad.2"));
    }

    /// <summary>
    /// The expected normals are in engine axes, after X is negated. A quarter turn about +Y takes
    /// +Z to +X in glTF axes, which becomes -X. The two mirrored rows have a negative determinant,
    /// so their triangles would face backwards unless the decoder reversed the winding.
    /// </summary>
    public static TheoryData<string, Quaternion, Vector3, Vector3> Placements => new()
    {
        // node, rotation, scale, the quad's normal after baking
        { "identity", Quaternion.Identity, Vector3.One, Vector3.UnitZ },
        { "turned a quarter about +Y", Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), Vector3.One, -Vector3.UnitX },
        { "mirrored in X", Quaternion.Identity, new Vector3(-1, 1, 1), Vector3.UnitZ },
        { "squashed and mirrored in Z", Quaternion.Identity, new Vector3(2, 0.5f, -1), -Vector3.UnitZ },
    };

    [Theory]
    [MemberData(nameof(Placements))]
    public void NodeTransformsAreBakedKeepingFrontsCounterClockwise(string node, Quaternion rotation, Vector3 scale, Vector3 normal)
    {
        // Decodes directly, as neither the manager nor the disk plays a part in baking.
        ModelAsset model = GlbAssetDecoder.DecodeModel(ModelName, TinyModel(rotation: rotation, scale: scale).Glb());

        // Covers the bare triangle too, whose normals come from the decoder and must agree with
        // its winding after mirroring.
        foreach (Mesh mesh in model.Meshes)
        {
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                Assert.True(FacesItsNormals(mesh, t), $"{node}: triangle {t / 3} of {mesh.AssetName} faces away from its normal");
            }
        }

        // The scale of (2, 0.5, -1) also shows that normals are brought back to unit length,
        // because the expected vector is exactly -Z.
        Vector3 baked = model.FindMesh("Quad")!.Normals[0];
        // A small tolerance is needed because a rotation by a float quaternion does not land
        // exactly on an axis.
        Assert.True(Vector3.Distance(normal, baked) < 1e-5f, $"{node}: normal {baked}, expected {normal}");
    }

    /// <summary>
    /// In glTF, mode 4 is a triangle list, 5 a strip and 6 a fan. Six listed vertices give 6 / 3 =
    /// 2 triangles, while five in a strip or fan give 5 - 2 = 3.
    /// </summary>
    [Theory]
    [InlineData(4, 6, 2)]
    [InlineData(5, 5, 3)]
    [InlineData(6, 5, 3)]
    public void TriangleListsStripsAndFansGiveTriangleLists(int mode, int vertices, int triangles)
    {
        var glb = new GlbFixture();
        // Points on a rising spiral, so no three taken by a strip or fan lie on one line and no
        // triangle collapses.
        Vector3[] points = [.. Enumerable.Range(0, vertices).Select(i => new Vector3(MathF.Cos(i), MathF.Sin(i), i * 0.1f))];
        glb.Node(glb.Mesh("Ribbon", GlbFixture.Primitive(glb.Vectors(points), mode: mode)));

        Mesh mesh = Assert.Single(GlbAssetDecoder.DecodeModel(ModelName, glb.Glb()).Meshes);

        Assert.Equal(triangles, mesh.TriangleCount);
        // Without normals in the file each triangle gets its own flat normal, so corners are not
        // shared: a strip of 5 vertices becomes 3 * 3 = 9.
        Assert.Equal(triangles * 3, mesh.VertexCount);
    }

    [Fact]
    public void UnnamedAndRepeatedMeshNamesStayDistinct()
    {
        var glb = new GlbFixture();
        // One position accessor serves all the primitives, since only the names matter here.
        int p = glb.Vectors(new Vector3(0, 0, 0), new Vector3(1, 0, 0), new Vector3(0, 1, 0));
        // No node is added in this test, so the file has no scene and its meshes must still be
        // decoded.
        glb.Mesh(null, GlbFixture.Primitive(p));
        glb.Mesh("Lid", GlbFixture.Primitive(p));
        glb.Mesh("Lid", GlbFixture.Primitive(p), GlbFixture.Primitive(p));

        ModelAsset model = GlbAssetDecoder.DecodeModel(ModelName, glb.Glb());

        // Lookups by name need distinct names: a nameless mesh is called after its index, a
        // repeated name gets a suffix, and the primitive number comes after that suffix.
        Assert.Equal(["Mesh0", "Lid", "Lid_2", "Lid_2.1"], model.Meshes.Select(model.NameOf));
    }

    [Fact]
    public void ASecondLoadOfTheSameModelIsTheCachedOne()
    {
        using ResourceWorld w = World(out GlbAssetDecoder decoder);
        w.Write(ModelName, TinyModel().Glb());

        ModelAsset first = w.LoadOk<ModelAsset>(ModelName);
        ModelAsset second = w.LoadOk<ModelAsset>(ModelName);

        Assert.Same(first, second);
        // The synchronous load must find the asset that the callback load cached, without decoding
        // it again.
        Assert.Same(first, w.Resource.LoadAssetNow(ModelName));
        Assert.Equal(1, decoder.DecodeCount);
        Assert.Equal(1, w.Resource.LoadedAssetCount);
    }

    /// <summary>
    /// Each row holds a label for failure messages, the file's bytes and a piece of the expected
    /// error, so every kind of damage must be reported by its own cause.
    /// </summary>
    public static TheoryData<string, byte[], string> BadFiles()
    {
        // The intact file that the version and truncation rows are cut from. Bytes 4 to 7 hold the
        // container version, which the "version 1" row replaces.
        byte[] good = TinyModel().Glb();
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", [], "is not a binary glTF (.glb) file" },
            { "random bytes", RandomBytes(300), "is not a binary glTF (.glb) file" },
            { "text glTF", System.Text.Encoding.UTF8.GetBytes(TinyModel().Json()), "is a text glTF file" },
            { "no binary chunk", TinyModel().Glb(binaryChunk: false), "has no binary chunk" },
            { "JSON that is not glTF", GlbFixture.Container("{\"meshes\": 7}", [0, 0, 0, 0]), "could not be read" },
            { "points", Points(), "draws POINTS; only triangles are supported" },
            { "version 1", [.. good[..4], 1, 0, 0, 0, .. good[8..]], "version 1" },
            { "index past the vertices", OutOfRangeIndex(), "out of bounds" },
            { "texture that is no image", NoImage(), "#image0' could not be decoded" },
        };
        // The cuts fall inside the 12-byte header, right after it, one byte before the JSON begins
        // at offset 20, 20 bytes into the JSON, halfway, and one byte before the end.
        foreach (int length in new[] { 8, 12, 19, 40, good.Length / 2, good.Length - 1 })
        {
            // Below 12 bytes there is no whole header to recognise. From 12 on the header is
            // complete and still states the full length, so the shortfall can be reported as
            // truncation.
            data.Add($"cut to {length} bytes", good[..length], length < 12 ? "is not a binary glTF (.glb) file" : "is truncated");
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void BadFilesFailNamingTheAssetAndLeaveNothingCached(string file, byte[] bytes, string problem)
    {
        using ResourceWorld w = World(out _);
        w.Write(ModelName, bytes);

        // Goes through the manager rather than DecodeModel, to check that a decoding failure
        // arrives as a status and a message and not as an exception.
        var (asset, status, error) = w.Load(ModelName);

        Assert.Null(asset);
        Assert.Equal(LoadResourceStatus.AssetError, status);
        Assert.Contains($"Model '{ModelName}'", error);
        Assert.True(error!.Contains(problem, StringComparison.Ordinal), $"{file}: {error}");
        // A failed decode must not leave a half-built model in the cache for the next load to
        // return.
        Assert.Equal(0, w.Resource.LoadedAssetCount);
    }

    [Fact]
    public void TemplatesReferToMeshesByModelAndName()
    {
        using ResourceWorld w = World(out _);
        w.Write(ModelName, TinyModel().Glb());
        // Children are written in the order of the model's meshes, which the comparison below
        // relies on.
        string template = w.Write("Assets/GameMain/Kilns/Model/Tiny.kiln", Kiln("Quad", "Quad.1"));

        SceneObject root = w.LoadOk<SceneObject>(template);

        // The model was loaded as a dependency of the template, and this call gives access to its
        // meshes for the comparison.
        var model = (ModelAsset)w.Resource.LoadAssetNow(ModelName);
        Assert.Equal(model.Meshes, root.GetComponentsInChildren<MeshRenderer>().Select(r => r.Mesh!));
    }

    /// <summary>
    /// An unknown name and an empty one, where the reference ends in '#', are reported differently.
    /// </summary>
    [Theory]
    [InlineData("Quad.7", "has no mesh 'Quad.7'")]
    [InlineData("", "must name a model and a mesh")]
    public void AMissingMeshFailsTheTemplateNamingModelAndMesh(string mesh, string problem)
    {
        using ResourceWorld w = World(out _);
        w.Write(ModelName, TinyModel().Glb());
        // The first part is valid, so the test shows that one bad reference fails the whole
        // template.
        string template = w.Write("Assets/GameMain/Kilns/Model/Tiny.kiln", Kiln("Quad", mesh));

        var (asset, status, error) = w.Load(template);

        Assert.Null(asset);
        Assert.Equal(LoadResourceStatus.AssetError, status);
        Assert.Contains(ModelName, error);
        Assert.Contains(problem, error);
        // The model itself decoded without error, yet it must not stay cached once the template
        // that asked for it has failed.
        Assert.Equal(0, w.Resource.LoadedAssetCount);
    }

    [Fact]
    public void AMissingModelFailsTheTemplateNamingTheModel()
    {
        using ResourceWorld w = World(out _);
        // Only the template is written, so the load fails on the dependency, and the error must
        // name the model rather than the kiln.
        string template = w.Write("Assets/GameMain/Kilns/Model/Tiny.kiln", Kiln("Quad"));

        var (_, status, error) = w.Load(template);

        Assert.Equal(LoadResourceStatus.AssetError, status);
        Assert.Contains($"Can not find asset '{ModelName}'", error);
    }

    /// <summary>
    /// Each row gives a model's name and the smallest and largest triangle count accepted, both
    /// inclusive.
    /// </summary>
    public static TheoryData<string, int, int> DemoModels => new()
    {
        { "MapCase", 2000, 5000 },
        { "Lockbox", 1000, 3000 },
        { "DisplayCase", 18000, 24000 },
    };

    [Theory]
    [MemberData(nameof(DemoModels))]
    public void DemoModelsDecodeWithTheirTemplates(string name, int minTriangles, int maxTriangles)
    {
        using ResourceWorld w = World(out _);
        // The manager reads only from the scratch root, so the model, its template and the
        // material and shader used by the template all have to be copied there.
        string modelName = w.CopyDemo($"Assets/GameMain/Models/{name}.glb");
        w.CopyDemo("Assets/GameMain/Materials/ModelLit.mat");
        w.CopyDemo("Assets/GameMain/Shaders/ModelLit.shader");
        string template = w.CopyDemo($"Assets/GameMain/Kilns/Model/{name}.kiln");

        ModelAsset model = w.LoadOk<ModelAsset>(modelName);

        Assert.Equal([name, name + ".1", name + ".2"], model.Meshes.Select(model.NameOf));
        Assert.InRange(model.TriangleCount, minTriangles, maxTriangles);
        Texture2D texture = Assert.Single(model.Textures);
        Assert.Same(texture, model.Meshes[0].BaseColorTexture);
        // A part may have no texture, but one that has a texture must share the model's only one.
        Assert.All(model.Meshes, m => Assert.True(m.BaseColorTexture is null || ReferenceEquals(m.BaseColorTexture, texture)));
        // Centred on the origin and about half a metre to a metre across, so one camera placement frames each.
        Vector3 size = model.Bounds.Max - model.Bounds.Min;
        Vector3 centre = (model.Bounds.Max + model.Bounds.Min) / 2;
        Assert.InRange(MathF.Max(size.X, MathF.Max(size.Y, size.Z)), 0.4f, 1.2f);
        Assert.True(centre.Length() < 0.1f, $"{name} is centred at {centre}");
        foreach (Mesh mesh in model.Meshes)
        {
            Assert.All(mesh.Normals, n => Assert.InRange(n.Length(), 0.999f, 1.001f));
            for (int t = 0; t < mesh.Indices.Length; t += 3)
            {
                Assert.True(FacesItsNormals(mesh, t), $"{mesh.AssetName}: triangle {t / 3} faces away from its normals");
            }
        }

        SceneObject root = w.LoadOk<SceneObject>(template);
        Assert.Equal(name, root.Name);
        List<MeshRenderer> renderers = root.GetComponentsInChildren<MeshRenderer>();
        // Loading the template must lead to the meshes of the model loaded above, in the same
        // order.
        Assert.Equal(model.Meshes, renderers.Select(r => r.Mesh!));
        Assert.All(renderers, r => Assert.Equal("Assets/GameMain/Materials/ModelLit.mat", r.Material?.AssetName));
    }

    /// <summary>
    /// Whether the triangle at <paramref name="t"/> turns counter-clockwise seen from the side its normals point to, in
    /// the engine's left-handed axes: there Cross(b - a, c - a) points away from a viewer who sees a, b, c counter-clockwise.
    /// </summary>
    private static bool FacesItsNormals(Mesh mesh, int t)
    {
        // t is the position of the triangle's first corner in the index list, so it must be a
        // multiple of 3 with two more entries after it.
        Vector3 a = mesh.Positions[mesh.Indices[t]];
        Vector3 face = Vector3.Cross(mesh.Positions[mesh.Indices[t + 1]] - a, mesh.Positions[mesh.Indices[t + 2]] - a);
        // The sum of the three corner normals stands for the side the triangle shows. Its length
        // does not matter, as only the sign of the dot product is used.
        Vector3 normals = mesh.Normals[mesh.Indices[t]] + mesh.Normals[mesh.Indices[t + 1]] + mesh.Normals[mesh.Indices[t + 2]];
        // For the untransformed quad a = (0,0,0), b = (-1,0,0) and c = (-1,1,0), so face is
        // (0,0,-1), the normals add up to (0,0,3) and the product is -3: it passes. A triangle
        // without area gives 0 and fails.
        return Vector3.Dot(face, normals) < 0;
    }

    /// <summary>
    /// Builds a kiln whose root has one child per given mesh name, in order: Part0, Part1 and so
    /// on. Names are inserted without JSON escaping, so they must not contain quotes or
    /// backslashes.
    /// </summary>
    private static string Kiln(params string[] meshes) =>
        "{ \"kiln\": 1, \"root\": { \"name\": \"Tiny\", \"children\": ["
        + string.Join(", ", meshes.Select((mesh, i) =>
            $"{{ \"name\": \"Part{i}\", \"components\": [ {{ \"type\": \"MeshRenderer\", \"fields\": {{ \"m_Mesh\": {{ \"asset\": \"{ModelName}#{mesh}\" }} }} }} ] }}"))
        + "] } }";

    /// <summary>
    /// Mode 0 draws points, a valid glTF primitive that the decoder has to refuse by name.
    /// </summary>
    private static byte[] Points()
    {
        var glb = new GlbFixture();
        glb.Node(glb.Mesh("Dots", GlbFixture.Primitive(glb.Vectors(Vector3.Zero, Vector3.One), mode: 0)));
        return glb.Glb();
    }

    private static byte[] OutOfRangeIndex()
    {
        var glb = new GlbFixture();
        // Three vertices allow indices 0 to 2, so 3 is the first one out of range.
        glb.Node(glb.Mesh("Torn", GlbFixture.Primitive(glb.Vectors(Vector3.Zero, Vector3.UnitX, Vector3.UnitY), indices: glb.Indices(0, 1, 3))));
        return glb.Glb();
    }

    private static byte[] NoImage()
    {
        var glb = new GlbFixture();
        // Starts with the first four bytes of a PNG signature and then breaks off into other
        // values, so the container is intact and only the image fails to decode.
        int material = glb.Material(Vector4.One, [0x89, (byte)'P', (byte)'N', (byte)'G', 1, 2, 3, 4]);
        glb.Node(glb.Mesh("Blank", GlbFixture.Primitive(glb.Vectors(Vector3.Zero, Vector3.UnitX, Vector3.UnitY), material: material)));
        return glb.Glb();
    }

    private static byte[] RandomBytes(int count)
    {
        var bytes = new byte[count];
        // The fixed seed gives the same bytes on each run, so a failure can be repeated.
        new Random(17).NextBytes(bytes);
        return bytes;
    }

    private static (int, int, int, int) Rgba(Texture2D texture, int x, int y)
    {
        // Pixels are stored row by row with four bytes each. In the 2-pixel-wide test texture, (0,
        // 1) starts at (1 * 2 + 0) * 4 = 8.
        int i = (y * texture.Width + x) * 4;
        return (texture.Pixels[i], texture.Pixels[i + 1], texture.Pixels[i + 2], texture.Pixels[i + 3]);
    }
}
