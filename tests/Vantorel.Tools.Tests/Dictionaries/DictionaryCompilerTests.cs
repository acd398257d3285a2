/*
 * Pins DictionaryCompiler from three sides: the bytes and errors of a single Compile call, the
 * .bytes files written by CompileAll and the command line, and the binaries checked in with the
 * repository. Compile takes the XML, a name that prefixes its errors and an expected language that
 * may be null. Source wraps bare entries in a fixed header, and the line numbers in the expected
 * errors depend on that layout. The test that writes files builds its own temporary asset tree and
 * deletes it at the end.
 */
using Vantorel.Framework;
using Vantorel.Tools.Dictionaries;

namespace Vantorel.Tools.Tests;

public sealed class DictionaryCompilerTests
{
    private static string RepositoryAssets => Vantorel.Engine.AssetRoots.RequireRepositoryAssets();

    private static string Source(string entries, string language = "English") =>
        $"<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<Dictionaries>\n  <Dictionary Language=\"{language}\">\n{entries}\n  </Dictionary>\n</Dictionaries>\n";

    [Fact]
    public void EveryCheckedInBinaryDictionaryIsTheCompiledSource()
    {
        IReadOnlyList<string> sources = DictionaryCompiler.FindSources(RepositoryAssets);
        // Without this check an empty search result would skip the loop and let the test pass with
        // nothing compared.
        Assert.NotEmpty(sources);
        foreach (string source in sources)
        {
            // The language comes from the source's own path, so a file whose Language attribute
            // disagrees with its location fails here too.
            DictionaryCompileResult result = DictionaryCompiler.Compile(File.ReadAllBytes(source), source, DictionaryCompiler.LanguageOf(source));
            Assert.True(result.Succeeded, string.Join(Environment.NewLine, result.Errors));
            string target = DictionaryCompiler.TargetOf(source);
            Assert.True(File.Exists(target), $"{target} is missing; build Vantorel.Tools to compile it.");
            Assert.True(result.Bytes.AsSpan().SequenceEqual(File.ReadAllBytes(target)), $"{target} differs from its source; build Vantorel.Tools to recompile it.");
        }
    }

    [Fact]
    public void TheRuntimeHelperReadsBackEveryCompiledEntry()
    {
        // In a raw string literal the \n in the third entry is a backslash and a letter, not a
        // line break. The XML entities in the second entry are left for the XML parser to decode.
        string xml = Source("""
                <!-- comments are skipped -->
                <String Key="101" Value="OK" />
                <String Key="-7" Value="负数 &amp; &lt;b&gt;" />
                <String Key="2147483647" Value="Line one\nline two" />
                <String Key="0" Value="" />
            """);

        DictionaryCompileResult result = DictionaryCompiler.Compile(xml, "Default.xml", "English");

        Assert.True(result.Succeeded, string.Join(Environment.NewLine, result.Errors));
        Assert.Equal(4, result.StringCount);
        // The first entry in the source comes first in the output: 04 counts the four bytes after
        // it, 65 is key 101, 02 is the length of the text, and 4F 4B is "OK".
        Assert.Equal(Convert.FromHexString("0465024F4B"), result.Bytes[..5]);
        // The component is set to another language than the compiled source, so parsing has to
        // succeed without the two matching.
        var localization = new LocalizationComponent { Language = Language.ChineseSimplified };
        Assert.True(new CSVLocalizationHelper().ParseData(localization, result.Bytes, 0, result.Bytes.Length, null));
        Assert.Equal(4, localization.DictionaryCount);
        // Keys are looked up as decimal text. The backslash and n come back as two characters, and
        // the empty value comes back as an empty string.
        Assert.Equal(["OK", "负数 & <b>", "Line one\\nline two", ""], new[] { "101", "-7", "2147483647", "0" }.Select(localization.GetRawString));
    }

    [Theory]
    [InlineData("    <String Key=\"1\" Value=\"a\" />\n    <String Key=\"x1\" Value=\"b\" />", "Default.xml:5: key 'x1' is not a decimal integer")]
    [InlineData("    <String Key=\"1\" Value=\"a\" />\n    <String Key=\"2\" Value=\"b\" />\n    <String Key=\"1\" Value=\"c\" />", "Default.xml:6: duplicate key '1' (first on line 4)")]
    [InlineData("    <String Key=\"007\" Value=\"a\" />", "Default.xml:4: key '007' must be written '7'")]
    [InlineData("    <String Key=\"99999999999\" Value=\"a\" />", "Default.xml:4: key '99999999999' is not a decimal integer")]
    [InlineData("    <String Value=\"a\" />", "Default.xml:4: 'String' has no 'Key' attribute")]
    [InlineData("    <String Key=\"1\" />", "Default.xml:4: 'String' has no 'Value' attribute")]
    [InlineData("    <Strin Key=\"1\" Value=\"a\" />", "Default.xml:4: unexpected element 'Strin'")]
    [InlineData("    <String Key=\"1\" Value=\"a\">", "Default.xml:5: The 'String' start tag on line 4 position 6 does not match the end tag of 'Dictionary'.")]
    public void BadEntriesAreReportedWithTheirLine(string entries, string error)
    {
        DictionaryCompileResult result = DictionaryCompiler.Compile(Source(entries), "Default.xml", "English");

        Assert.False(result.Succeeded);
        // Single demands exactly one error. The prefix match leaves room for text after the
        // message, such as the position an XML parser adds.
        Assert.StartsWith(error, Assert.Single(result.Errors));
        Assert.Empty(result.Bytes);
    }

