using System.Diagnostics;
using System.Globalization;
using Vantorel.Engine;

namespace Vantorel.Framework;

/// <summary>
/// The localization manager: the current language and the raw strings of every dictionary read so far, keyed by
/// key string. Dictionary data is parsed by the helper set with <see cref="SetLocalizationHelper"/>.
/// </summary>
public sealed class LocalizationComponent : FrameworkComponent
{
    public const string NoKeyFormat = "<NoKey>{0}";
    public const string BinaryAssetSuffix = ".bytes";

    private readonly Dictionary<string, string> m_Dictionary = new(StringComparer.Ordinal);
    private Language m_Language = Language.Unspecified;
    private ILocalizationHelper? m_LocalizationHelper;
    private LoadAssetCallbacks? m_LoadAssetCallbacks;

    public Language Language
    {
        get => m_Language == Language.Unspecified ? SystemLanguage : m_Language;
        set => m_Language = value;
    }

    /// <summary>The operating system's language as far as the framework knows it.</summary>
    public static Language SystemLanguage => CultureInfo.CurrentUICulture.Name switch
    {
        "zh-TW" or "zh-HK" or "zh-MO" or "zh-Hant" => Language.ChineseTraditional,
        { } n when n.StartsWith("zh", StringComparison.Ordinal) => Language.ChineseSimplified,
        { } n when n.StartsWith("ja", StringComparison.Ordinal) => Language.Japanese,
        { } n when n.StartsWith("ko", StringComparison.Ordinal) => Language.Korean,
        _ => Language.English,
    };

    /// <summary>Number of raw strings held.</summary>
    public int DictionaryCount => m_Dictionary.Count;

    public ILocalizationHelper? LocalizationHelper => m_LocalizationHelper;

    /// <summary>Parses a language name (as written by <see cref="Language"/>'s ToString); numbers are not names.</summary>
    public static bool TryParseLanguage(string? text, out Language language)
    {
        language = Language.Unspecified;
        if (string.IsNullOrEmpty(text) || !char.IsLetter(text[0]))
        {
            return false;
        }

        return Enum.TryParse(text, ignoreCase: false, out language) && Enum.IsDefined(language);
    }

    public void SetLocalizationHelper(ILocalizationHelper localizationHelper) =>
        m_LocalizationHelper = localizationHelper ?? throw new FrameworkException("Localization helper is invalid.");

    /// <summary>Adds an entry; refuses an empty key, a key already present and a missing value.</summary>
    public bool AddRawString(string key, string value)
    {
        if (string.IsNullOrEmpty(key) || value is null)
        {
            return false;
        }

        return m_Dictionary.TryAdd(key, value);
    }

    public bool HasRawString(string key) => !string.IsNullOrEmpty(key) && m_Dictionary.ContainsKey(key);

    /// <summary>The value of a key, or "&lt;NoKey&gt;" followed by the key.</summary>
    public string GetRawString(string key) =>
        !string.IsNullOrEmpty(key) && m_Dictionary.TryGetValue(key, out string? value) ? value : Text.Format(NoKeyFormat, key);

    public bool RemoveRawString(string key) => !string.IsNullOrEmpty(key) && m_Dictionary.Remove(key);

    public void RemoveAllRawStrings() => m_Dictionary.Clear();

    /// <summary>The value of a key filled with <paramref name="args"/> ({0}, {1}, ...); a value that does not fit them is returned unfilled.</summary>
    public string GetString(string key, params object?[]? args)
    {
        if (string.IsNullOrEmpty(key) || !m_Dictionary.TryGetValue(key, out string? value))
        {
            return Text.Format(NoKeyFormat, key);
        }

        if (args is null || args.Length == 0)
        {
            return value;
        }

        try
        {
            return Text.Format(value, args);
        }
        catch (FrameworkException e)
        {
            Log.Warning("Can not format string with key '{0}': {1}", key, e.Message);
            return value;
        }
    }

    /// <summary>Hands dictionary text to the helper; true when it reports success.</summary>
    public bool ParseData(string dictionaryString, object? userData = null)
    {
        if (dictionaryString is null || !CheckHelper())
        {
            return false;
        }

        return m_LocalizationHelper!.ParseData(this, dictionaryString, userData);
    }

    /// <summary>Hands dictionary bytes to the helper; true when it reports success.</summary>
    public bool ParseData(byte[] dictionaryBytes, object? userData = null) =>
        dictionaryBytes is not null && ParseData(dictionaryBytes, 0, dictionaryBytes.Length, userData);

