using System.Numerics;
using System.Text.Json;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// A shader with named float, vector and texture properties. Graphics that carry a material draw through its shader;
/// the material is shared by reference, so setting a property changes every graphic using it.
/// </summary>
public sealed class Material : INamedAsset
{
    private readonly Dictionary<string, float> m_Floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_Vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ITexture?> m_Textures = new(StringComparer.Ordinal);

    public Material(Shader shader, string? assetName = null)
    {
        Shader = shader ?? throw new ArgumentNullException(nameof(shader));
        AssetName = assetName ?? "";
    }

    /// <summary>A copy with the same shader and property values.</summary>
    public Material(Material source)
    {
        ArgumentNullException.ThrowIfNull(source);
        Shader = source.Shader;
        AssetName = source.AssetName;
        foreach (KeyValuePair<string, float> p in source.m_Floats)
        {
            m_Floats[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, Vector4> p in source.m_Vectors)
        {
            m_Vectors[p.Key] = p.Value;
        }

        foreach (KeyValuePair<string, ITexture?> p in source.m_Textures)
        {
            m_Textures[p.Key] = p.Value;
        }
    }

    public Shader Shader { get; }

    public string AssetName { get; }

    public string Name => AssetName.Length > 0 ? Path.GetFileNameWithoutExtension(AssetName) : Shader.AssetName;

    public IReadOnlyDictionary<string, float> Floats => m_Floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => m_Vectors;

    public IReadOnlyDictionary<string, ITexture?> Textures => m_Textures;

    /// <summary>Changes whenever a property is set, so a renderer knows when to send the values to its shader again.</summary>
    public int Version { get; private set; }

    /// <summary>
    /// What a renderer derived from the properties (uniform locations and values), kept with the material so it is
    /// derived once; the renderer owns its contents and checks <see cref="Version"/> before using it.
    /// </summary>
    public object? RendererCache { get; set; }

    public bool HasProperty(string name) => m_Floats.ContainsKey(name) || m_Vectors.ContainsKey(name) || m_Textures.ContainsKey(name);

    public void SetFloat(string name, float value)
    {
        m_Floats[Check(name)] = value;
        Version++;
    }

    /// <summary>The float property, or 0 when it was never set.</summary>
    public float GetFloat(string name) => m_Floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value)
    {
        m_Vectors[Check(name)] = value;
        Version++;
    }

    /// <summary>The vector property, or zero when it was never set.</summary>
    public Vector4 GetVector(string name) => m_Vectors.GetValueOrDefault(name);

    public void SetColor(string name, Color value) => SetVector(name, new Vector4(value.R, value.G, value.B, value.A));

    public void SetTexture(string name, ITexture? texture)
    {
        m_Textures[Check(name)] = texture;
        Version++;
    }

    public ITexture? GetTexture(string name) => m_Textures.GetValueOrDefault(name);

    /// <summary>
    /// Reads a material file: <c>{"shader": "Assets/.../X.shader", "floats": {"_A": 1}, "vectors": {"_B": [x, y, z, w]},
    /// "colors": {"_C": "#RRGGBBAA"}, "textures": {"_D": "Assets/.../T.png"}}</c>; all but "shader" are optional.
    /// Names are resolved through <paramref name="load"/>.
    /// </summary>
    /// <exception cref="FormatException">The text is not a material; the message names the file and the entry.</exception>
    public static Material Parse(string json, string assetName, Func<string, Shader> loadShader, Func<string, ITexture> loadTexture)
    {
        ArgumentNullException.ThrowIfNull(loadShader);
        ArgumentNullException.ThrowIfNull(loadTexture);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true });
        }
        catch (JsonException e)
        {
            throw new FormatException($"Material '{assetName}': not valid JSON ({e.Message}).");
        }

        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("shader", out JsonElement shaderName) || shaderName.ValueKind != JsonValueKind.String)
            {
                throw new FormatException($"Material '{assetName}': expected an object with a \"shader\" name.");
            }

            var material = new Material(loadShader(shaderName.GetString()!), assetName);
            foreach (JsonProperty section in root.EnumerateObject())
            {
                switch (section.Name)
                {
                    case "shader":
                        break;
                    case "floats":
                        foreach (JsonProperty p in Entries(section, assetName))
                        {
                            material.SetFloat(p.Name, p.Value.ValueKind == JsonValueKind.Number
                                ? p.Value.GetSingle()
                                : throw Bad(assetName, section.Name, p.Name, "a number"));
                        }

                        break;
                    case "vectors":
                        foreach (JsonProperty p in Entries(section, assetName))
                        {
                            material.SetVector(p.Name, ReadVector(p.Value) ?? throw Bad(assetName, section.Name, p.Name, "an array of 2 to 4 numbers"));
                        }

                        break;
                    case "colors":
                        foreach (JsonProperty p in Entries(section, assetName))
                        {
                            material.SetColor(p.Name, p.Value.ValueKind == JsonValueKind.String && Color.TryParseHex(p.Value.GetString()!, out Color c)
                                ? c
                                : throw Bad(assetName, section.Name, p.Name, "a colour \"#RRGGBB\" or \"#RRGGBBAA\""));
                        }

                        break;
                    case "textures":
                        foreach (JsonProperty p in Entries(section, assetName))
                        {
                            material.SetTexture(p.Name, p.Value.ValueKind switch
                            {
                                JsonValueKind.Null => null,
                                JsonValueKind.String => loadTexture(p.Value.GetString()!),
                                _ => throw Bad(assetName, section.Name, p.Name, "a texture name or null"),
                            });
                        }

                        break;
                    default:
                        throw new FormatException($"Material '{assetName}': unknown entry \"{section.Name}\" (expected shader, floats, vectors, colors, textures).");
                }
            }

            return material;
        }
    }

    public override string ToString() => $"Material '{Name}' ({Shader})";

    private static JsonElement.ObjectEnumerator Entries(JsonProperty section, string assetName) =>
        section.Value.ValueKind == JsonValueKind.Object
            ? section.Value.EnumerateObject()
            : throw new FormatException($"Material '{assetName}': \"{section.Name}\" must be an object of named values.");

    private static Vector4? ReadVector(JsonElement value)
    {
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() is < 2 or > 4)
        {
            return null;
        }

        Span<float> f = stackalloc float[4];
        f.Clear();
        int i = 0;
        foreach (JsonElement item in value.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number)
            {
                return null;
            }

            f[i++] = item.GetSingle();
        }

        return new Vector4(f[0], f[1], f[2], f[3]);
    }

    private static FormatException Bad(string assetName, string section, string name, string expected) =>
        new($"Material '{assetName}': {section}.{name} must be {expected}.");

    private static string Check(string name)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        return name;
    }
}
