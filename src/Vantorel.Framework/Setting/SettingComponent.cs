using System.Globalization;

using System.Text.Json;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// The settings store: typed values by string key, read from a file in the persistent data folder when the
/// component wakes and written back only on <see cref="Save"/>.
/// </summary>
public sealed class SettingComponent : FrameworkComponent
{
    public const string DefaultFileName = "Settings.json";

    private readonly SortedDictionary<string, string> m_Values = new(StringComparer.Ordinal);

    /// <summary>File name inside the persistent data folder.</summary>
    [Serialized]
    private string m_FileName = DefaultFileName;

    /// <summary>The settings file: a name inside the persistent data folder, or a full path. Set it before the component wakes.</summary>
    public string FileName
    {
        get => m_FileName;
        set => m_FileName = string.IsNullOrWhiteSpace(value) ? DefaultFileName : value;
    }

    public string FilePath => Path.Combine(Application.PersistentDataPath, m_FileName);

    public int Count => m_Values.Count;

    protected override void Awake()
    {
        base.Awake();
        Load();
    }

    /// <summary>Reads the file, replacing the values in memory. A missing file gives an empty store.</summary>
    public bool Load()
    {
        m_Values.Clear();
        string path = FilePath;
        if (!File.Exists(path))
        {
            return true;
        }

        try
        {
            using FileStream stream = File.OpenRead(path);
            using JsonDocument doc = JsonDocument.Parse(stream);
            foreach (JsonProperty p in doc.RootElement.EnumerateObject())
            {
                if (p.Value.ValueKind == JsonValueKind.String)
                {
                    m_Values[p.Name] = p.Value.GetString()!;
                }
            }

            return true;
        }
        catch (Exception e) when (e is JsonException or IOException or InvalidOperationException or UnauthorizedAccessException)
        {
            string kept = path + ".corrupt";
            Log.Error("Settings file '{0}' can not be read ({1}); starting with defaults, the file is kept as '{2}'.", path, e.Message, kept);
            m_Values.Clear();
            try
            {
                File.Copy(path, kept, overwrite: true);
            }
            catch (IOException)
            {
            }

            return false;
        }
    }

    /// <summary>Writes every value to the file (through a temporary file, so a failed write keeps the old one).</summary>
    public bool Save()
    {
        string path = FilePath;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            string temp = path + ".tmp";
            using (var stream = new FileStream(temp, FileMode.Create, FileAccess.Write))
            using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
            {
                writer.WriteStartObject();
                foreach ((string key, string value) in m_Values)
                {
                    writer.WriteString(key, value);
                }

                writer.WriteEndObject();
            }

            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("Can not save settings to '{0}': {1}", path, e.Message);
            return false;
        }
    }

    public bool HasSetting(string name) => m_Values.ContainsKey(name);

    public bool RemoveSetting(string name) => m_Values.Remove(name);

    public void RemoveAllSettings() => m_Values.Clear();

    public string[] GetAllSettingNames() => [.. m_Values.Keys];

    public bool GetBool(string name, bool defaultValue = false) =>
        m_Values.TryGetValue(name, out string? v) ? v switch { "1" or "true" or "True" => true, "0" or "false" or "False" => false, _ => defaultValue } : defaultValue;

    public void SetBool(string name, bool value) => m_Values[name] = value ? "1" : "0";

    public int GetInt(string name, int defaultValue = 0) =>
        m_Values.TryGetValue(name, out string? v) && int.TryParse(v, NumberStyles.Integer, CultureInfo.InvariantCulture, out int r) ? r : defaultValue;

    public void SetInt(string name, int value) => m_Values[name] = value.ToString(CultureInfo.InvariantCulture);

    public float GetFloat(string name, float defaultValue = 0f) =>
        m_Values.TryGetValue(name, out string? v) && float.TryParse(v, NumberStyles.Float, CultureInfo.InvariantCulture, out float r) ? r : defaultValue;

    public void SetFloat(string name, float value) => m_Values[name] = value.ToString("R", CultureInfo.InvariantCulture);

    public string? GetString(string name, string? defaultValue = null) => m_Values.TryGetValue(name, out string? v) ? v : defaultValue;

    public void SetString(string name, string value) => m_Values[name] = value ?? throw new FrameworkException("Setting value is invalid.");

    /// <summary>A value stored as JSON; the default when it is missing or does not read as <typeparamref name="T"/>.</summary>
    public T? GetObject<T>(string name, T? defaultValue = default)
    {
        if (!m_Values.TryGetValue(name, out string? v))
        {
            return defaultValue;
        }

        try
        {
            return JsonSerializer.Deserialize<T>(v);
        }
        catch (JsonException e)
        {
            Log.Warning("Setting '{0}' is not a valid {1}: {2}", name, typeof(T).Name, e.Message);
            return defaultValue;
        }
    }

    public void SetObject<T>(string name, T value) => m_Values[name] = JsonSerializer.Serialize(value);
}
