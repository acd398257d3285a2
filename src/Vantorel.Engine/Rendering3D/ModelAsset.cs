using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// A decoded 3D model file: its meshes (one per primitive of each mesh of the file) and the textures they use. A mesh
/// is addressed by its name in the model, "Name" for the first primitive of the file's mesh "Name" and "Name.1",
/// "Name.2", ... for the further ones; its <see cref="Mesh.AssetName"/> is the model's asset name, '#' and that name,
/// the reference a template writes for it ("Assets/GameMain/Models/Lockbox.glb#Lockbox").
/// </summary>
public sealed class ModelAsset : INamedAsset, IDisposable
{
    private readonly Dictionary<string, Mesh> m_ByName = new(StringComparer.Ordinal);
    private readonly Mesh[] m_Meshes;
    private readonly Texture2D[] m_Textures;

    /// <param name="assetName">The model file's asset name.</param>
    /// <param name="meshes">Meshes whose asset names are "<paramref name="assetName"/>#Name"; names are unique.</param>
    /// <param name="textures">The textures the meshes use; the model owns them.</param>
    public ModelAsset(string assetName, IEnumerable<Mesh> meshes, IEnumerable<Texture2D> textures)
    {
        ArgumentNullException.ThrowIfNull(meshes);
        ArgumentNullException.ThrowIfNull(textures);
        AssetName = assetName ?? string.Empty;
        m_Meshes = [.. meshes];
        m_Textures = [.. textures];
        foreach (Mesh mesh in m_Meshes)
        {
            string name = NameOf(mesh);
            if (!m_ByName.TryAdd(name, mesh))
            {
                throw new ArgumentException($"Model '{AssetName}' has two meshes named '{name}'.");
            }
        }

        Bounds = ComputeBounds(m_Meshes);
    }

    public string AssetName { get; }

    public IReadOnlyList<Mesh> Meshes => m_Meshes;

    public IReadOnlyList<Texture2D> Textures => m_Textures;

    /// <summary>Triangles of all meshes.</summary>
    public int TriangleCount => m_Meshes.Sum(mesh => mesh.TriangleCount);

    /// <summary>Smallest and largest corner of all meshes; both zero for a model without vertices.</summary>
    public (Vector3 Min, Vector3 Max) Bounds { get; }

    /// <summary>The mesh named <paramref name="name"/> in this model ("Lockbox", "Lockbox.1"), or none.</summary>
    public Mesh? FindMesh(string name) => name is not null && m_ByName.TryGetValue(name, out Mesh? mesh) ? mesh : null;

    /// <summary>A mesh's name in this model: its asset name after "AssetName#".</summary>
    public string NameOf(Mesh mesh)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        string prefix = AssetName + "#";
        return mesh.AssetName.StartsWith(prefix, StringComparison.Ordinal) ? mesh.AssetName[prefix.Length..] : mesh.AssetName;
    }

    /// <summary>Frees the textures' uploaded copies; the meshes' vertex buffers are the renderer's (<see cref="IRenderer3D.ReleaseMesh"/>).</summary>
    public void Dispose()
    {
        foreach (Texture2D texture in m_Textures)
        {
            texture.Dispose();
        }
    }

    public override string ToString() => $"ModelAsset '{AssetName}' ({m_Meshes.Length} meshes, {TriangleCount} triangles)";

    private static (Vector3, Vector3) ComputeBounds(Mesh[] meshes)
    {
        (Vector3 Min, Vector3 Max)? bounds = null;
        foreach (Mesh mesh in meshes)
        {
            if (mesh.VertexCount == 0)
            {
                continue;
            }

            bounds = bounds is { } b ? (Vector3.Min(b.Min, mesh.Bounds.Min), Vector3.Max(b.Max, mesh.Bounds.Max)) : mesh.Bounds;
        }

        return bounds ?? (Vector3.Zero, Vector3.Zero);
    }
}
