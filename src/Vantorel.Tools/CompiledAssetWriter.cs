using Vantorel.Framework;

namespace Vantorel.Tools;

/// <summary>The end of every compile command: report the errors, or write the output when it changed.</summary>
internal static class CompiledAssetWriter
{
    /// <returns>The exit code: 1 when there are errors, else 0.</returns>
    public static int Finish(bool succeeded, IEnumerable<string> errors, byte[] bytes, string target, string summary, TextWriter output, TextWriter error)
    {
        if (!succeeded)
        {
            foreach (string line in errors)
            {
                error.WriteLine(line);
            }

            return 1;
        }

        if (File.Exists(target) && File.ReadAllBytes(target).AsSpan().SequenceEqual(bytes))
        {
            return 0;
        }

        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(target))!);
        File.WriteAllBytes(target, bytes);
        output.WriteLine(Text.Format("{0} -> {1}", summary, target));
        return 0;
    }
}
