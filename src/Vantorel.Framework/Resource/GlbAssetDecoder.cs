/*
 * Turns the bytes of a .glb file into engine meshes and textures. DecodeModel checks the container
 * by hand, lets SharpGLTF parse it, and has ReadMeshes convert the primitives one by one through
 * ReadPrimitive, which reads the attributes and indices, bakes the node transform, fills in
 * missing normals, switches axes and finds the texture, in that order. The texture list made in
 * DecodeModel is passed down through these calls, so a failure at a late mesh can still dispose
 * the textures decoded for earlier ones. The only instance state is the decode counter.
 */
using System.Buffers.Binary;
using System.Numerics;
using SharpGLTF.Schema2;
using SharpGLTF.Validation;
using Vantorel.Engine.Rendering;
using Color = Vantorel.Engine.Color;
using GltfMaterial = SharpGLTF.Schema2.Material;
using GltfMesh = SharpGLTF.Schema2.Mesh;
using GltfTexture = SharpGLTF.Schema2.Texture;
using Mesh = Vantorel.Engine.Rendering.Mesh;

namespace Vantorel.Framework;

/// <summary>
/// Decodes binary glTF 2.0 files (".glb") into a <see cref="ModelAsset"/>: one <see cref="Mesh"/> per mesh primitive
/// (triangles, strips and fans; POSITION, NORMAL and TEXCOORD_0, indexed or not), with the base colour factor and base
/// colour texture (PNG or JPEG) of its material.
/// <para>
/// Node transforms are baked: a mesh's vertices are placed by the world matrix of the first node of the default scene
/// (depth first) that draws it; a mesh no node draws keeps its own coordinates. Missing normals are computed flat (each
/// triangle gets its own three vertices), missing texture coordinates are zero. glTF's right-handed axes then become
/// the engine's left-handed ones by negating X: +Y stays up, a model's front (glTF's +Z) stays at +Z, the engine's
/// forward, and the model is not mirrored. Texture coordinates are glTF's: (0, 0) is the top-left corner of the image.
/// </para>
/// </summary>
public sealed class GlbAssetDecoder : IAssetDecoder
{
    /// <summary>
    /// These values are compared with little-endian reads, so the file holds their bytes in reverse
    /// of the hex digits: the first byte of a valid file is 0x67.
    /// </summary>
    private const uint GlbMagic = 0x46546C67;
    private const uint JsonChunk = 0x4E4F534A;
    private const uint BinaryChunk = 0x004E4942;

    /// <summary>
    /// Changed with Interlocked and read with Volatile, so decodes on several threads lose no
    /// count.
    /// </summary>
    private int m_DecodeCount;

    /// <summary>Files this decoder has decoded (successfully or not); a cached model is not decoded again.</summary>
    public int DecodeCount => Volatile.Read(ref m_DecodeCount);

    public object Decode(string assetName, byte[] bytes, ResourceComponent resources)
    {
        Interlocked.Increment(ref m_DecodeCount);
        return DecodeModel(assetName, bytes);
    }

    /// <exception cref="FrameworkException">The bytes are not a usable binary glTF file; the message names the asset.</exception>
    public static ModelAsset DecodeModel(string assetName, byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        CheckContainer(assetName, bytes);
        ModelRoot root;
        try
        {
            // TryFix lets the parser repair what it can instead of refusing the file at once, so
            // the later checks on attributes and indices are still needed.
            root = ModelRoot.ParseGLB(new ArraySegment<byte>(bytes), new ReadSettings { Validation = ValidationMode.TryFix });
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // Parser exceptions of whatever type become a FrameworkException that names the model,
            // so callers handle one type; only running out of memory passes through unchanged.
            throw new FrameworkException($"Model '{assetName}' could not be read: {e.Message}");
        }

        // TextureOf adds each texture here as soon as it is decoded. The list belongs to this
        // method until it is handed to the ModelAsset.
        var textures = new List<Texture2D>();
        try
        {
            return new ModelAsset(assetName, ReadMeshes(assetName, root, textures), textures);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            textures.ForEach(texture => texture.Dispose());
            // A FrameworkException from the steps below already names the model, so wrapping it
            // again would only repeat the name.
            throw e is FrameworkException ? e : new FrameworkException($"Model '{assetName}' could not be read: {e.Message}");
        }
    }

