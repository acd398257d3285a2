namespace Vantorel.Engine.Rendering;

/// <summary>
/// A GLSL 330 fragment program used by <see cref="Material"/>s. The host supplies the vertex stage; the fragment stage
/// receives <c>in vec2 fragTexCoord</c> and <c>in vec4 fragColor</c> and writes <c>out vec4 finalColor</c>. Uniforms the
/// renderer sets on every draw: <c>sampler2D texture0</c> (the graphic's texture, white when it has none),
/// <c>vec4 colDiffuse</c>, <c>mat4 _ScreenToLocal</c> (maps <c>vec4(gl_FragCoord.xy, 0, 1)</c> to the graphic's local
/// space: canvas units, origin at its pivot, y up) and <c>vec4 _LocalRect</c> (the graphic's rectangle in that space:
/// x, y of its lower-left corner, width, height). Material properties arrive as uniforms of the same name:
/// floats as <c>float</c>, vectors as <c>vec4</c>, textures as <c>sampler2D</c>.
/// A shader for meshes also has a vertex stage (<see cref="VertexSource"/>); see the 3D renderer for its inputs.
/// </summary>
public sealed class Shader : INamedAsset
{
    private static int s_NextId;

    private const string StageMarker = "#shader ";

    public Shader(string fragmentSource, string? assetName = null, string? vertexSource = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        FragmentSource = fragmentSource;
        VertexSource = string.IsNullOrWhiteSpace(vertexSource) ? null : vertexSource;
        AssetName = assetName ?? "";
        Id = Interlocked.Increment(ref s_NextId);
    }

    public string FragmentSource { get; }

    /// <summary>The GLSL 330 vertex program, or null when the renderer supplies the vertex stage (every UI shader).</summary>
    public string? VertexSource { get; }

    public string AssetName { get; }

    /// <summary>Identity for the renderer's compiled-program cache.</summary>
    public int Id { get; }

    /// <summary>
    /// Reads a shader file: GLSL fragment source, or both stages, each after a line <c>#shader vertex</c> or
    /// <c>#shader fragment</c> (with only <c>//</c> comments before the first).
    /// </summary>
    /// <exception cref="FormatException">The text is empty, names an unknown stage, repeats one, or has no fragment stage.</exception>
    public static Shader Parse(string text, string assetName)
    {
        ArgumentNullException.ThrowIfNull(text);
        if (string.IsNullOrWhiteSpace(text))
        {
            throw new FormatException($"Shader '{assetName}' is empty.");
        }

        if (!text.Contains(StageMarker, StringComparison.Ordinal))
        {
            return new Shader(text, assetName);
        }

        string? vertex = null, fragment = null, stage = null;
        var current = new System.Text.StringBuilder();
        string[] lines = text.EndsWith('\n') ? text[..^1].Split('\n') : text.Split('\n');
        for (int i = 0; i <= lines.Length; i++)
        {
            string? line = i < lines.Length ? lines[i].TrimEnd('\r') : null;
            bool marker = line is not null && line.TrimStart().StartsWith(StageMarker, StringComparison.Ordinal);
            if (line is not null && !marker)
            {
                if (stage is null && line.Trim().Length > 0 && !line.TrimStart().StartsWith("//", StringComparison.Ordinal))
                {
                    throw new FormatException($"Shader '{assetName}', line {i + 1}: source before the first \"#shader vertex\" or \"#shader fragment\" line (only comments may come first).");
                }

                current.Append(line).Append('\n');
                continue;
            }

            switch (stage)
            {
                case "vertex":
                    vertex = current.ToString();
                    break;
                case "fragment":
                    fragment = current.ToString();
                    break;
            }

            current.Clear();
            if (line is null)
            {
                break;
            }

            stage = line.Trim()[StageMarker.Length..].Trim();
            if (stage is not ("vertex" or "fragment"))
            {
                throw new FormatException($"Shader '{assetName}', line {i + 1}: unknown stage \"{stage}\" (expected vertex or fragment).");
            }

            if ((stage == "vertex" ? vertex : fragment) is not null)
            {
                throw new FormatException($"Shader '{assetName}', line {i + 1}: a second {stage} stage.");
            }

            if (stage == "vertex")
            {
                vertex = "";
            }
            else
            {
                fragment = "";
            }
        }

        return string.IsNullOrWhiteSpace(fragment)
            ? throw new FormatException($"Shader '{assetName}' has no fragment stage.")
            : new Shader(fragment, assetName, vertex);
    }

    public override string ToString() => $"Shader '{AssetName}'";
}
