/*
 * Turns XML dictionaries of keyed strings into binary assets, one language per source. CompileAll
 * takes the files from FindSources, derives the language each should have with LanguageOf and runs
 * the private CompileFile, which reads the file, calls Compile and passes the result to
 * CompiledAssetWriter. Compile gives up early only when the XML cannot be read, the root element
 * is wrong or no dictionary element exists; other problems collect in one list while it goes on.
 * Accepted entries are written as they are met, but one error anywhere discards the bytes.
 */
using System.Globalization;
using System.Text;
using System.Xml;
using System.Xml.Linq;
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Tools.Dictionaries;

/// <summary>
/// Compiles XML dictionaries ("Assets/GameMain/Localization/{Language}/Dictionaries/Name.xml", one "Dictionary"
/// element for the folder's language) into the binary ".bytes" asset next to them: per entry a 7-bit row length,
/// the key as a 7-bit int and the value as a length-prefixed UTF-8 string.
/// </summary>
public static class DictionaryCompiler
{
    public const string SourceFolder = "Assets/GameMain/Localization";
    /// <summary>
    /// Has to stay a constant because LanguageOf matches against it in a pattern.
    /// </summary>
    public const string DictionariesFolder = "Dictionaries";

    /// <summary>
    /// A source with a DOCTYPE makes the reader throw an XmlException, which Compile reports like
    /// any other syntax error. With no resolver, nothing outside the source is loaded.
    /// </summary>
    private static readonly XmlReaderSettings s_XmlSettings = new()
    {
        DtdProcessing = DtdProcessing.Prohibit,
        XmlResolver = null,
    };

    /// <summary>The dictionary sources under an asset root ("{Language}/Dictionaries/*.xml"), in ordinal path order.</summary>
    public static IReadOnlyList<string> FindSources(string assetRoot)
    {
        string folder = Path.Combine(assetRoot, SourceFolder);
        if (!Directory.Exists(folder))
        {
            return [];
        }

        List<string> sources = [];
        foreach (string languageFolder in Directory.EnumerateDirectories(folder))
        {
            string dictionaries = Path.Combine(languageFolder, DictionariesFolder);
            // Language folders without this subfolder are skipped. Deeper folders are not
            // searched, which fits LanguageOf: it expects the file directly inside the
            // dictionaries folder.
            if (Directory.Exists(dictionaries))
            {
                sources.AddRange(Directory.EnumerateFiles(dictionaries, "*.xml", SearchOption.TopDirectoryOnly));
            }
        }

        sources.Sort(StringComparer.Ordinal);
        return sources;
    }

    /// <summary>The ".bytes" asset compiled from an ".xml" source.</summary>
    public static string TargetOf(string source) => Path.ChangeExtension(source, ".bytes");

    /// <summary>The language of the folder a source sits in ("{Language}/Dictionaries/Name.xml"), or null outside that layout.</summary>
    public static string? LanguageOf(string source)
    {
        // For "English/Dictionaries/Default.xml" the parent is "Dictionaries" and the folder above
        // it, "English", is parsed as the language. The path is made absolute first so that a
        // short relative path still has both parents. A null result turns off the folder
        // comparison in CheckLanguage.
        DirectoryInfo? dictionaries = Directory.GetParent(Path.GetFullPath(source));
        return dictionaries is { Name: DictionariesFolder, Parent: { } folder } && SupportedLanguages.TryParseFolder(folder.Name, out Language language)
            ? language.ToString()
            : null;
    }

    public static DictionaryCompileResult Compile(byte[] source, string label, string? expectedLanguage) =>
        Compile(new TextAsset(label, source).Text, label, expectedLanguage);

