using System.Text;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>
/// The standard set-up of the scripts' environment: the sandboxed Lua state with every published host type
/// (generated bindings), print and the state's warnings written to the log.
/// </summary>
public static class ScriptBindings
{
    public static LuaEnv CreateEnvironment(LuaEnvOptions? options = null)
    {
        var env = new LuaEnv(options ?? new LuaEnvOptions()) { Warning = message => Log.Warning("Lua: {0}", message) };
        env.SetGlobal("print", (LuaCFunction)Print);
        return env;
    }

    /// <summary>Lua's print, written to the framework log at level info; arguments are joined by tabs as Lua does.</summary>
    private static int Print(LuaStack L)
    {
        int top = L.Top;
        var line = new StringBuilder();
        for (int i = 1; i <= top; i++)
        {
            if (i > 1)
            {
                line.Append('\t');
            }

            line.Append(Describe(L, i));
        }

        Log.Info(line.ToString());
        return 0;
    }

    private static string Describe(LuaStack L, int index) => L.TypeOf(index) switch
    {
        LuaValueType.Nil or LuaValueType.None => "nil",
        LuaValueType.Boolean => L.ToBoolean(index) ? "true" : "false",
        LuaValueType.Number => L.IsInteger(index)
            ? L.ToInteger(index).ToString(System.Globalization.CultureInfo.InvariantCulture)
            : L.ToNumber(index).ToString("G14", System.Globalization.CultureInfo.InvariantCulture),
        LuaValueType.String => L.ToString(index) ?? string.Empty,
        _ => L.ToObject(index)?.ToString() ?? L.TypeOf(index).ToString().ToLowerInvariant(),
    };
}
