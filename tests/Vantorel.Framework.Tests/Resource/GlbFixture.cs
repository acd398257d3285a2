/*
 * Builds glTF content piece by piece, keeping the JSON arrays and one shared binary buffer as its
 * state. The adding methods return the index of what they added, and callers pass it on: accessors
 * go into a primitive, primitives into a mesh, and the mesh index into a node. Json and Glb then
 * write out what has been gathered so far, and can be called repeatedly. Indices and modes are not
 * checked, which lets tests describe broken files as easily as valid ones.
 */
using System.Buffers.Binary;
using System.Numerics;
using System.Text;
using System.Text.Json.Nodes;

namespace Vantorel.Framework.Tests.Resource;

/// <summary>Writes small binary glTF files: accessors over one buffer, meshes, materials, an embedded image, nodes.</summary>
internal sealed class GlbFixture
{
    private readonly MemoryStream m_Binary = new();
    private readonly JsonArray m_Views = [];
    private readonly JsonArray m_Accessors = [];
    private readonly JsonArray m_Meshes = [];
    private readonly JsonArray m_Materials = [];
    private readonly JsonArray m_Images = [];
    private readonly JsonArray m_Textures = [];
    private readonly JsonArray m_Nodes = [];

    /// <summary>
    /// glTF requires min and max on position accessors. Normals pass through here as well and
    /// simply carry them too.
    /// </summary>
    public int Vectors(params Vector3[] values) =>
        Accessor(values.SelectMany(v => new[] { v.X, v.Y, v.Z }).ToArray(), values.Length, "VEC3", bounds: true);

    public int Vectors(params Vector2[] values) =>
        Accessor(values.SelectMany(v => new[] { v.X, v.Y }).ToArray(), values.Length, "VEC2", bounds: false);