    /// <summary>Header and chunk checks that give clearer messages than the parser for the usual bad files.</summary>
    private static void CheckContainer(string assetName, byte[] bytes)
    {
        // The header is 12 bytes: magic, version and total length, 4 bytes each. The length test
        // comes first so that the three reads stay inside the array.
        if (bytes.Length < 12 || BinaryPrimitives.ReadUInt32LittleEndian(bytes) != GlbMagic)
        {
            // Picks the likeliest cause for the message. SkipBlanks gives index 0 for an empty
            // array, hence the length test before indexing.
            string start = bytes.Length > 0 && (char)bytes[SkipBlanks(bytes)] == '{'
                ? "it is a text glTF file (JSON without the binary container)"
                : bytes.Length < 12 ? $"it has only {bytes.Length} bytes" : "it does not start with the binary glTF header";
            throw new FrameworkException($"Model '{assetName}' is not a binary glTF (.glb) file: {start}.");
        }

        uint version = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(4));
        if (version != 2)
        {
            throw new FrameworkException($"Model '{assetName}' is binary glTF version {version}; only version 2 is supported.");
        }

        uint declared = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan(8));
        // A file longer than its header says is accepted; the chunk loop stops at the declared
        // length and ignores the rest.
        if (declared > bytes.Length)
        {
            throw new FrameworkException($"Model '{assetName}' is truncated: its header gives {declared} bytes, the file has {bytes.Length}.");
        }

        // A long, so a huge chunk length can not wrap the sum below: length 4294967295 at offset
        // 12 gives 4294967315 and is reported as running past the end.
        long offset = 12;
        bool json = false;
        bool binary = false;
        // Each pass needs an 8-byte chunk header; a shorter tail ends the loop. With 120 bytes
        // declared, a 60-byte JSON chunk at 12 leads to offset 80, and a 32-byte binary chunk
        // there ends at 120.
        while (offset + 8 <= declared)
        {
            uint length = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)offset));
            uint kind = BinaryPrimitives.ReadUInt32LittleEndian(bytes.AsSpan((int)offset + 4));
            if (offset + 8 + length > declared)
            {
                throw new FrameworkException($"Model '{assetName}' is truncated: a chunk of {length} bytes at {offset} runs past the end ({declared} bytes).");
            }

            // JSON counts only as the first chunk, while the binary chunk may stand at any later
            // place.
            json |= kind == JsonChunk && offset == 12;
            binary |= kind == BinaryChunk;
            offset += 8 + length;
        }

        if (!json)
        {
            throw new FrameworkException($"Model '{assetName}' is not a binary glTF (.glb) file: it has no JSON chunk first.");
        }

        if (!binary)
        {
            throw new FrameworkException($"Model '{assetName}' has no binary chunk: its geometry would come from other files, which a model asset can not name.");
        }
    }

    /// <summary>
    /// Finds the first byte that is neither white space nor part of a UTF-8 byte-order mark: EF BB
    /// BF 20 7B gives 4. It stops at the last byte at the latest, so for a non-empty array the
    /// result is a valid index.
    /// </summary>
    private static int SkipBlanks(byte[] bytes)
    {
        int i = 0;
        while (i < bytes.Length - 1 && bytes[i] is (byte)' ' or (byte)'\t' or (byte)'\r' or (byte)'\n' or 0xEF or 0xBB or 0xBF)
        {
            i++;
        }

        return i;
    }

    private static List<Mesh> ReadMeshes(string assetName, ModelRoot root, List<Texture2D> textures)
    {
        Dictionary<int, Matrix4x4> placements = Placements(root);
        // Keyed by image index and shared by the whole model, so an image used by several
        // primitives is decoded once.
        var texturesByImage = new Dictionary<int, Texture2D>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        var meshes = new List<Mesh>();
        long totalVertices = 0;
        foreach (GltfMesh gltfMesh in root.LogicalMeshes)
        {
            string baseName = UniqueName(string.IsNullOrEmpty(gltfMesh.Name) ? $"Mesh{gltfMesh.LogicalIndex}" : gltfMesh.Name, gltfMesh.LogicalIndex, names);
            // The identity must be given explicitly: the default Matrix4x4 is all zeros and would
            // collapse an undrawn mesh to a point.
            Matrix4x4 transform = placements.GetValueOrDefault(gltfMesh.LogicalIndex, Matrix4x4.Identity);
            for (int p = 0; p < gltfMesh.Primitives.Count; p++)
            {
                // The first primitive takes the mesh's name and later ones a number: "Body",
                // "Body.1", "Body.2".
                string name = p == 0 ? baseName : $"{baseName}.{p}";
                // Reserves the numbered names too, so a later mesh that is itself called "Body.1"
                // gets a suffix.
                names.Add(name);
                string label = $"Model '{assetName}': mesh '{name}'";
                Mesh mesh = ReadPrimitive(label, $"{assetName}#{name}", gltfMesh.Primitives[p], transform,
                    image => TextureOf(assetName, image, texturesByImage, textures));
                totalVertices += mesh.VertexCount;
                if (totalVertices > int.MaxValue)
                {
                    throw new FrameworkException($"Model '{assetName}' has more than {int.MaxValue} vertices.");
                }

                meshes.Add(mesh);
            }
        }

        return meshes;
    }

    /// <summary>
    /// Returns the name if it is still free, else adds the mesh index: a second "Wheel" at index 3
    /// becomes "Wheel_3". Names that differ only in case count as different.
    /// </summary>
    private static string UniqueName(string name, int logicalIndex, HashSet<string> names)
    {
        if (names.Add(name))
        {
            return name;
        }

        string unique = $"{name}_{logicalIndex}";
        names.Add(unique);
        return unique;
    }

    /// <summary>The world matrix of the first node of the default scene (depth first) that draws each mesh.</summary>
    private static Dictionary<int, Matrix4x4> Placements(ModelRoot root)
    {
        var placements = new Dictionary<int, Matrix4x4>();
        // Without a default scene the first one is used; without scenes the result is empty and
        // the meshes keep their own coordinates.
        Scene? scene = root.DefaultScene ?? root.LogicalScenes.FirstOrDefault();
        if (scene is null)
        {
            return placements;
        }

        // A stack returns the last item pushed first, so roots and children are pushed in reverse
        // to be visited in file order. For roots A (with child A1) and B the visits are A, A1, B.
        var stack = new Stack<Node>(scene.VisualChildren.Reverse());
        while (stack.Count > 0)
        {
            Node node = stack.Pop();
            if (node.Mesh is { } mesh)
            {
                // TryAdd keeps the first placement, so a mesh drawn by several nodes appears once,
                // at the first of them.
                placements.TryAdd(mesh.LogicalIndex, node.WorldMatrix);
            }

            foreach (Node child in node.VisualChildren.Reverse())
            {
                stack.Push(child);
            }
        }

        return placements;
    }

    /// <summary>
    /// Converts one primitive, or throws with the label in the message, which fails the whole
    /// model. The arrays it reads are its own copies, so the later steps may change them in place.
    /// </summary>
    private static Mesh ReadPrimitive(string label, string meshAssetName, MeshPrimitive primitive, Matrix4x4 transform, Func<Image, Texture2D> textureOf)
    {
        if (primitive.DrawPrimitiveType is not (PrimitiveType.TRIANGLES or PrimitiveType.TRIANGLE_STRIP or PrimitiveType.TRIANGLE_FAN))
        {
            throw new FrameworkException($"{label} draws {primitive.DrawPrimitiveType}; only triangles are supported.");
        }

        Accessor positionAccessor = primitive.GetVertexAccessor("POSITION")
            ?? throw new FrameworkException($"{label} has no POSITION attribute.");
        Vector3[] positions = VectorsOf(label, "POSITION", positionAccessor, DimensionType.VEC3, a => a.AsVector3Array());
        Vector3[]? normals = primitive.GetVertexAccessor("NORMAL") is { } normalAccessor
            ? VectorsOf(label, "NORMAL", normalAccessor, DimensionType.VEC3, a => a.AsVector3Array())
            : null;

        GltfMaterial? material = primitive.Material;
        MaterialChannel? baseColor = material?.FindChannel("BaseColor");
        // The texture names the coordinate set it uses, so a texture on set 1 reads TEXCOORD_1.
        // Without a texture set 0 is read.
        int uvSet = baseColor?.Texture is not null ? baseColor.Value.TextureCoordinate : 0;
        Vector2[]? texCoords = primitive.GetVertexAccessor($"TEXCOORD_{uvSet}") is { } uvAccessor
            ? VectorsOf(label, $"TEXCOORD_{uvSet}", uvAccessor, DimensionType.VEC2, a => a.AsVector2Array())
            : null;
        // The arrays are parallel: one index picks position, normal and texture coordinate, so
        // their lengths must agree before anything is indexed.
        CheckCount(label, "NORMAL", normals, positions.Length);
        CheckCount(label, $"TEXCOORD_{uvSet}", texCoords, positions.Length);

        int[] indices = TriangleIndices(label, primitive, positions.Length);
        // Bake needs the indices as well as the positions, since a mirroring transform changes the
        // winding, and flat normals must be computed from the baked result.
        Bake(positions, normals, indices, transform);
        if (normals is null)
        {
            (positions, normals, texCoords, indices) = FlatShaded(positions, texCoords, indices);
        }

        // Must follow the flat normals: negating X turns the direction of a cross product, so
        // normals computed afterwards would point to the back of their triangles.
        ToEngineAxes(positions, normals);

        Color color = Color.White;
        ITexture? texture = null;
        if (baseColor is { } channel)
        {
            Vector4 factor = channel.Color;
            color = new Color(factor.X, factor.Y, factor.Z, factor.W);
            if (channel.Texture is GltfTexture gltfTexture && gltfTexture.PrimaryImage is { } image)
            {
                texture = textureOf(image);
            }
        }

        try
        {
            // The length is taken from the positions as they are now, since flat shading may have
            // replaced the array with one of another size.
            return new Mesh(meshAssetName, positions, normals, texCoords ?? new Vector2[positions.Length], indices)
            {
                BaseColor = color,
                BaseColorTexture = texture,
            };
        }
        catch (ArgumentException e)
        {
            throw new FrameworkException($"{label}: {e.Message}");
        }
    }

    /// <summary>
    /// Reads one attribute after checking its dimensions, so a VEC4 in place of a VEC3 is reported
    /// by name.
    /// </summary>
    private static T[] VectorsOf<T>(string label, string attribute, Accessor accessor, DimensionType dimensions, Func<Accessor, IEnumerable<T>> read)
    {
        if (accessor.Dimensions != dimensions)
        {
            throw new FrameworkException($"{label}: {attribute} holds {accessor.Dimensions} values, not {dimensions}.");
        }

        try
        {
            // ToArray forces the read inside the try, where a bad accessor can still be labelled,
            // and gives an array that does not alias the file's data.
            return read(accessor).ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FrameworkException($"{label}: {attribute} could not be read: {e.Message}");
        }
    }

    /// <summary>
    /// Null means the attribute is absent, which is accepted.
    /// </summary>
    private static void CheckCount<T>(string label, string attribute, T[]? values, int vertexCount)
    {
        if (values is not null && values.Length != vertexCount)
        {
            throw new FrameworkException($"{label}: {attribute} has {values.Length} values for {vertexCount} vertices.");
        }
    }

    /// <summary>
    /// Returns three indices per triangle, each checked against vertexCount, so the later steps can
    /// index the vertex arrays directly. Errors that already carry the label pass through the
    /// filter unwrapped.
    /// </summary>
    private static int[] TriangleIndices(string label, MeshPrimitive primitive, int vertexCount)
    {
        try
        {
            return primitive.DrawPrimitiveType == PrimitiveType.TRIANGLES
                ? TriangleListIndices(label, primitive.IndexAccessor, vertexCount)
                : StripOrFanIndices(label, primitive, vertexCount);
        }
        catch (Exception e) when (e is not (FrameworkException or OutOfMemoryException))
        {
            throw new FrameworkException($"{label}: the indices could not be read: {e.Message}");
        }
    }

    private static int[] TriangleListIndices(string label, Accessor? accessor, int vertexCount)
    {
        // Without an index accessor the vertices are used in order, three per triangle.
        int count = accessor?.Count ?? vertexCount;
        // Leftover indices that form no full triangle are dropped: 8 give 6, two triangles.
        var indices = new int[count - count % 3];
        if (accessor is null)
        {
            for (int i = 0; i < indices.Length; i++)
            {
                indices[i] = i;
            }

            return indices;
        }

        IList<uint> source = accessor.AsIndicesArray();
        for (int i = 0; i < indices.Length; i++)
        {
            uint index = source[i];
            // Compared before the cast to int, which would turn 4294967295 into -1.
            if (index >= (uint)vertexCount)
            {
                throw new FrameworkException($"{label}: index {index} at {i} is outside its {vertexCount} vertices.");
            }

            indices[i] = (int)index;
        }

        return indices;
    }

    private static int[] StripOrFanIndices(string label, MeshPrimitive primitive, int vertexCount)
    {
        var indices = new List<int>();
        // The library expands strips and fans into separate triangles, so the result has the same
        // layout as a triangle list.
        foreach ((int a, int b, int c) in primitive.GetTriangleIndices())
        {
            // The cast to uint makes a negative index huge, so one comparison catches both ends of
            // the range.
            if ((uint)a >= (uint)vertexCount || (uint)b >= (uint)vertexCount || (uint)c >= (uint)vertexCount)
            {
                throw new FrameworkException($"{label}: triangle ({a}, {b}, {c}) uses a vertex outside its {vertexCount} vertices.");
            }

            // Tested before the three additions, so the list can not outgrow the array it is
            // copied to.
            if (indices.Count > Array.MaxLength - 3)
            {
                throw new FrameworkException($"{label} has more triangles than an index array can hold.");
            }

            indices.Add(a);
            indices.Add(b);
            indices.Add(c);
        }

        return [.. indices];
    }

    /// <summary>
    /// Moves positions, normals and winding into world space in place. An identity transform leaves
    /// them as they are.
    /// </summary>
    private static void Bake(Vector3[] positions, Vector3[]? normals, int[] indices, Matrix4x4 transform)
    {
        if (transform.IsIdentity)
        {
            return;
        }

        for (int i = 0; i < positions.Length; i++)
        {
            positions[i] = Vector3.Transform(positions[i], transform);
        }

        // Normals use the inverse transpose, which keeps them perpendicular under uneven scaling:
        // with a scale of (2, 1, 1) the direction (1, 1, 0) becomes (0.5, 1, 0) before
        // normalizing. A transform without an inverse leaves the normals unchanged.
        if (normals is not null && Matrix4x4.Invert(transform, out Matrix4x4 inverse))
        {
            Matrix4x4 normalMatrix = Matrix4x4.Transpose(inverse);
            for (int i = 0; i < normals.Length; i++)
            {
                normals[i] = SafeNormalize(Vector3.TransformNormal(normals[i], normalMatrix));
            }
        }

        // A mirroring transform turns the triangles' winding; turning it back keeps their fronts counter-clockwise.
        if (transform.GetDeterminant() < 0)
        {
            // Swapping the last two corners reverses a triangle: 0, 1, 2 becomes 0, 2, 1.
            for (int i = 0; i + 2 < indices.Length; i += 3)
            {
                (indices[i + 1], indices[i + 2]) = (indices[i + 2], indices[i + 1]);
            }
        }
    }

    /// <summary>
    /// glTF's right-handed axes to the engine's left-handed ones (x right, y up, z forward): X is negated and the index
    /// order kept, so a model shows as drawn (not mirrored) and its fronts, counter-clockwise to a glTF viewer, are
    /// counter-clockwise to the engine's cameras.
    /// </summary>
    private static void ToEngineAxes(Vector3[] positions, Vector3[] normals)
    {
        for (int i = 0; i < positions.Length; i++)
        {
            positions[i].X = -positions[i].X;
        }

        for (int i = 0; i < normals.Length; i++)
        {
            normals[i].X = -normals[i].X;
        }
    }

    /// <summary>
    /// Gives each triangle its own three vertices, since a shared vertex could hold only one
    /// normal. A quad of 4 vertices and 6 indices becomes 6 vertices with indices 0 to 5; vertices
    /// that no index uses disappear. Absent texture coordinates stay null.
    /// </summary>
    private static (Vector3[], Vector3[], Vector2[]?, int[]) FlatShaded(Vector3[] positions, Vector2[]? texCoords, int[] indices)
    {
        var flatPositions = new Vector3[indices.Length];
        var flatNormals = new Vector3[indices.Length];
        Vector2[]? flatTexCoords = texCoords is null ? null : new Vector2[indices.Length];
        var flatIndices = new int[indices.Length];
        for (int i = 0; i + 2 < indices.Length; i += 3)
        {
            Vector3 a = positions[indices[i]];
            Vector3 b = positions[indices[i + 1]];
            Vector3 c = positions[indices[i + 2]];
            // Counter-clockwise corners give a normal towards the viewer: (0,0,0), (1,0,0),
            // (0,1,0) yield (0,0,1).
            Vector3 normal = SafeNormalize(Vector3.Cross(b - a, c - a));
            for (int k = 0; k < 3; k++)
            {
                flatPositions[i + k] = positions[indices[i + k]];
                flatNormals[i + k] = normal;
                flatIndices[i + k] = i + k;
                if (flatTexCoords is not null)
                {
                    flatTexCoords[i + k] = texCoords![indices[i + k]];
                }
            }
        }

        return (flatPositions, flatNormals, flatTexCoords, flatIndices);
    }

    /// <summary>
    /// Falls back to straight up where no direction can be computed, such as for a triangle without
    /// area. A NaN length fails the first comparison and an infinite one the second, so neither
    /// reaches the division.
    /// </summary>
    private static Vector3 SafeNormalize(Vector3 v)
    {
        float length = v.Length();
        return length > 1e-20f && float.IsFinite(length) ? v / length : Vector3.UnitY;
    }

    /// <summary>
    /// Returns the texture of an image, decoding it on first use only. The dictionary serves reuse
    /// within the model, the list serves ownership and disposal.
    /// </summary>
    private static Texture2D TextureOf(string assetName, Image image, Dictionary<int, Texture2D> byImage, List<Texture2D> textures)
    {
        if (byImage.TryGetValue(image.LogicalIndex, out Texture2D? known))
        {
            return known;
        }

        string name = string.IsNullOrEmpty(image.Name) ? $"{assetName}#image{image.LogicalIndex}" : $"{assetName}#{image.Name}";
        byte[] content;
        try
        {
            content = image.Content.Content.ToArray();
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            throw new FrameworkException($"Model '{assetName}': image {image.LogicalIndex} could not be read: {e.Message}");
        }

        Texture2D texture;
        try
        {
            texture = ImageAssetDecoder.DecodeTexture(name, content);
        }
        catch (FrameworkException e)
        {
            // The decoder's message knows only the image, so the model's name is put in front.
            throw new FrameworkException($"Model '{assetName}': {e.Message}");
        }

        // Recorded only after a successful decode, so neither collection holds an entry for a
        // failed image.
        byImage[image.LogicalIndex] = texture;
        textures.Add(texture);
        return texture;
    }
}
