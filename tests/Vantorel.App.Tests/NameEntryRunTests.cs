/*
 * Drives the app as a separate headless process through a text script of numbered frames and
 * checks what it prints. Each run writes its script into a data folder, and a folder used twice
 * makes the second run a later launch with the saved name. The replay helper puts the same name
 * entry in front of scripts written for the home screen and shifts their frames, so other tests
 * need not know about the form.
 */
using System.Globalization;
using System.Text;

namespace Vantorel.App.Tests;

/// <summary>The first launch asks for the detective's name: refused names say why, an accepted one is kept and greets the player.</summary>
public class NameEntryRunTests
{
    /// <summary>
    /// Refusals and acceptance share one run, because each later attempt depends on the field
    /// having been emptied and the form left open by the one before. A second process on the same
    /// folder then shows that the name was saved.
    /// </summary>
    [Fact]
    public void A_refused_name_is_cleared_and_explained_and_an_accepted_one_is_kept_for_the_next_launch()
    {
        string data = NewDataFolder();
        // Each attempt taps, types four frames later and presses Enter four frames after that. The
        // tap on the button at frame 140 comes with nothing typed since the last refusal, so it
        // yields the empty case only if the refused text was cleared.
        string input =
            "# the name field (450x900 pixels), tapped again after each refusal: a staff word, a name with a space, one too long, a good one\n" +
            $"{NameEntryReplay.FieldTapFrame} tap {NameEntryReplay.Field}\n" +
            "104 text Admin1\n108 key Enter\n" +
            $"112 tap {NameEntryReplay.Field}\n116 text 侦探 Ada\n120 key Enter\n" +
            $"124 tap {NameEntryReplay.Field}\n128 text Detective_Ada\n132 key Enter\n" +
            "# the confirm button on the emptied field, then a good name confirmed with the button\n140 tap 225 567\n" +
            $"146 tap {NameEntryReplay.Field}\n150 text 林默\n154 tap 225 567\n";
        (int code, string output) = Run(data, input, "--frames", "220");
        Assert.True(code == 0, output);
        string[] steps =
        [
            "name: word filter ready", "name: asked",
            "name: refused bad_word 'Admin1'", "name: refused invalid '侦探 Ada'", "name: refused too_long 'Detective_Ada'",
            "name: refused empty ''", "name: accepted '林默'", "guide step 1: spotlight open",
        ];
        AssertInOrder(output, steps);

        string reports = File.ReadAllText(Path.Combine(data, "Reports", "data-reports.jsonl"));
        Assert.Contains("\"key\":\"app_opened\"", reports, StringComparison.Ordinal);
        Assert.Contains("\"key\":\"name_accepted\"", reports, StringComparison.Ordinal);

        // The second launch greets the detective by name and does not ask again.
        (int again, string next) = Run(data, "# nothing to type\n", "--frames", "200");
        Assert.True(again == 0, next);
        Assert.Contains("launch #2", next, StringComparison.Ordinal);
        Assert.Contains("林默，栖木书店的苏砚正在等你。", next, StringComparison.Ordinal);
        Assert.DoesNotContain("name: asked", next, StringComparison.Ordinal);
        TempFolder.TryDelete(data);
    }

    [Theory]
    [InlineData("", "empty")]
    [InlineData("Ada😀", "invalid")]
    [InlineData("Adé", "invalid")]
    [InlineData("админ", "invalid")]
    [InlineData("客服小林", "bad_word")]
    [InlineData("Admin_7", "bad_word")]
    [InlineData("九个字的侦探名字啊", "too_long")]
    public void Names_the_rule_or_the_word_filter_refuses_keep_the_form_open(string name, string reason)
    {
        string data = NewDataFolder();
        // For the empty case the text line is left out altogether, so Enter at frame 108 confirms
        // an untouched field.
        string typed = name.Length == 0 ? "" : $"104 text {name}\n";
        string input = $"{NameEntryReplay.FieldTapFrame} tap {NameEntryReplay.Field}\n{typed}108 key Enter\n";
        (int code, string output) = Run(data, input, "--frames", "160");
        Assert.True(code == 0, output);
        // The space after the reason closes the word, so a longer reason that merely starts the
        // same way would not match.
        Assert.Contains($"name: refused {reason} ", output, StringComparison.Ordinal);
        Assert.DoesNotContain("name: accepted", output, StringComparison.Ordinal);
        Assert.DoesNotContain("guide step 1", output, StringComparison.Ordinal);
        TempFolder.TryDelete(data);
    }

    private static void AssertInOrder(string output, string[] steps)
    {
        // The search resumes behind the previous match, so steps may have other output between
        // them but cannot overlap or swap. A step listed twice would need two occurrences.
        int at = 0;
        foreach (string step in steps)
        {
            int found = output.IndexOf(step, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{step}' after the earlier steps in:\n{output}");
            at = found + step.Length;
        }
    }

    private static string NewDataFolder()
    {
        string data = Path.Combine(Path.GetTempPath(), "vantorel-name-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(data);
        return data;
    }

    /// <summary>
    /// The folder must exist before the call. The script file is overwritten on each run, while
    /// whatever else the app saved there stays for the next launch.
    /// </summary>
    private static (int Code, string Output) Run(string data, string input, params string[] args)
    {
        string file = Path.Combine(data, "input.txt");
        File.WriteAllText(file, input);
        return AppProcess.Run(["--headless", "--fixed-delta", "0.0166", "--data-dir", data, "--input", file, .. args]);
    }
}

/// <summary>Replays that begin on a first launch: the detective's name is entered before the rest of the script runs.</summary>
internal static class NameEntryReplay
{
    /// <summary>The frame the name field is tapped on (the form is open by then at 0.0166 s per frame).</summary>
    public const int FieldTapFrame = 100;

    /// <summary>The name field's centre in the default 450 x 900 window.</summary>
    public const string Field = "225 430";

    /// <summary>Frames the name entry adds before the home screen's guide.</summary>
    public const int Frames = 110;

    /// <summary>The script with the name entered first and every later action (and "--frames") moved by <see cref="Frames"/>.</summary>
    public static (string Input, string[] Args) After(string input, string[] args)
    {
        var text = new StringBuilder();
        text.Append("# the detective's name\n")
            .Append(CultureInfo.InvariantCulture, $"{FieldTapFrame} tap {Field}\n{FieldTapFrame + 4} text Ada\n{FieldTapFrame + 8} key Enter\n");
        foreach (string line in input.Split('\n'))
        {
            // Splitting at the first space separates the frame from the action: "220 tap 77 390"
            // becomes "330 tap 77 390". Comments and blank lines have no leading number and pass
            // through unchanged, and NumberStyles.None also leaves signed numbers alone.
            string[] parts = line.Split(' ', 2);
            text.Append(parts.Length == 2 && int.TryParse(parts[0], NumberStyles.None, CultureInfo.InvariantCulture, out int frame)
                ? string.Create(CultureInfo.InvariantCulture, $"{frame + Frames} {parts[1]}")
                : line).Append('\n');
        }

        // Working on a copy keeps the caller's array as it was.
        string[] moved = (string[])args.Clone();
        int at = Array.IndexOf(moved, "--frames");
        // The run is lengthened by the same amount as the script, so "600" becomes "710" and the
        // last actions keep their distance from the end. Without the option, or with no value
        // behind it, the arguments stay as they are.
        if (at >= 0 && at + 1 < moved.Length)
        {
            moved[at + 1] = (int.Parse(moved[at + 1], CultureInfo.InvariantCulture) + Frames).ToString(CultureInfo.InvariantCulture);
        }

        return (text.ToString(), moved);
    }
}
