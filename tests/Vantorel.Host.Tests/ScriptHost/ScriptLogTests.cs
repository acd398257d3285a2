/*
 * Runs a one-line script in a fresh Lua environment and checks that the log receives exactly one
 * line, with the expected level and text. The capture opens before the environment, so a line
 * logged during setup would fail the test too.
 */
using Vantorel.Engine;
using Vantorel.Scripting;

namespace Vantorel.Host.Tests;

public class ScriptLogTests
{
    /// <summary>
    /// Braces and percent signs must come through unformatted, nil becomes the text "nil", and
    /// print joins its arguments with a tab at Info level.
    /// </summary>
    [Theory]
    [InlineData("ScriptLog.Debug('alive {0}s at 100%')", LogLevel.Debug, "alive {0}s at 100%")]
    [InlineData("ScriptLog.Info('level ready')", LogLevel.Info, "level ready")]
    [InlineData("ScriptLog.Warning('table late')", LogLevel.Warning, "table late")]
    [InlineData("ScriptLog.Error(nil)", LogLevel.Error, "nil")]
    [InlineData("print('plain', 3)", LogLevel.Info, "plain\t3")]
    public void ScriptsWriteToTheLogAtTheLevelTheyChoose(string chunk, LogLevel level, string message)
    {
        using var log = new LogCapture();
        using LuaEnv env = ScriptBindings.CreateEnvironment();
        env.RegisterType("ScriptLog", typeof(ScriptLog));

        env.DoString(chunk);

        Assert.Equal([(level, message)], log.Lines);
    }
}