    public bool ParseData(byte[] dictionaryBytes, int startIndex, int length, object? userData = null)
    {
        if (dictionaryBytes is null || startIndex < 0 || length < 0 || startIndex > dictionaryBytes.Length - length)
        {
            Log.Warning("Dictionary data range is invalid.");
            return false;
        }

        if (!CheckHelper())
        {
            return false;
        }

        return m_LocalizationHelper!.ParseData(this, dictionaryBytes, startIndex, length, userData);
    }

    /// <summary>
    /// Reads a dictionary asset through the resource manager: ".bytes" assets go to the binary parse, others to the
    /// text parse. The outcome arrives as <see cref="LoadDictionarySuccessEventArgs"/> or <see cref="LoadDictionaryFailureEventArgs"/>.
    /// </summary>
    public void ReadData(string dictionaryAssetName, int priority = ResourceComponent.DefaultPriority, object? userData = null)
    {
        if (string.IsNullOrEmpty(dictionaryAssetName))
        {
            FireFailure(string.Empty, "Dictionary asset name is invalid.", userData);
            return;
        }

        if (m_LocalizationHelper is null)
        {
            FireFailure(dictionaryAssetName, "You must set localization helper first.", userData);
            return;
        }

        ResourceComponent? resource = FrameworkRegistry.Get<ResourceComponent>();
        if (resource is null)
        {
            FireFailure(dictionaryAssetName, "Resource component is invalid.", userData);
            return;
        }

        m_LoadAssetCallbacks ??= new LoadAssetCallbacks(OnLoadAssetSuccess, OnLoadAssetFailure);
        resource.LoadAsset(dictionaryAssetName, priority, m_LoadAssetCallbacks, new ReadRequest(resource, userData, Stopwatch.GetTimestamp()));
    }

    private bool CheckHelper()
    {
        if (m_LocalizationHelper is null)
        {
            Log.Error("You must set localization helper first.");
            return false;
        }

        return true;
    }

    private void OnLoadAssetSuccess(string assetName, object asset, float duration, object? userData)
    {
        var request = (ReadRequest)userData!;
        try
        {
            string? error = Parse(assetName, asset, request.UserData);
            if (error is null)
            {
                FireSuccess(assetName, (float)Stopwatch.GetElapsedTime(request.StartedAt).TotalSeconds, request.UserData);
            }
            else
            {
                FireFailure(assetName, error, request.UserData);
            }
        }
        finally
        {
            request.Resource.UnloadAsset(asset);
        }
    }

    private void OnLoadAssetFailure(string assetName, LoadResourceStatus status, string errorMessage, object? userData) =>
        FireFailure(assetName, errorMessage, ((ReadRequest)userData!).UserData);

    /// <summary>Null on success, otherwise the error message of the failure event.</summary>
    private string? Parse(string assetName, object asset, object? userData)
    {
        if (asset is not TextAsset textAsset)
        {
            return Text.Format("Dictionary asset '{0}' is not a text asset.", assetName);
        }

        try
        {
            bool parsed = assetName.EndsWith(BinaryAssetSuffix, StringComparison.Ordinal)
                ? ParseData(textAsset.Bytes, 0, textAsset.Bytes.Length, userData)
                : ParseData(textAsset.Text, userData);
            return parsed ? null : Text.Format("Can not parse dictionary data from '{0}'.", assetName);
        }
        catch (Exception e)
        {
            return Text.Format("Can not parse dictionary data from '{0}' with exception '{1}'.", assetName, e.Message);
        }
    }

    private static void FireSuccess(string assetName, float duration, object? userData) =>
        Fire(LoadDictionarySuccessEventArgs.Create(assetName, duration, userData), null);

    private static void FireFailure(string assetName, string errorMessage, object? userData) =>
        Fire(LoadDictionaryFailureEventArgs.Create(assetName, errorMessage, userData), errorMessage);

    private static void Fire(GameEventArgs e, string? errorMessage)
    {
        EventComponent? events = FrameworkRegistry.Get<EventComponent>();
        if (events is not null)
        {
            events.Fire(null, e);
            return;
        }

        Log.Error("Event component is invalid; dictionary event '{0}' is dropped{1}", e.GetType().Name, errorMessage is null ? "." : ": " + errorMessage);
        ReferencePool.Release(e);
    }

    private sealed record ReadRequest(ResourceComponent Resource, object? UserData, long StartedAt);
}
