using Vantorel.Scripting;

namespace Vantorel.UI;

/// <summary>The stored script callbacks of the widget effects and media helpers: replaced ones are released, failing ones are logged.</summary>
internal static class ScriptCallback
{
    /// <summary>Stores <paramref name="callback"/> in <paramref name="slot"/>, releasing the one it replaces.</summary>
    public static void Replace(ref LuaFunction? slot, LuaFunction? callback)
    {
        if (!ReferenceEquals(slot, callback))
        {
            slot?.Dispose();
            slot = callback;
        }
    }

    /// <summary>Calls the callback if there is one; a script error is logged as "{what} failed: ..." and swallowed.</summary>
    public static void Invoke(LuaFunction? callback, string what)
    {
        try
        {
            callback?.Call();
        }
        catch (LuaScriptException e)
        {
            Log.Error("{0} failed: {1}", what, e.Message);
        }
    }

    /// <summary>Calls the callback, if there is one, with one argument; a script error is logged and swallowed.</summary>
    public static void InvokeWith(LuaFunction? callback, object argument)
    {
        if (callback is null)
        {
            return;
        }

        try
        {
            callback.Call(argument);
        }
        catch (LuaScriptException e)
        {
            Log.Error("Script function '{0}' failed: {1}", argument, e.Message);
        }
        catch (ObjectDisposedException)
        {
            // The environment has closed; nobody is listening any more.
        }
    }
}
