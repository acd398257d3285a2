using Vantorel.Scripting;

namespace Vantorel;

/// <summary>The script functions the media helpers keep: replaced ones are released, failing ones are logged.</summary>
internal static class ScriptCallbacks
{
    public static void Replace(ref LuaFunction? slot, LuaFunction? callback)
    {
        if (!ReferenceEquals(slot, callback))
        {
            slot?.Dispose();
            slot = callback;
        }
    }

    /// <summary>Calls the function, if there is one, with one argument; a script error is logged and swallowed.</summary>
    public static void Invoke(LuaFunction? callback, object argument)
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
