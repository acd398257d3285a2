using System.Text;
using Vantorel.Framework;
using Vantorel.Scripting;

namespace Vantorel;

/// <summary>The standard set-up of the scripts' environment: the host types scripts reach by name, and print to the log.</summary>
public static class ScriptBindings
{
    public static LuaEnv CreateEnvironment()
    {
        var env = new LuaEnv();

        // Modules come from the asset loader and the built-ins only, never from files or native libraries on disk.
        env.DoString("package.path = '' package.cpath = ''", "=setup");
        env.SetGlobal("print", (LuaCFunction)Print);
        env.RegisterType("GameEntry", typeof(GameEntry));
        env.RegisterType("LocalizationExtension", typeof(LocalizationExtension));
        env.RegisterType("SoundExtension", typeof(SoundExtension));
        env.RegisterType("UIExtension", typeof(UIExtension));
        env.RegisterType("QuilloForm", typeof(QuilloForm));
        env.RegisterType("UIEventExtension", typeof(UIEventExtension));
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
