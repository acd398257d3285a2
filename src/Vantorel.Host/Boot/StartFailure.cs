using System.Text.RegularExpressions;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>Why the game could not start: what failed, the file and line when there is one, and the exit code it ends with.</summary>
public sealed partial record StartFailure(int ExitCode, string What, string? File = null, int Line = 0)
{
    /// <summary>What failed, then the file and line in brackets.</summary>
    public string Summary => File is null ? What : Line > 0 ? $"{What} ({File}, line {Line})" : $"{What} ({File})";

    /// <summary>The first failure reported since the current run began; later ones follow from it.</summary>
    internal static StartFailure? Current { get; private set; }

    /// <summary>Logs the failure as fatal and, when it is the first of the run, makes it the one the application shows.</summary>
    internal static void Report(StartFailure failure, Exception? exception = null)
    {
        Log.Fatal("The game could not start: {0}{1}", failure.Summary, exception is null ? "" : Environment.NewLine + exception);
        Current ??= failure;
    }

    internal static void ResetForNewRun() => Current = null;

    /// <summary>An asset the start needs is missing or unreadable.</summary>
    public static StartFailure MissingAsset(string what, string? file = null) => new(ExitCodes.MissingAssets, what, file);

    /// <summary>The launch script failed: the first "module:line:" of the Lua message names the file and line.</summary>
    public static StartFailure FromScript(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string message = exception is LuaScriptException lua ? lua.LuaMessage : exception.Message;
        string what = string.Join(" ", message.Split('\n', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries).Take(4));
        if (ChunkLine().Match(message) is { Success: true } at)
        {
            string error = message[(at.Index + at.Length)..].Split('\n')[0].Trim();
            return new(ExitCodes.ScriptFailure, $"The script '{at.Groups[1].Value}' failed: {error}", AssetUtility.GetLuaScriptAsset(at.Groups[1].Value),
                int.Parse(at.Groups[2].Value, System.Globalization.CultureInfo.InvariantCulture));
        }

        if (ModuleNotFound().Match(message) is { Success: true } missing)
        {
            return new(ExitCodes.ScriptFailure, $"The script module '{missing.Groups[1].Value}' was not found.", AssetUtility.GetLuaScriptAsset(missing.Groups[1].Value));
        }

        return new(ExitCodes.ScriptFailure, what);
    }

    [GeneratedRegex(@"(?<![\w\]""])([A-Za-z_][\w/.\-]*):(\d+):")]
    private static partial Regex ChunkLine();

    [GeneratedRegex(@"module '([^']+)' not found")]
    private static partial Regex ModuleNotFound();
}
