/*
 * Parses localization dictionaries from XML text or binary rows and hands each key and value to
 * LocalizationComponent.AddRawString. The text overload picks out the current language itself; the
 * binary rows carry no language, so the caller must supply the right data. The byte overload finds
 * the row borders and leaves each body to ParseDataRow. Malformed data gives a logged warning and
 * false, while a null manager throws. Nothing is rolled back: entries added before a failure stay
 * in the manager.
 */
using System.Globalization;
using System.Text;
using System.Xml;

namespace Vantorel;

/// <summary>
/// The game's dictionary helper. Text is the XML form (root "Dictionaries", one "Dictionary" per language with
/// "String" entries); bytes are rows of a 7-bit length, a 7-bit key and a length-prefixed UTF-8 value.
/// </summary>
public sealed class CSVLocalizationHelper : ILocalizationHelper
{
    private const string ParseExceptionMessage = "Can not parse dictionary data with exception '{0}'.";
    private const string AddRawStringMessage = "Can not add raw string with key '{0}' which may be invalid or duplicate.";

    /// <summary>
    /// A document with a DTD makes the reader throw, which ParseData turns into false. Comments and
    /// processing instructions never become nodes.
    /// </summary>
    private static readonly XmlReaderSettings s_XmlSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
        IgnoreComments = true,
        IgnoreProcessingInstructions = true,
    };

    /// <summary>Adds the entries of the "Dictionary" elements of the current language.</summary>
    public bool ParseData(LocalizationComponent localizationManager, string dictionaryString, object? userData)
    {
        // Stands outside the try so that a null manager reaches the caller as an exception instead
        // of being logged as bad data.
        ArgumentNullException.ThrowIfNull(localizationManager);
        try
        {
            string currentLanguage = localizationManager.Language.ToString();
            var document = new XmlDocument { XmlResolver = null };
            // Null or empty text throws inside the try, so it ends as a warning and false.
            using (var reader = XmlReader.Create(new StringReader(dictionaryString), s_XmlSettings))
            {
                document.Load(reader);
            }

            // The pattern also covers a null root. The name must match exactly, including case.
            XmlElement root = document.DocumentElement is { Name: "Dictionaries" } element
                ? element
                : throw new FrameworkException("Dictionary root 'Dictionaries' is missing.");
            foreach (XmlNode dictionaryNode in root.ChildNodes)
            {
                if (dictionaryNode is not XmlElement { Name: "Dictionary" } dictionary)
                {
                    continue;
                }

                // The comparison is exact: with "English" current, "english" is skipped. A missing
                // Language attribute throws and ends the whole parse, even if other elements would
                // match. Several elements of the current language are all read.
                if (RequiredAttribute(dictionary, "Language") != currentLanguage)
                {
                    continue;
                }

                foreach (XmlNode stringNode in dictionary.ChildNodes)
                {
                    if (stringNode is not XmlElement { Name: "String" } entry)
                    {
                        continue;
                    }

                    string key = RequiredAttribute(entry, "Key");
                    string value = RequiredAttribute(entry, "Value");
                    // One refused key, such as a duplicate, ends the parse; the entries after it
                    // are not read.
                    if (!localizationManager.AddRawString(key, value))
                    {
                        Log.Warning(AddRawStringMessage, key);
                        return false;
                    }
                }
            }

            // Also reached when no element has the current language, so true does not prove that
            // anything was added.
            return true;
        }
        catch (Exception e)
        {
            Log.Warning(ParseExceptionMessage, e.Message);
            return false;
        }
    }

    /// <summary>Adds every row of the binary form; stops at the first row that fails. Rows added before stay.</summary>
    public bool ParseData(LocalizationComponent localizationManager, byte[] dictionaryBytes, int startIndex, int length, object? userData)
    {
        ArgumentNullException.ThrowIfNull(localizationManager);
        try
        {
            // A range outside the array throws here and ends as false; a length of zero skips the
            // loop and gives true.
            ReadOnlySpan<byte> data = dictionaryBytes.AsSpan(startIndex, length);
            int position = 0;
            while (position < data.Length)
            {
                // Moves position past the length prefix, so it then points at the row body.
                int rowLength = SevenBitEncoding.ReadInt32(data, ref position);
                // Subtracting from the data length avoids the overflow that position + rowLength
                // could cause. With 10 bytes and position 1, a row of 9 is accepted and one of 10
                // is rejected.
                if (rowLength < 0 || rowLength > data.Length - position)
                {
                    throw new FrameworkException(Text.Format("Dictionary row length '{0}' is invalid.", rowLength));
                }

                // position counts from the start of the span, while ParseDataRow wants an array
                // index: with startIndex 100 and a one-byte prefix, the first body starts at 101.
                if (!ParseDataRow(localizationManager, dictionaryBytes, startIndex + position, rowLength))
                {
                    return false;
                }

                // Advances by the declared length, not by what ParseDataRow consumed, so extra
                // bytes in a row do not shift the next one.
                position += rowLength;
            }

            return true;
        }
        catch (Exception e)
        {
            Log.Warning(ParseExceptionMessage, e.Message);
            return false;
        }
    }

    /// <summary>Adds one row body: the key's decimal text and the value. Bytes after the value are ignored.</summary>
    public bool ParseDataRow(LocalizationComponent localizationManager, byte[] dataRowBytes, int startIndex, int length)
    {
        ArgumentNullException.ThrowIfNull(localizationManager);
        string key;
        string value;
        try
        {
            ReadOnlySpan<byte> row = dataRowBytes.AsSpan(startIndex, length);
            int position = 0;
            // The invariant culture matches the lookup in LocalizationExtension.GetStringForint:
            // key 1001 is stored and found as "1001".
            key = SevenBitEncoding.ReadInt32(row, ref position).ToString(CultureInfo.InvariantCulture);
            int valueLength = SevenBitEncoding.ReadInt32(row, ref position);
            // Keeps the value inside its own row. Zero is valid and gives an empty string.
            if (valueLength < 0 || valueLength > row.Length - position)
            {
                throw new FrameworkException(Text.Format("Dictionary string length '{0}' is invalid.", valueLength));
            }

            // Invalid UTF-8 does not throw here; the decoder puts replacement characters in its
            // place.
            value = Encoding.UTF8.GetString(row.Slice(position, valueLength));
        }
        catch (Exception e)
        {
            Log.Warning(ParseExceptionMessage, e.Message);
            return false;
        }

        // Outside the try, so an exception from AddRawString leaves this method; the byte overload
        // of ParseData catches it when it is the caller.
        if (!localizationManager.AddRawString(key, value))
        {
            Log.Warning(AddRawStringMessage, key);
            return false;
        }

        return true;
    }

    /// <summary>
    /// GetAttributeNode returns null for a missing attribute, whereas GetAttribute would return an
    /// empty string. An attribute that is present but empty is therefore accepted.
    /// </summary>
    private static string RequiredAttribute(XmlElement element, string name) =>
        element.GetAttributeNode(name)?.Value
        ?? throw new FrameworkException(Text.Format("Element '{0}' has no attribute '{1}'.", element.Name, name));
}