    /// <summary>
    /// Stores 16-bit little-endian values, matching the unsigned short component type below. The
    /// values are not compared with any vertex count.
    /// </summary>
    public int Indices(params ushort[] indices)
    {
        var bytes = new byte[indices.Length * 2];
        for (int i = 0; i < indices.Length; i++)
        {
            BinaryPrimitives.WriteUInt16LittleEndian(bytes.AsSpan(i * 2), indices[i]);
        }

        m_Accessors.Add(new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = 5123, ["count"] = indices.Length, ["type"] = "SCALAR" });
        return m_Accessors.Count - 1;
    }

    /// <summary>A material with a base colour factor and, when given, the base colour texture of an embedded PNG.</summary>
    public int Material(Vector4 factor, byte[]? png = null)
    {
        // The factor is always written, while the texture reference is added only when there is an
        // image.
        var pbr = new JsonObject { ["baseColorFactor"] = new JsonArray(factor.X, factor.Y, factor.Z, factor.W) };
        if (png is not null)
        {
            // The PNG bytes share the buffer with the vertex data. Image and texture are added in
            // pairs, so their indices stay equal.
            m_Images.Add(new JsonObject { ["mimeType"] = "image/png", ["bufferView"] = View(png) });
            m_Textures.Add(new JsonObject { ["source"] = m_Images.Count - 1 });
            pbr["baseColorTexture"] = new JsonObject { ["index"] = m_Textures.Count - 1 };
        }

        m_Materials.Add(new JsonObject { ["pbrMetallicRoughness"] = pbr });
        return m_Materials.Count - 1;
    }

    /// <summary>
    /// Takes accessor indices and leaves out the key of anything not given, rather than writing
    /// null, so the decoder meets a truly absent attribute. The default mode, 4, is a triangle
    /// list.
    /// </summary>
    public static JsonObject Primitive(int position, int? normal = null, int? texCoord = null, int? indices = null, int? material = null, int mode = 4)
    {
        var attributes = new JsonObject { ["POSITION"] = position };
        if (normal is { } n)
        {
            attributes["NORMAL"] = n;
        }

        if (texCoord is { } t)
        {
            attributes["TEXCOORD_0"] = t;
        }

        var primitive = new JsonObject { ["attributes"] = attributes, ["mode"] = mode };
        if (indices is { } i)
        {
            primitive["indices"] = i;
        }

        if (material is { } m)
        {
            primitive["material"] = m;
        }

        return primitive;
    }

    public int Mesh(string? name, params JsonObject[] primitives)
    {
        // A JsonNode can have only one parent, so each primitive object can be given to one mesh
        // only. Accessor indices are plain numbers and may be reused freely.
        var mesh = new JsonObject { ["primitives"] = new JsonArray(primitives) };
        if (name is not null)
        {
            mesh["name"] = name;
        }

        m_Meshes.Add(mesh);
        return m_Meshes.Count - 1;
    }

    /// <summary>A root node of the default scene drawing a mesh, with optional TRS values (glTF order).</summary>
    public void Node(int mesh, Vector3? translation = null, Quaternion? rotation = null, Vector3? scale = null)
    {
        // Transform parts that are not given are left out, so the decoder has to apply glTF's
        // identity defaults.
        var node = new JsonObject { ["mesh"] = mesh };
        if (translation is { } t)
        {
            node["translation"] = new JsonArray(t.X, t.Y, t.Z);
        }

        if (rotation is { } r)
        {
            // glTF stores quaternions as x, y, z, w, with the scalar last.
            node["rotation"] = new JsonArray(r.X, r.Y, r.Z, r.W);
        }

        if (scale is { } s)
        {
            node["scale"] = new JsonArray(s.X, s.Y, s.Z);
        }

        m_Nodes.Add(node);
    }

    public string Json()
    {
        // The arrays are cloned because a JsonNode cannot be attached to a second parent: without
        // that, a second call would throw. The buffer's byteLength is the padded size, which
        // equals the length of the chunk written by Container.
        var root = new JsonObject
        {
            ["asset"] = new JsonObject { ["version"] = "2.0" },
            ["meshes"] = m_Meshes.DeepClone(),
            ["accessors"] = m_Accessors.DeepClone(),
            ["bufferViews"] = m_Views.DeepClone(),
            ["buffers"] = new JsonArray(new JsonObject { ["byteLength"] = Padded(m_Binary.ToArray(), 0).Length }),
        };
        // Without nodes the file has no scene at all, only meshes. Otherwise each node is listed
        // as a root of scene 0.
        if (m_Nodes.Count > 0)
        {
            root["scene"] = 0;
            root["scenes"] = new JsonArray(new JsonObject { ["nodes"] = new JsonArray([.. Enumerable.Range(0, m_Nodes.Count).Select(i => (JsonNode)i)]) });
            root["nodes"] = m_Nodes.DeepClone();
        }

        if (m_Materials.Count > 0)
        {
            root["materials"] = m_Materials.DeepClone();
        }

        if (m_Images.Count > 0)
        {
            root["images"] = m_Images.DeepClone();
            root["textures"] = m_Textures.DeepClone();
        }

        return root.ToJsonString();
    }

    /// <summary>
    /// Leaving out the chunk does not change the JSON, which still declares the buffer, so the
    /// result is a file that refers to missing data.
    /// </summary>
    public byte[] Glb(bool binaryChunk = true) => Container(Json(), binaryChunk ? m_Binary.ToArray() : null);

    /// <summary>The binary container: header, the JSON chunk and, when given, the binary chunk.</summary>
    public static byte[] Container(string json, byte[]? binary)
    {
        // Chunks must fill whole 4-byte words. JSON is padded with spaces so that it still parses,
        // and binary data with zeros.
        byte[] jsonChunk = Padded(Encoding.UTF8.GetBytes(json), (byte)' ');
        byte[] binChunk = binary is null ? [] : Padded(binary, 0);
        // A 12-byte file header plus 8 bytes of length and type for each chunk. For 13 bytes of
        // JSON and 4 of binary data: 12 + 8 + 16 + 8 + 4 = 48.
        int total = 12 + 8 + jsonChunk.Length + (binary is null ? 0 : 8 + binChunk.Length);
        var glb = new byte[total];
        // The header holds the "glTF" magic, the container version at offset 4 and the total
        // length at offset 8, all little-endian.
        BinaryPrimitives.WriteUInt32LittleEndian(glb, 0x46546C67);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(4), 2);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(8), (uint)total);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(12), (uint)jsonChunk.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(16), 0x4E4F534A);
        jsonChunk.CopyTo(glb, 20);
        if (binary is not null)
        {
            // The binary chunk follows the padded JSON directly: with 16 bytes of JSON its header
            // is at 36 and its data at 44.
            int at = 20 + jsonChunk.Length;
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at), (uint)binChunk.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(glb.AsSpan(at + 4), 0x004E4942);
            binChunk.CopyTo(glb, at + 8);
        }

        return glb;
    }

    /// <summary>
    /// Stores the floats as one tightly packed view. The count is in vectors, not floats: four VEC3
    /// values are 12 floats with a count of 4.
    /// </summary>
    private int Accessor(float[] floats, int count, string type, bool bounds)
    {
        var bytes = new byte[floats.Length * 4];
        for (int i = 0; i < floats.Length; i++)
        {
            BinaryPrimitives.WriteSingleLittleEndian(bytes.AsSpan(i * 4), floats[i]);
        }

        var accessor = new JsonObject { ["bufferView"] = View(bytes), ["componentType"] = 5126, ["count"] = count, ["type"] = type };
        if (bounds)
        {
            // Components per vector, for example 12 / 4 = 3. The Max avoids a division by zero for
            // an empty list, which then gets empty min and max arrays.
            int width = floats.Length / Math.Max(count, 1);
            // i % width picks out one component across the vectors, so the bounds are per axis:
            // (0,0,0), (1,0,0), (0,1,0) give a max of [1, 1, 0].
            accessor["min"] = new JsonArray(Enumerable.Range(0, width).Select(c => (JsonNode)floats.Where((_, i) => i % width == c).Min()).ToArray());
            accessor["max"] = new JsonArray(Enumerable.Range(0, width).Select(c => (JsonNode)floats.Where((_, i) => i % width == c).Max()).ToArray());
        }

        m_Accessors.Add(accessor);
        return m_Accessors.Count - 1;
    }

    private int View(byte[] bytes)
    {
        // Each view starts on a multiple of 4, as float data needs. After 6 bytes of indices, two
        // zeros are added and the next view starts at 8.
        while (m_Binary.Length % 4 != 0)
        {
            m_Binary.WriteByte(0);
        }

        // The offset is the buffer's length before the write, so this has to come before the bytes
        // are appended. Padding is not counted in byteLength.
        m_Views.Add(new JsonObject { ["buffer"] = 0, ["byteOffset"] = m_Binary.Length, ["byteLength"] = bytes.Length });
        m_Binary.Write(bytes);
        return m_Views.Count - 1;
    }

    private static byte[] Padded(byte[] bytes, byte fill)
    {
        // Rounds up to a multiple of 4: 5 gives 8, while 8 and 0 stay as they are.
        int padded = (bytes.Length + 3) / 4 * 4;
        byte[] result = new byte[padded];
        bytes.CopyTo(result, 0);
        Array.Fill(result, fill, bytes.Length, padded - bytes.Length);
        return result;
    }
}