    /// <summary>
    /// A null expected language turns off the comparison with the folder, so those rows test the
    /// structure alone. The comparison is exact: an empty Dictionary must not add an error of its
    /// own.
    /// </summary>
    [Theory]
    [InlineData("<Dictionary Language=\"English\" />", null, "Default.xml:1: the root element must be 'Dictionaries', got 'Dictionary'")]
    [InlineData("<Dictionaries>\n</Dictionaries>", null, "Default.xml:1: there is no 'Dictionary' element")]
    [InlineData("<Dictionaries>\n<Dictionary>\n</Dictionary>\n</Dictionaries>", null, "Default.xml:2: 'Dictionary' has no 'Language' attribute")]
    [InlineData("<Dictionaries>\n<Dictionary Language=\"Klingon\">\n</Dictionary>\n</Dictionaries>", null, "Default.xml:2: 'Klingon' is not a language name")]
    [InlineData("<Dictionaries>\n<Dictionary Language=\"English\">\n</Dictionary>\n</Dictionaries>", "ChineseSimplified", "Default.xml:2: language 'English' does not match the folder 'ChineseSimplified'")]
    [InlineData("<Dictionaries>\n<Dictionary Language=\"English\" />\n<Dictionary Language=\"English\" />\n</Dictionaries>", null, "Default.xml:3: a second 'Dictionary' element (the first is on line 2); a source holds one language")]
    public void ASourceHoldsOneDictionaryOfItsLanguage(string xml, string? expectedLanguage, string error) =>
        Assert.Equal([error], DictionaryCompiler.Compile(xml, "Default.xml", expectedLanguage).Errors);

    [Fact]
    public void CompilingWritesOnlyChangedDictionariesAndFailsOnBadOnes()
    {
        string root = Directory.CreateTempSubdirectory("vdc-tests-").FullName;
        try
        {
            string english = Path.Combine(root, "Assets", "GameMain", "Localization", "English", "Dictionaries");
            string chinese = Path.Combine(root, "Assets", "GameMain", "Localization", "ChineseSimplified", "Dictionaries");
            Directory.CreateDirectory(english);
            Directory.CreateDirectory(chinese);
            File.WriteAllText(Path.Combine(english, "Default.xml"), Source("    <String Key=\"101\" Value=\"OK\" />"));
            // Both writers collect text over the two CompileAll calls below, so the later checks
            // search everything written so far.
            var output = new StringWriter();
            var error = new StringWriter();

            Assert.Equal(0, Program.Main(["compile-dictionaries", root]));
            Assert.Equal(Convert.FromHexString("0465024F4B"), File.ReadAllBytes(Path.Combine(english, "Default.bytes")));
            // Taken before the second run, so that an equal time afterwards shows the unchanged
            // file was not written again.
            DateTime written = File.GetLastWriteTimeUtc(Path.Combine(english, "Default.bytes"));
            Assert.Equal(0, DictionaryCompiler.CompileAll(root, output, error));
            Assert.Contains("Default.bytes (unchanged)", output.ToString());
            Assert.Equal(written, File.GetLastWriteTimeUtc(Path.Combine(english, "Default.bytes")));

            // Source defaults to English, which makes this file wrong for its ChineseSimplified
            // folder while the English one stays valid. That gives the count of 1 of 2.
            File.WriteAllText(Path.Combine(chinese, "Level1.xml"), Source("    <String Key=\"101\" Value=\"确定\" />"));
            Assert.Equal(1, DictionaryCompiler.CompileAll(root, output, error));
            Assert.Contains("Level1.xml:3: language 'English' does not match the folder 'ChineseSimplified'", error.ToString());
            Assert.Contains("1 of 2 dictionaries under", error.ToString());
            Assert.False(File.Exists(Path.Combine(chinese, "Level1.bytes")));

            // The command for a single file checks the folder language as well. The same source
            // compiles once it is moved to the root, which is not inside a language folder, and
            // the command has to create the missing out folder.
            Assert.Equal(1, Program.Main(["compile-dictionary", Path.Combine(chinese, "Level1.xml"), Path.Combine(root, "Level1.bytes")]));
            File.Move(Path.Combine(chinese, "Level1.xml"), Path.Combine(root, "Level1.xml"));
            Assert.Equal(0, Program.Main(["compile-dictionary", Path.Combine(root, "Level1.xml"), Path.Combine(root, "out", "Level1.bytes")]));
            // 08 counts the bytes that follow, 65 is key 101, and 06 is the length in UTF-8 bytes,
            // not characters: the two characters take three bytes each.
            Assert.Equal(Convert.FromHexString("086506E7A1AEE5AE9A"), File.ReadAllBytes(Path.Combine(root, "out", "Level1.bytes")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }

    /// <summary>
    /// Exit code 2 stands for missing arguments, 1 for a well-formed command whose source file does
    /// not exist.
    /// </summary>
    [Theory]
    [InlineData(2, "compile-dictionaries")]
    [InlineData(2, "compile-dictionary", "only-source.xml")]
    [InlineData(1, "compile-dictionary", "missing/Default.xml", "missing/Default.bytes")]
    public void CommandExitCodes(int expected, params string[] args) => Assert.Equal(expected, Program.Main(args));
}