    /// <summary>
    /// Compiles a dictionary's XML text. Errors read "label:line: message". With <paramref name="expectedLanguage"/>
    /// the one "Dictionary" element must be of that language.
    /// </summary>
    public static DictionaryCompileResult Compile(string xml, string label, string? expectedLanguage)
    {
        var errors = new List<string>();
        XDocument document;
        try
        {
            using var reader = XmlReader.Create(new StringReader(xml), s_XmlSettings);
            // Line info must be requested here, or LineOf would give 0 for each element.
            document = XDocument.Load(reader, LoadOptions.SetLineInfo);
        }
        catch (XmlException e)
        {
            errors.Add(Error(label, e.LineNumber, e.Message));
            return new DictionaryCompileResult([], 0, errors);
        }

        // Loading fails on a document without a root element, so Root is set at this point.
        XElement root = document.Root!;
        // The string converts to a name without a namespace, so an element under a default xmlns
        // does not match, here or in the checks below.
        if (root.Name != "Dictionaries")
        {
            errors.Add(Error(label, root, Text.Format("the root element must be 'Dictionaries', got '{0}'", root.Name)));
            return new DictionaryCompileResult([], 0, errors);
        }

        // The first match is kept and later ones are only reported, so the entries of the first
        // are still checked in the same run.
        XElement? dictionary = null;
        foreach (XElement child in root.Elements())
        {
            if (child.Name != "Dictionary")
            {
                errors.Add(Error(label, child, Text.Format("unexpected element '{0}'", child.Name)));
            }
            else if (dictionary is not null)
            {
                errors.Add(Error(label, child, Text.Format("a second 'Dictionary' element (the first is on line {0}); a source holds one language", LineOf(dictionary))));
            }
            else
            {
                dictionary = child;
            }
        }

        if (dictionary is null)
        {
            errors.Add(Error(label, root, "there is no 'Dictionary' element"));
            return new DictionaryCompileResult([], 0, errors);
        }

        CheckLanguage(dictionary, label, expectedLanguage, errors);
        using var output = new MemoryStream();
        // Maps each accepted key to its line, for the duplicate message.
        var lines = new Dictionary<int, int>();
        int count = 0;
        foreach (XElement entry in dictionary.Elements())
        {
            if (entry.Name != "String")
            {
                errors.Add(Error(label, entry, Text.Format("unexpected element '{0}'", entry.Name)));
                continue;
            }

            // Both attributes are read before either is tested, so an entry lacking both gets two
            // errors.
            string? keyText = Attribute(entry, "Key", label, errors);
            string? value = Attribute(entry, "Value", label, errors);
            // The key is parsed only when both attributes exist; an entry without a value gets no
            // message about a malformed key.
            if (keyText is null || value is null || !TryParseKey(keyText, entry, label, errors, out int key))
            {
                continue;
            }

            if (!lines.TryAdd(key, LineOf(entry)))
            {
                errors.Add(Error(label, entry, Text.Format("duplicate key '{0}' (first on line {1})", keyText, lines[key])));
                continue;
            }

            WriteRow(output, key, value);
            count++;
        }

        // The count includes the entries that passed even if errors emptied the bytes.
        return new DictionaryCompileResult(errors.Count == 0 ? output.ToArray() : [], count, errors);
    }

