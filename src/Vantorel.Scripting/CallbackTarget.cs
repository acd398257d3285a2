using Vantorel.Scripting.Interop;

namespace Vantorel.Scripting;

/// <summary>
/// Managed code that Lua calls. Lua errors use longjmp, which must never cross managed frames (on Unix it
/// corrupts the runtime's frame chain), so managed callbacks never call lua_error: they return the private
/// error marker followed by a message, and a small Lua wrapper (see <see cref="BootScript"/>) raises it.
/// </summary>
internal abstract class CallbackTarget
{
    protected CallbackTarget(LuaEnv env) => Env = env;

    public LuaEnv Env { get; }

    /// <summary>Runs the callback; returns the number of results, or the result of <see cref="Callbacks.PushError"/>.</summary>
    public abstract int Invoke(nint L);
}
