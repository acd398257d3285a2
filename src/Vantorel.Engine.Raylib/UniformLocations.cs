using System.Numerics;
using Vantorel.Engine.Rendering;
using RayShader = Raylib_cs.Shader;
using RL = Raylib_cs.Raylib;

namespace Vantorel.Engine.Raylib;

/// <summary>The uniform locations of one compiled shader by property name, each asked of the driver once.</summary>
internal sealed class UniformLocations(RayShader shader)
{
    private readonly Dictionary<string, int> m_Locations = new(StringComparer.Ordinal);

    /// <summary>The location of a uniform, or -1 when the shader has none of that name.</summary>
    public int this[string name]
    {
        get
        {
            if (!m_Locations.TryGetValue(name, out int location))
            {
                location = RL.GetShaderLocation(shader, name);
                m_Locations[name] = location;
            }

            return location;
        }
    }

    /// <summary>The material's float properties that the shader has, as (location, value).</summary>
    public (int Location, float Value)[] Floats(Material material)
    {
        var floats = new List<(int, float)>(material.Floats.Count);
        foreach (KeyValuePair<string, float> p in material.Floats)
        {
            if (this[p.Key] is var location and >= 0)
            {
                floats.Add((location, p.Value));
            }
        }

        return [.. floats];
    }

    /// <summary>The material's vector properties that the shader has, as (location, value).</summary>
    public (int Location, Vector4 Value)[] Vectors(Material material)
    {
        var vectors = new List<(int, Vector4)>(material.Vectors.Count);
        foreach (KeyValuePair<string, Vector4> p in material.Vectors)
        {
            if (this[p.Key] is var location and >= 0)
            {
                vectors.Add((location, p.Value));
            }
        }

        return [.. vectors];
    }
}
