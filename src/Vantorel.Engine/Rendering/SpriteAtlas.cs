/*
 * Turns JSON text into sprites that share one texture and can be looked up by name. Parse checks
 * the root object, asks the loader for the image, then validates the entries in order, using
 * Numbers for the four-element arrays. The private constructor runs only after the whole list has
 * passed, so a bad entry gives an exception and not a partial atlas. The instance holds the same
 * sprites twice: a list in descriptor order and a dictionary for GetSprite.
 */
using System.Text.Json;

namespace Vantorel.Engine.Rendering;

/// <summary>
/// Named sprites cut from one image, read from a JSON descriptor:
/// <c>{ "image": "Assets/GameMain/UI/....png", "sprites": [ { "name": "Button", "rect": [x, y, w, h], "border": [l, b, r, t] } ] }</c>.
/// Rectangles are texture pixels with y up from the image's bottom edge; "border" is optional.
/// </summary>
public sealed class SpriteAtlas
{
    private readonly Dictionary<string, Sprite> m_ByName;
    private readonly List<Sprite> m_Sprites;

    private SpriteAtlas(string imagePath, ITexture? texture, List<Sprite> sprites)
    {
        ImagePath = imagePath;
        Texture = texture;
        m_Sprites = sprites;
        // Ordinal comparison matches the duplicate check in Parse, so names accepted there as
        // distinct, such as "Button" and "button", cannot overwrite each other here.
        m_ByName = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (Sprite s in sprites)
        {
            m_ByName[s.Name] = s;
        }
    }

    /// <summary>The asset path of the atlas image.</summary>
    public string ImagePath { get; }

    /// <summary>The loaded image, or null when the loader did not find it.</summary>
    public ITexture? Texture { get; }

    public IReadOnlyList<Sprite> Sprites => m_Sprites;

    /// <summary>
    /// An unknown name gives null; a null name throws, as dictionary keys cannot be null.
    /// </summary>
    public Sprite? GetSprite(string name) => m_ByName.GetValueOrDefault(name);

    /// <summary>Parses a descriptor; <paramref name="loadTexture"/> is asked once for the image path.</summary>
    /// <exception cref="SpriteAtlasException">The text is not a well-formed descriptor.</exception>
    public static SpriteAtlas Parse(string json, Func<string, ITexture?> loadTexture)
    {
        ArgumentNullException.ThrowIfNull(json);
        ArgumentNullException.ThrowIfNull(loadTexture);
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip });
        }
        catch (JsonException e)
        {
            throw new SpriteAtlasException($"Sprite atlas is not valid JSON: {e.Message}", e);
        }

        // JsonElement values are readable only until the document is disposed, so everything the
        // atlas keeps is copied out as strings and floats inside this block.
        using (doc)
        {
            JsonElement root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new SpriteAtlasException("Sprite atlas must be a JSON object.");
            }

            // The kind is tested before GetString, which would throw InvalidOperationException on
            // a number or object instead of the documented exception.
            if (!root.TryGetProperty("image", out JsonElement image) || image.ValueKind != JsonValueKind.String
                || string.IsNullOrWhiteSpace(image.GetString()))
            {
                throw new SpriteAtlasException("Sprite atlas needs a string \"image\".");
            }

            if (!root.TryGetProperty("sprites", out JsonElement list) || list.ValueKind != JsonValueKind.Array)
            {
                throw new SpriteAtlasException("Sprite atlas needs an array \"sprites\".");
            }

            string imagePath = image.GetString()!;
            // A null texture is not an error: the sprites are still built with their rectangles.
            // The loader has already run if a later entry is rejected.
            ITexture? texture = loadTexture(imagePath);
            var sprites = new List<Sprite>(list.GetArrayLength());
            var seen = new HashSet<string>(StringComparer.Ordinal);
            int index = 0;
            foreach (JsonElement entry in list.EnumerateArray())
            {
                // Labels count from zero, so the first entry is reported as sprites[0].
                string where = $"sprites[{index++}]";
                if (entry.ValueKind != JsonValueKind.Object)
                {
                    throw new SpriteAtlasException($"{where} must be an object.");
                }

                if (!entry.TryGetProperty("name", out JsonElement nameEl) || nameEl.ValueKind != JsonValueKind.String
                    || string.IsNullOrEmpty(nameEl.GetString()))
                {
                    throw new SpriteAtlasException($"{where} needs a string \"name\".");
                }

                string name = nameEl.GetString()!;
                if (!seen.Add(name))
                {
                    throw new SpriteAtlasException($"{where}: the name '{name}' appears twice.");
                }

                float[] rect = Numbers(entry, "rect", where, required: true)!;
                // Zero width or height is accepted; only negative sizes are refused.
                if (rect[2] < 0f || rect[3] < 0f)
                {
                    throw new SpriteAtlasException($"{where} '{name}': \"rect\" has a negative size.");
                }

                float[] border = Numbers(entry, "border", where, required: false) ?? [0f, 0f, 0f, 0f];
                // The order is left, bottom, right, top, so 0 and 2 share the width and 1 and 3
                // the height. With a width of 32, left 16 and right 16 pass, while 16 and 17 add
                // up to 33 and throw.
                if (border.Any(static b => b < 0f) || border[0] + border[2] > rect[2] || border[1] + border[3] > rect[3])
                {
                    throw new SpriteAtlasException($"{where} '{name}': \"border\" does not fit the rectangle.");
                }

                sprites.Add(new Sprite(name, texture, new Rect(rect[0], rect[1], rect[2], rect[3]),
                    new SpriteBorder(border[0], border[1], border[2], border[3])));
            }

            return new SpriteAtlas(imagePath, texture, sprites);
        }
    }

    /// <summary>
    /// Returns null only when the property is optional and absent or JSON null, which is why Parse
    /// can use the required result without a check.
    /// </summary>
    private static float[]? Numbers(JsonElement entry, string property, string where, bool required)
    {
        if (!entry.TryGetProperty(property, out JsonElement el) || el.ValueKind == JsonValueKind.Null)
        {
            return required ? throw new SpriteAtlasException($"{where} needs \"{property}\": [4 numbers].") : null;
        }

        if (el.ValueKind != JsonValueKind.Array || el.GetArrayLength() != 4)
        {
            throw new SpriteAtlasException($"{where}: \"{property}\" must be an array of 4 numbers.");
        }

        var values = new float[4];
        int i = 0;
        foreach (JsonElement n in el.EnumerateArray())
        {
            // GetSingle needs a number, hence the kind test first; a literal too large for a
            // float, such as 1e39, is read as infinity and rejected here.
            if (n.ValueKind != JsonValueKind.Number || !float.IsFinite(n.GetSingle()))
            {
                throw new SpriteAtlasException($"{where}: \"{property}\" must be an array of 4 numbers.");
            }

            values[i++] = n.GetSingle();
        }

        return values;
    }
}
