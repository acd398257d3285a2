using System.Numerics;

namespace Vantorel.Engine.Rendering;

/// <summary>Simple meshes made in code, centred on the origin, wound counter-clockwise seen from outside.</summary>
public static class MeshPrimitives
{
    /// <summary>A cube of the given edge length: 24 vertices (flat normals), 12 triangles; texture coordinates span each face.</summary>
    public static Mesh Cube(float size = 1f, string name = "Cube")
    {
        float h = size * 0.5f;
        var positions = new Vector3[24];
        var normals = new Vector3[24];
        var uvs = new Vector2[24];
        var indices = new int[36];
        ReadOnlySpan<Vector3> faces = [Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ];
        for (int f = 0; f < faces.Length; f++)
        {
            Vector3 n = faces[f];
            Vector3 up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;

            // right x up points into the cube, so right, then up, turns counter-clockwise to a viewer outside.
            Vector3 right = Vector3.Cross(n, up);
            int v = f * 4;
            positions[v] = (n - right - up) * h;
            positions[v + 1] = (n + right - up) * h;
            positions[v + 2] = (n + right + up) * h;
            positions[v + 3] = (n - right + up) * h;
            uvs[v] = new Vector2(0f, 1f);
            uvs[v + 1] = new Vector2(1f, 1f);
            uvs[v + 2] = new Vector2(1f, 0f);
            uvs[v + 3] = new Vector2(0f, 0f);
            for (int i = 0; i < 4; i++)
            {
                normals[v + i] = n;
            }

            int t = f * 6;
            indices[t] = v;
            indices[t + 1] = v + 1;
            indices[t + 2] = v + 2;
            indices[t + 3] = v;
            indices[t + 4] = v + 2;
            indices[t + 5] = v + 3;
        }

        return new Mesh(name, positions, normals, uvs, indices);
    }

    /// <summary>A UV sphere: <paramref name="segments"/> around, <paramref name="rings"/> from pole to pole; 2 × segments × (rings − 1) triangles.</summary>
    public static Mesh Sphere(float radius = 0.5f, int segments = 32, int rings = 16, string name = "Sphere")
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(segments, 3);
        ArgumentOutOfRangeException.ThrowIfLessThan(rings, 2);
        int columns = segments + 1;
        int count = columns * (rings + 1);
        var positions = new Vector3[count];
        var normals = new Vector3[count];
        var uvs = new Vector2[count];
        for (int r = 0; r <= rings; r++)
        {
            float theta = MathF.PI * r / rings;
            for (int s = 0; s <= segments; s++)
            {
                float phi = 2f * MathF.PI * s / segments;
                var n = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                int i = r * columns + s;
                normals[i] = n;
                positions[i] = n * radius;
                uvs[i] = new Vector2((float)s / segments, (float)r / rings);
            }
        }

        var indices = new List<int>(segments * rings * 6);
        for (int r = 0; r < rings; r++)
        {
            for (int s = 0; s < segments; s++)
            {
                int a = r * columns + s, b = a + 1, c = a + columns, d = c + 1;
                if (r > 0)
                {
                    AddOutward(indices, positions, a, b, c);
                }

                if (r < rings - 1)
                {
                    AddOutward(indices, positions, b, d, c);
                }
            }
        }

        return new Mesh(name, positions, normals, uvs, [.. indices]);
    }

    /// <summary>Adds a triangle, swapping two corners when needed so it turns counter-clockwise seen from outside.</summary>
    private static void AddOutward(List<int> indices, Vector3[] positions, int a, int b, int c)
    {
        Vector3 centre = (positions[a] + positions[b] + positions[c]) / 3f;
        Vector3 turn = Vector3.Cross(positions[b] - positions[a], positions[c] - positions[a]);

        // Seen from outside (looking along -centre) a counter-clockwise turn points inward.
        if (Vector3.Dot(turn, centre) > 0f)
        {
            (b, c) = (c, b);
        }

        indices.Add(a);
        indices.Add(b);
        indices.Add(c);
    }
}