    /// <summary>Appends one binary row: its body length, the key and the length-prefixed UTF-8 value.</summary>
    public static void WriteRow(Stream output, int key, string value)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(value);
        // The length written is that of the encoded bytes, which exceeds the character count for
        // non-ASCII text.
        byte[] text = Encoding.UTF8.GetBytes(value);
        // A 32-bit value takes at most five 7-bit groups, so ten bytes hold both the key and the
        // text length.
        Span<byte> prefix = stackalloc byte[10];
        int prefixLength = SevenBitEncoding.WriteInt32(prefix, key);
        prefixLength += SevenBitEncoding.WriteInt32(prefix[prefixLength..], text.Length);
        Span<byte> rowLength = stackalloc byte[5];
        // The call fills the buffer and returns the end of the slice to write. The row length
        // leaves itself out: key 300 takes two bytes, the length of "Hi" one and its text two, so
        // 5 is written and the row occupies six bytes. An overflowing sum throws instead of
        // writing a wrong length.
        output.Write(rowLength[..SevenBitEncoding.WriteInt32(rowLength, checked(prefixLength + text.Length))]);
        output.Write(prefix[..prefixLength]);
        output.Write(text);
    }

    /// <summary>Compiles one source into a target file, written only when its content changes. Returns the exit code.</summary>
    public static int CompileFile(string source, string target, string? expectedLanguage, TextWriter output, TextWriter error) =>
        CompiledAssetWriter.ExitCodeOf(CompileFile(source, target, expectedLanguage, output, error, out _));

    /// <summary>Compiles every source under an asset root, each for its folder's language. Returns 1 if any has errors.</summary>
    public static int CompileAll(string assetRoot, TextWriter output, TextWriter error)
    {
        IReadOnlyList<string> sources = FindSources(assetRoot);
        var outcomes = new List<CompileOutcome>(sources.Count);
        int strings = 0;
        foreach (string source in sources)
        {
            // Each source is held to its own folder's language, and a failed one does not stop the
            // rest.
            outcomes.Add(CompileFile(source, TargetOf(source), LanguageOf(source), output, error, out int stringCount));
            strings += stringCount;
        }

        return CompiledAssetWriter.FinishAll(outcomes, strings, "dictionaries", "strings", Path.Combine(assetRoot, SourceFolder), output, error);
    }

    private static CompileOutcome CompileFile(string source, string target, string? expectedLanguage, TextWriter output, TextWriter error, out int stringCount)
    {
        stringCount = 0;
        if (!File.Exists(source))
        {
            error.WriteLine(Text.Format("{0}: file not found.", source));
            return CompileOutcome.Failed;
        }

        // The path is the label, so messages start with the file they concern.
        DictionaryCompileResult result = Compile(File.ReadAllBytes(source), source, expectedLanguage);
        stringCount = result.StringCount;
        return CompiledAssetWriter.Finish(result.Succeeded, result.Errors, result.Bytes, target, Text.Format("{0}: {1} strings", source, result.StringCount), output, error);
    }

    /// <summary>
    /// Adds errors without stopping Compile, so a wrong language does not hide problems in the
    /// entries.
    /// </summary>
    private static void CheckLanguage(XElement dictionary, string label, string? expectedLanguage, List<string> errors)
    {
        string? language = Attribute(dictionary, "Language", label, errors);
        if (language is null)
        {
            return;
        }

        // The name must be a known language even when none is expected. The comparison with the
        // folder's language is exact, including case.
        if (!LocalizationComponent.TryParseLanguage(language, out _))
        {
            errors.Add(Error(label, dictionary, Text.Format("'{0}' is not a language name", language)));
        }
        else if (expectedLanguage is not null && language != expectedLanguage)
        {
            errors.Add(Error(label, dictionary, Text.Format("language '{0}' does not match the folder '{1}'", language, expectedLanguage)));
        }
    }

    /// <summary>Keys are ints in canonical decimal, so that the key read back from the binary form is the same text.</summary>
    private static bool TryParseKey(string text, XElement entry, string label, List<string> errors, out int key)
    {
        // Spaces and group separators fail here, and so does a number outside the int range, such
        // as 3000000000.
        if (!int.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out key))
        {
            errors.Add(Error(label, entry, Text.Format("key '{0}' is not a decimal integer", text)));
            return false;
        }

        // "007", "+7" and "-0" parse but come back as "7", "7" and "0", so they are refused with
        // the accepted spelling in the message.
        string canonical = key.ToString(CultureInfo.InvariantCulture);
        if (canonical != text)
        {
            errors.Add(Error(label, entry, Text.Format("key '{0}' must be written '{1}'", text, canonical)));
            return false;
        }

        return true;
    }

    /// <summary>
    /// Records an error and returns null when the attribute is absent, so callers only need to
    /// skip. An attribute present but empty is returned as it is, which makes an empty value valid.
    /// </summary>
    private static string? Attribute(XElement element, string name, string label, List<string> errors)
    {
        string? value = element.Attribute(name)?.Value;
        if (value is null)
        {
            errors.Add(Error(label, element, Text.Format("'{0}' has no '{1}' attribute", element.Name, name)));
        }

        return value;
    }

    /// <summary>
    /// Depends on the line info requested when the document is loaded.
    /// </summary>
    private static int LineOf(XObject node) => ((IXmlLineInfo)node).LineNumber;

    private static string Error(string label, XObject node, string message) => Error(label, LineOf(node), message);

    /// <summary>
    /// Shared by syntax errors, which bring their own line number, and by element errors, which
    /// take it from the node.
    /// </summary>
    private static string Error(string label, int line, string message) => Text.Format("{0}:{1}: {2}", label, line, message);
}
