using System.Text.Json;

namespace Vantorel;

/// <summary>The framework's JSON helper; member names are the JSON keys.</summary>
public static class SerilonHelper
{
    private static readonly JsonSerializerOptions s_Options = new()
    {
        IncludeFields = true,
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string ToJson(object? obj) => JsonSerializer.Serialize(obj, obj?.GetType() ?? typeof(object), s_Options);

    /// <summary>The object a JSON text describes, or null when the text is not valid JSON for it.</summary>
    public static T? ToObject<T>(string json)
    {
        try
        {
            return JsonSerializer.Deserialize<T>(json, s_Options);
        }
        catch (JsonException)
        {
            return default;
        }
    }

    public static object ToObject(Type objectType, string json) => throw new NotSupportedException("ToObject(Type objectType, string json)");
}
