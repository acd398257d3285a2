/*
 * Builds a usable font from a JSON description. Parse reads the settings over built-in defaults,
 * checks their ranges, loads each font file through the caller's readAsset callback and puts the
 * resulting faces into a glyph atlas. The constructor is private, so Parse is the way to get an
 * instance, and a failure there leaves no faces open. The instance then owns the atlas's fonts,
 * and Dispose also gives back the page textures kept for that atlas.
 */
using System.Text.Json;

namespace Vantorel.Engine.Text;

/// <summary>
/// A font asset ("Assets/GameMain/FontGlyphon/{0}.asset"): JSON naming the font files and the default size,
/// <c>{ "font": "Assets/GameMain/Fonts/x.ttf", "fallbacks": [...], "size": 40, "lineSpacing": 1.4, "pageSize": 1024 }</c>
/// (only "font" is required). Loading it reads the faces and creates the atlas. Main thread only.
/// </summary>
public sealed class GlyphonFontAsset : INamedAsset, IDisposable
{
    public const string NameFormat = "Assets/GameMain/FontGlyphon/{0}.asset";

    private GlyphonFontAsset(string assetName, string fontPath, string[] fallbacks, float size, float lineSpacing, GlyphAtlas atlas)
    {
        AssetName = assetName;
        FontPath = fontPath;
        FallbackPaths = fallbacks;
        Size = size;
        LineSpacing = lineSpacing;
        Atlas = atlas;
    }

    public string AssetName { get; }

    public string FontPath { get; }

    public IReadOnlyList<string> FallbackPaths { get; }

    /// <summary>Default text size in pixels.</summary>
    public float Size { get; }

    /// <summary>Line height as a multiple of the size.</summary>
    public float LineSpacing { get; }

    public GlyphAtlas Atlas { get; }

    public FontCollection Fonts => Atlas.Fonts;

    public static string NameOf(string fontName) => string.Format(NameFormat, fontName);

    /// <exception cref="FontLoadException">The JSON is malformed, or a font file is missing or corrupt.</exception>
    public static GlyphonFontAsset Parse(string json, Func<string, byte[]?> readAsset, string assetName = "")
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(readAsset);
        string fontPath;
        var fallbacks = new List<string>();
        // These values stand when the JSON leaves the property out; a property that is present but
        // of the wrong type is an error, not a default.
        float size = 40f, lineSpacing = 1.2f;
        int pageSize = 1024;
        try
        {
            using JsonDocument doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("font", out JsonElement font) || font.ValueKind != JsonValueKind.String)
            {
                throw new FontLoadException($"Font asset '{assetName}': \"font\" (a font file path) is required.");
            }

            fontPath = font.GetString()!;
            if (root.TryGetProperty("fallbacks", out JsonElement list))
            {
                // EnumerateArray throws InvalidOperationException when "fallbacks" is not an
                // array, and the catch below turns that into a FontLoadException.
                foreach (JsonElement item in list.EnumerateArray())
                {
                    fallbacks.Add(item.GetString() ?? throw new FontLoadException($"Font asset '{assetName}': a fallback is null."));
                }
            }

            if (root.TryGetProperty("size", out JsonElement s))
            {
                size = s.GetSingle();
            }

            if (root.TryGetProperty("lineSpacing", out JsonElement ls))
            {
                lineSpacing = ls.GetSingle();
            }

            if (root.TryGetProperty("pageSize", out JsonElement ps))
            {
                pageSize = ps.GetInt32();
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            throw new FontLoadException($"Font asset '{assetName}' is not valid: {e.Message}", e);
        }

        // The negated comparisons also reject NaN, which "size <= 0" would let through. The
        // smallest page accepted is 16 pixels.
        if (!(size > 0) || !(lineSpacing > 0) || pageSize < 16)
        {
            throw new FontLoadException($"Font asset '{assetName}': size, lineSpacing and pageSize must be positive.");
        }

        var faces = new List<FontFace>();
        try
        {
            // The main font goes first and Distinct keeps first occurrences, so faces[0] is the
            // main face. A font "a" with fallbacks b, a, b loads a and b once each, while
            // FallbackPaths still lists b, a, b.
            foreach (string path in fallbacks.Prepend(fontPath).Distinct(StringComparer.Ordinal))
            {
                byte[] bytes = readAsset(path) ?? throw new FontLoadException($"Font asset '{assetName}': font file '{path}' was not found.");
                faces.Add(FontFace.Load(bytes, path));
            }
        }
        catch
        {
            // Nothing owns the faces loaded so far when a later file fails, so they are disposed
            // here before the error goes on.
            faces.ForEach(f => f.Dispose());
            throw;
        }

        var atlas = new GlyphAtlas(new FontCollection(faces[0], faces.Skip(1)), pageSize, lineSpacing: lineSpacing);
        return new GlyphonFontAsset(assetName, fontPath, [.. fallbacks], size, lineSpacing, atlas);
    }

    public void Dispose()
    {
        // The page textures sit in a table shared by all atlases, so disposing the fonts would not
        // reach them.
        GlyphPageTextures.Release(Atlas);
        Atlas.Fonts.Dispose();
    }
}
