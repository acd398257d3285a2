/*
 * Checks that TableCompiler turns tab-separated text tables into the expected binary files and
 * reports bad input by file, line and column. One test recompiles the repository's own tables in
 * memory and compares them with the binaries stored beside them, so it fails when a source was
 * edited without a rebuild. The others use small inline tables, and the last runs the whole
 * command on a temporary folder, where it can write freely.
 */
using System.Text;
using Vantorel.Tools.DataTables;

namespace Vantorel.Tools.Tests;

public sealed class TableCompilerTests
{
    private static string RepositoryAssets => Vantorel.Engine.AssetRoots.RequireRepositoryAssets();

    [Fact]
    public void EveryCheckedInBinaryTableIsTheCompiledSource()
    {
        IReadOnlyList<string> sources = TableCompiler.FindSources(RepositoryAssets);
        foreach (string source in sources)
        {
            TableCompileResult result = TableCompiler.Compile(Path.GetFileNameWithoutExtension(source), File.ReadAllBytes(source), source);
            // Errors are asserted before the bytes, so a table that does not compile shows its
            // cell errors and not just a difference.
            Assert.True(result.Succeeded, string.Join(Environment.NewLine, result.Errors));
            string target = TableCompiler.TargetOf(source);
            Assert.True(File.Exists(target), $"{target} is missing; build Vantorel.Tools to compile it.");
            Assert.True(result.Bytes.AsSpan().SequenceEqual(File.ReadAllBytes(target)), $"{target} differs from its source; build Vantorel.Tools to recompile it.");
        }
    }

    [Fact]
    public void EveryBadCellIsReportedWithItsPosition()
    {
        // Lines count from 1 and include the header; columns count from 0, where column 0 is the
        // empty cell before the first tab. So 'x' is at 3:1 and 'low' at 3:4. The Notify row stops
        // after column 3, which leaves columns 4 and 5 missing.
        string text = "#\tId\t\tAssetName\tPriority\tVolume\n\t1\t\tClick\t0\t1\n\tx\t\tBack\tlow\t1\n\t3\t\tNotify\n\t1\t\tAgain\t0\t0.5\n";

        TableCompileResult result = TableCompiler.Compile("UISound", text, "UISound.txt");

        Assert.False(result.Succeeded);
        Assert.Equal(
            [
                "UISound.txt:3:1: expected int, got 'x'",
                "UISound.txt:3:4: expected int, got 'low'",
                "UISound.txt:4:4: expected int, got no column",
                "UISound.txt:4:5: expected float, got no column",
                "UISound.txt:5:1: repeated id '1' (first on line 2)",
            ],
            result.Errors);
    }

    /// <summary>
    /// The first name is refused for its form, the second is well formed but has no matching row
    /// type. A single error is expected in both cases.
    /// </summary>
    [Theory]
    [InlineData("Sound_Level_1", "Sound_Level_1.txt: table name 'Sound_Level_1' is invalid.")]
    [InlineData("Nothing", "Nothing.txt: there is no row type 'Vantorel.DRNothing' for table 'Nothing'.")]
    public void TablesThatNameNoRowTypeAreRefused(string tableName, string error) =>
        Assert.Equal([error], TableCompiler.Compile(tableName, "\t1", tableName + ".txt").Errors);

    [Fact]
    public void CompilingWritesOnlyChangedTablesAndFailsOnBadOnes()
    {
        string root = Directory.CreateTempSubdirectory("vtc-tests-").FullName;
        try
        {
            string folder = Path.Combine(root, "Assets", "GameMain", "DataTables", "Base");
            Directory.CreateDirectory(folder);
            File.WriteAllText(Path.Combine(folder, "Music.txt"), "\t1\t\tTheme\n\t2\t\tEnding\n");
            var output = new StringWriter();
            var error = new StringWriter();

            // This first run creates Music.bytes. The second run then finds the same content and
            // must report it as unchanged, so the order of the two calls matters.
            Assert.Equal(0, Program.Main(["compile-tables", root]));
            Assert.Equal(0, TableCompiler.CompileAll(root, output, error));
            Assert.Contains("Music.bytes (unchanged)", output.ToString());
            // The exact bytes are pinned, so a change to the binary format fails here even if the
            // compiler agrees with itself.
            Assert.Equal(Convert.FromHexString("0701055468656D65080206456E64696E67"), File.ReadAllBytes(Path.Combine(folder, "Music.bytes")));

            File.WriteAllText(Path.Combine(folder, "UIForm.txt"), "\t1\t\tHome\tDefault\tmaybe\tfalse\n", Encoding.UTF8);
            Assert.Equal(1, TableCompiler.CompileAll(root, output, error));
            Assert.Contains("UIForm.txt:1:5: expected bool, got 'maybe'", error.ToString());
            // A table with errors must leave no binary behind, as a later load could pick it up.
            Assert.False(File.Exists(Path.Combine(folder, "UIForm.bytes")));
        }
        finally
        {
            Directory.Delete(root, recursive: true);
        }
    }
}
