using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// An indexed triangle mesh: positions, normals and texture coordinates per vertex, three indices per triangle
/// (counter-clockwise seen from the front). The arrays are the mesh's own and are not changed after construction.
/// The colour and texture of its source material come along, so a renderer can draw it without other data.
/// </summary>
public sealed class Mesh : INamedAsset
{
    public Mesh(string assetName, Vector3[] positions, Vector3[] normals, Vector2[] texCoords, int[] indices)
    {
        ArgumentNullException.ThrowIfNull(positions);
        ArgumentNullException.ThrowIfNull(normals);
        ArgumentNullException.ThrowIfNull(texCoords);
        ArgumentNullException.ThrowIfNull(indices);
        if (normals.Length != positions.Length || texCoords.Length != positions.Length)
        {
            throw new ArgumentException($"Mesh '{assetName}': {positions.Length} positions, {normals.Length} normals and {texCoords.Length} texture coordinates differ in count.");
        }

        if (indices.Length % 3 != 0)
        {
            throw new ArgumentException($"Mesh '{assetName}': {indices.Length} indices are not whole triangles.");
        }

        foreach (int index in indices)
        {
            if ((uint)index >= (uint)positions.Length)
            {
                throw new ArgumentException($"Mesh '{assetName}': index {index} is outside its {positions.Length} vertices.");
            }
        }

        AssetName = assetName ?? string.Empty;
        Positions = positions;
        Normals = normals;
        TexCoords = texCoords;
        Indices = indices;
        Bounds = ComputeBounds(positions);
    }

    public string AssetName { get; }

    public Vector3[] Positions { get; }

    public Vector3[] Normals { get; }

    public Vector2[] TexCoords { get; }

    public int[] Indices { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smallest and largest corner of the positions; both zero for an empty mesh.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>Base colour of the source material (linear factors, white when it had none).</summary>
    public Color BaseColor { get; init; } = Color.White;

    /// <summary>Base colour texture of the source material, or none.</summary>
    public ITexture? BaseColorTexture { get; init; }

    /// <summary>The renderer's uploaded copy (vertex buffers); owned and interpreted by the renderer.</summary>
    public object? RendererCache { get; set; }

    private static (Vector3, Vector3) ComputeBounds(Vector3[] positions)
    {
        if (positions.Length == 0)
        {
            return (Vector3.Zero, Vector3.Zero);
        }

        Vector3 min = positions[0];
        Vector3 max = positions[0];
        for (int i = 1; i < positions.Length; i++)
        {
            min = Vector3.Min(min, positions[i]);
            max = Vector3.Max(max, positions[i]);
        }

        return (min, max);
    }
}
