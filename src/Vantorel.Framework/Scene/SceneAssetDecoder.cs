using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// Decodes ".scn" scenes: the object-template format of ".kiln" files with <c>"scene": 1</c> at the top in place of
/// (or beside) <c>"kiln": 1</c>. The result is the scene's detached object tree, read by the kiln reader.
/// </summary>
public sealed class SceneAssetDecoder : IAssetDecoder
{
    /// <summary>The value of the "scene" key this decoder understands.</summary>
    public const int FormatVersion = 1;

    private static readonly JsonDocumentOptions s_Options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
    };

    private readonly KilnAssetDecoder m_Kiln = new();

    public object Decode(string assetName, byte[] bytes, ResourceComponent resources)
    {
        JsonNode? top;
        try
        {
            top = JsonNode.Parse(AssetText.Decode(bytes), documentOptions: s_Options);
        }
        catch (JsonException e)
        {
            throw new FrameworkException($"{assetName}: malformed JSON at line {(e.LineNumber ?? 0) + 1}, position {(e.BytePositionInLine ?? 0) + 1}.");
        }

        if (top is not JsonObject scene)
        {
            throw new FrameworkException($"{assetName}: a scene is a JSON object with \"scene\": {FormatVersion} and a \"root\".");
        }

        if (!scene.TryGetPropertyValue("scene", out JsonNode? version)
            || version is not JsonValue value || !value.TryGetValue(out int number) || number != FormatVersion)
        {
            throw new FrameworkException(version is null
                ? $"{assetName}: missing \"scene\": {FormatVersion} at the top."
                : $"{assetName}: unsupported scene version {version.ToJsonString()}; expected {FormatVersion}.");
        }

        scene.Remove("scene");
        if (!scene.ContainsKey("kiln"))
        {
            scene["kiln"] = KilnReader.FormatVersion;
        }

        return m_Kiln.Decode(assetName, Encoding.UTF8.GetBytes(scene.ToJsonString()), resources);
    }
}
