using Vantorel.Framework;

namespace Vantorel.Tools;

/// <summary>The end of every compile command: report the errors, or write the output when it changed.</summary>
internal static class CompiledAssetWriter
{
    /// <summary>Writes the errors to <paramref name="error"/>, or the output and a line naming it to <paramref name="output"/>.</summary>
    public static CompileOutcome Finish(bool succeeded, IEnumerable<string> errors, byte[] bytes, string target, string summary, TextWriter output, TextWriter error)
    {
        if (!succeeded)
        {
            foreach (string line in errors)
            {
                error.WriteLine(line);
            }

            return CompileOutcome.Failed;
        }

        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
        {
            output.WriteLine(Text.Format("{0} -> {1} (unchanged)", summary, target));
            return CompileOutcome.Unchanged;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        File.WriteAllBytes(target, bytes);
        output.WriteLine(Text.Format("{0} -> {1}", summary, target));
        return CompileOutcome.Written;
    }

    /// <summary>The exit code of a command that compiled one source.</summary>
    public static int ExitCodeOf(CompileOutcome outcome) => outcome == CompileOutcome.Failed ? 1 : 0;

    /// <summary>
    /// Ends a command that compiled every source of a folder: the count of failures on <paramref name="error"/>,
    /// or what was compiled on <paramref name="output"/>. Returns the exit code.
    /// </summary>
    public static int FinishAll(IReadOnlyList<CompileOutcome> outcomes, int itemCount, string kind, string itemKind, string folder, TextWriter output, TextWriter error)
    {
        int failed = outcomes.Count(o => o == CompileOutcome.Failed);
        if (failed > 0)
        {
            error.WriteLine(Text.Format("{0} of {1} {2} under '{3}' have errors.", failed, outcomes.Count, kind, folder));
            return 1;
        }

        int written = outcomes.Count(o => o == CompileOutcome.Written);
        output.WriteLine(Text.Format(
            "Compiled {0} {1} ({2} {3}) under '{4}': {5} written, {6} unchanged.",
            outcomes.Count, kind, itemCount, itemKind, folder, written, outcomes.Count - written));
        return 0;
    }
}
