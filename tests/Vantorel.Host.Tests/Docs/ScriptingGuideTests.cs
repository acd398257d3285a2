/*
 * Runs the walk-through section of docs/scripting.md as a test. The section is cut out of the
 * guide, its replay lines go to a temporary file, and TestGame starts with Apply as its asset edit
 * and that file as its input script. Apply decides what to do with a code block from the paragraph
 * before it and from its language tag, so the guide's wording is part of the contract. Edits to
 * the table and dictionary sources are repeated in their .bytes files. The outcome is judged from
 * the game's log.
 */
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Vantorel.Engine;
using Vantorel.Framework;

namespace Vantorel.Host.Tests.Docs;

/// <summary>
/// Follows the walk-through of docs/scripting.md on a copy of the demo assets, taking every file, row, text and
/// replay line from the guide's own code blocks, and checks that the log shows what the guide promises.
/// </summary>
public sealed partial class ScriptingGuideTests
{
    private const string AssetsPrefix = "assets/";

    [Fact]
    public void The_walk_through_opens_the_briefing_lists_the_apps_and_its_button_opens_the_phone()
    {
        string guide = File.ReadAllText(Path.Combine(DemoAssets.RepositoryRoot, "docs", "scripting.md"));
        // Both headings must exist, in this order: IndexOf gives -1 for a renamed one and the
        // range then throws, which fails the test before a game starts.
        string walk = guide[guide.IndexOf("## Walk-through", StringComparison.Ordinal)..guide.IndexOf("## Rich text", StringComparison.Ordinal)];
        string replay = TempFolder.Create("guide-input");
        string replayFile = Path.Combine(replay, "briefing-tap.txt");
        File.WriteAllText(replayFile, ReplayLines(walk));

        using var game = new TestGame(editAssets: root => Apply(walk, root), configure: o => o.InputScript = replayFile);
        game.RunUntil(() => game.Log.Has("form 1 opened through its init function"), maxFrames: 400, what: "the briefing's button opens the home screen");

        string[] expected =
        [
            "briefing: form 16 opened", "briefing: row 1 lists 微博", "briefing: row 8 lists 设置",
            "briefing: button tapped", "briefing: form closed", "form 1 opened through its init function",
        ];
        List<string> lines = [.. game.Log.Lines.Select(l => l.Message)];
        // Starting at -1 makes the first search begin at index 0. Later searches begin just after
        // the previous hit, so a text that appears only earlier in the log counts as missing.
        // FindIndex then returns -1, which is not greater than "at".
        int at = -1;
        foreach (string text in expected)
        {
            int next = lines.FindIndex(at + 1, l => l.Contains(text, StringComparison.Ordinal));
            Assert.True(next > at, $"'{text}' missing or out of order. Log:{Environment.NewLine}{game.Log.Dump()}");
            at = next;
        }

        // The ordered list names rows 1 and 8; the exact count also rules out missing, repeated or
        // extra rows.
        Assert.Equal(8, game.Log.Count("briefing: row "));
        Assert.False(game.Log.Has(LogLevel.Warning, "Find ChildObject is Null"), game.Log.Dump());
        Assert.False(game.Log.Lines.Any(l => l.Level >= LogLevel.Error), game.Log.Dump());
    }

    /// <summary>Applies each step of the walk-through: created files, the appended table row, dictionary entries, the replaced line.</summary>
    private static void Apply(string walk, string assetRoot)
    {
        // Kept as a list because the replace step takes two blocks at once and moves the index
        // itself.
        List<Match> blocks = FencedBlock().Matches(walk).ToList();
        for (int i = 0; i < blocks.Count; i++)
        {
            string lang = blocks[i].Groups[1].Value;
            string body = blocks[i].Groups[2].Value;
            string lead = Lead(walk, blocks[i].Index);
            // Tested before the language tag, so a new file is written whole even when its block
            // is tagged sh or xml.
            if (lead.StartsWith("Create ", StringComparison.Ordinal))
            {
                string path = AssetPath(assetRoot, lead);
                Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                // The block pattern leaves out the line break before the closing fence, so it is
                // put back here.
                File.WriteAllText(path, body + "\n");
            }
            else if (lang == "sh")
            {
                Match append = PrintfAppend().Match(body);
                Assert.True(append.Success, "the table row is appended with printf '...' >> file");
                // Does the part of printf that the guide relies on: the two-character sequences \t
                // and \n become a real tab and line break.
                string row = append.Groups[1].Value.Replace("\\t", "\t", StringComparison.Ordinal).Replace("\\n", "\n", StringComparison.Ordinal);
                // The path in the command starts at the repository root, while assetRoot already
                // stands for the assets folder, so the prefix is cut off by its length.
                string table = Path.Combine(assetRoot, append.Groups[2].Value[AssetsPrefix.Length..]);
                File.AppendAllText(table, row);
                // Must follow the append, because the compile reads the source file again from
                // disk.
                CompileUIFormTable(table);
            }
            else if (lang == "xml")
            {
                string path = AssetPath(assetRoot, lead);
                string text = File.ReadAllText(path);
                // New entries go in front of the first closing tag with this two-space indent.
                // Without such a tag the index is -1 and the slice below throws.
                int end = text.IndexOf("  </Dictionary>", StringComparison.Ordinal);
                File.WriteAllText(path, text[..end] + body + "\n" + text[end..]);
                AppendDictionaryRows(Path.ChangeExtension(path, ".bytes"), body);
            }
            else if (lead.Contains("replace the line", StringComparison.Ordinal))
            {
                string path = AssetPath(assetRoot, lead);
                string text = File.ReadAllText(path);
                // string.Replace would change every occurrence, so the old line has to be found
                // exactly once. It is escaped because it is literal text, not a pattern.
                Assert.Single(Regex.Matches(text, Regex.Escape(body + "\n")));
                // The next block holds the replacement. Advancing i here also keeps the loop from
                // treating that block as a step of its own.
                File.WriteAllText(path, text.Replace(body + "\n", blocks[++i].Groups[2].Value + "\n", StringComparison.Ordinal));
            }
        }
    }

