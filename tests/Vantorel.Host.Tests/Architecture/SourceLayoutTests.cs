/*
 * Scans the C# files under src with a regular expression, skips build output, and reports in a
 * single failure each file that declares more than one distinct type name.
 */
using System.Text.RegularExpressions;

namespace Vantorel.Host.Tests.Architecture;

/// <summary>Every source file under src/ declares one top-level type (its generic arities and delegates aside).</summary>
public sealed partial class SourceLayoutTests
{
    [Fact]
    public void Each_source_file_holds_one_top_level_type()
    {
        string src = Path.Combine(DemoAssets.RepositoryRoot, "src");
        var offenders = new List<string>();
        foreach (string file in Directory.EnumerateFiles(src, "*.cs", SearchOption.AllDirectories))
        {
            string relative = Path.GetRelativePath(src, file);
            if (relative.Split(Path.DirectorySeparatorChar).Any(part => part is "obj" or "bin"))
            {
                continue;
            }

            // Foo and Foo<T> both yield the name Foo and count once after Distinct.
            string[] names = TopLevelType().Matches(File.ReadAllText(file)).Select(m => m.Groups["name"].Value).Distinct().ToArray();
            if (names.Length > 1)
            {
                offenders.Add($"{relative}: {string.Join(", ", names)}");
            }
        }

        Assert.True(offenders.Count == 0, "Files with several top-level types:\n" + string.Join("\n", offenders));
    }

    /// <summary>
    /// The match must begin at the start of a line, so indented declarations such as nested types
    /// are not counted. Delegates are absent from the keywords.
    /// </summary>
    [GeneratedRegex(@"^(?:(?:public|internal|file|sealed|static|abstract|readonly|partial|ref|unsafe)\s+)*(?:class|struct|interface|enum|record(?:\s+(?:class|struct))?)\s+(?<name>\w+)", RegexOptions.Multiline)]
    private static partial Regex TopLevelType();
}
