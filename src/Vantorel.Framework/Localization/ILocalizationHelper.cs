namespace Vantorel.Framework;

/// <summary>Turns dictionary data into raw strings of the localization manager.</summary>
public interface ILocalizationHelper
{
    /// <summary>Parses dictionary text; true when every entry was added.</summary>
    bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData);

    /// <summary>Parses dictionary bytes found in <paramref name="dictionaryBytes"/> from <paramref name="startIndex"/> for <paramref name="length"/> bytes.</summary>
    bool ParseData(LocalizationComponent localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData);
}