    /// <summary>The build's compile of the edited UIForm source into its .bytes: each data line as a 7-bit length and the row.</summary>
    private static void CompileUIFormTable(string source)
    {
        using var output = new MemoryStream();
        using var writer = new BinaryWriter(output);
        // One buffer serves all rows. The length prefix comes before the row, so a row has to be
        // written here first to learn its size.
        using var record = new MemoryStream();
        using var recordWriter = new BinaryWriter(record);
        foreach (DataTableFraming.TextRow line in DataTableFraming.EnumerateTextRows(File.ReadAllText(source)))
        {
            var row = new DRUIForm();
            row.ParseDataRow(line.Text, null);
            // Drops the previous row's bytes and brings the write position back to the start.
            record.SetLength(0);
            ((IDeclaredDataRow)row).WriteDataRow(recordWriter);
            // The writer must be flushed before Length is read, or the prefix could be too small.
            recordWriter.Flush();
            // Seven bits go into a byte, low bits first, with the top bit set while more follow: a
            // 200-byte row gets the prefix C8 01.
            writer.Write7BitEncodedInt(checked((int)record.Length));
            // GetBuffer returns the whole backing array, which can be longer than the row, so the
            // count limits the copy.
            writer.Write(record.GetBuffer(), 0, (int)record.Length);
        }

        writer.Flush();
        File.WriteAllBytes(Path.ChangeExtension(source, ".bytes"), output.ToArray());
    }

    /// <summary>
    /// Adds the guide's entries after the rows already compiled. The block may hold several String
    /// elements and so has no single root, which XElement.Parse requires; the Entries wrapper
    /// supplies one. Keys are cast to int, so a key that is not a number throws.
    /// </summary>
    private static void AppendDictionaryRows(string compiled, string entries)
    {
        XElement[] strings = [.. XElement.Parse("<Entries>" + entries + "</Entries>").Elements("String")];
        Assert.NotEmpty(strings);
        using FileStream file = File.Open(compiled, FileMode.Append);
        file.Write(DictionaryBytes.Rows([.. strings.Select(s => ((int)s.Attribute("Key")!, (string)s.Attribute("Value")!))]));
    }

    /// <summary>The replay file of step 6: the indented lines after "Save this as".</summary>
    private static string ReplayLines(string walk)
    {
        string after = walk[walk.IndexOf("Save this as", StringComparison.Ordinal)..];
        var lines = new StringBuilder();
        // Takes the first unbroken run of lines indented by four spaces and strips that indent. A
        // blank line ends the run, so the replay must not contain one.
        foreach (string line in after.Split('\n').SkipWhile(l => !l.StartsWith("    ", StringComparison.Ordinal)).TakeWhile(l => l.StartsWith("    ", StringComparison.Ordinal)))
        {
            lines.Append(line[4..]).Append('\n');
        }

        // Catches a guide whose first indented lines are something other than the replay, or that
        // has none.
        Assert.Contains(" tap ", lines.ToString(), StringComparison.Ordinal);
        return lines.ToString();
    }

    /// <summary>
    /// Returns the paragraph just before a block. Trimming removes the blank line above the fence,
    /// then the text after the last remaining blank line is kept: "Intro\n\nCreate
    /// `assets/a.txt`:\n\n" gives "Create `assets/a.txt`:".
    /// </summary>
    private static string Lead(string walk, int blockStart)
    {
        string before = walk[..blockStart].TrimEnd();
        int paragraph = before.LastIndexOf("\n\n", StringComparison.Ordinal);
        return paragraph < 0 ? before : before[(paragraph + 2)..];
    }

    /// <summary>
    /// Uses the first backticked assets path of the paragraph, so a step that mentions several
    /// files must name its target first.
    /// </summary>
    private static string AssetPath(string assetRoot, string lead)
    {
        Match path = AssetPathInLead().Match(lead);
        Assert.True(path.Success, $"no asset path in: {lead}");
        return Path.Combine(assetRoot, path.Groups[1].Value);
    }

    /// <summary>
    /// Group 1 is the language tag, which may be empty, and group 2 the body. Singleline lets the
    /// body span lines, and the lazy match stops at the first closing fence.
    /// </summary>
    [GeneratedRegex(@"```(\w*)\n(.*?)\n```", RegexOptions.Singleline)]
    private static partial Regex FencedBlock();

    [GeneratedRegex(@"`assets/([^`]+)`")]
    private static partial Regex AssetPathInLead();

    /// <summary>
    /// Without the Multiline option the anchors cover the whole block, so it must be a single
    /// command, with no single quote in the row and no space in the path.
    /// </summary>
    [GeneratedRegex(@"^printf '([^']*)' >> (\S+)$")]
    private static partial Regex PrintfAppend();
}
