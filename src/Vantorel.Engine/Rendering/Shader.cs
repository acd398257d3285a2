namespace Vantorel.Engine.Rendering;

/// <summary>
/// A GLSL 330 fragment program used by <see cref="Material"/>s. The host supplies the vertex stage; the fragment stage
/// receives <c>in vec2 fragTexCoord</c> and <c>in vec4 fragColor</c> and writes <c>out vec4 finalColor</c>. Uniforms the
/// renderer sets on every draw: <c>sampler2D texture0</c> (the graphic's texture, white when it has none),
/// <c>vec4 colDiffuse</c>, <c>mat4 _ScreenToLocal</c> (maps <c>vec4(gl_FragCoord.xy, 0, 1)</c> to the graphic's local
/// space: canvas units, origin at its pivot, y up) and <c>vec4 _LocalRect</c> (the graphic's rectangle in that space:
/// x, y of its lower-left corner, width, height). Material properties arrive as uniforms of the same name:
/// floats as <c>float</c>, vectors as <c>vec4</c>, textures as <c>sampler2D</c>.
/// </summary>
public sealed class Shader : INamedAsset
{
    private static int s_NextId;

    public Shader(string fragmentSource, string? assetName = null)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(fragmentSource);
        FragmentSource = fragmentSource;
        AssetName = assetName ?? "";
        Id = Interlocked.Increment(ref s_NextId);
    }

    public string FragmentSource { get; }

    public string AssetName { get; }

    /// <summary>Identity for the renderer's compiled-program cache.</summary>
    public int Id { get; }

    public override string ToString() => $"Shader '{AssetName}'";
}
