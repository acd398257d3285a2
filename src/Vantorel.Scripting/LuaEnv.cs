using System.Collections.Concurrent;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using Vantorel.Scripting.Binding;
using Vantorel.Scripting.Interop;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

/// <summary>
/// Resolves a module for <c>require</c>. Receives the module name exactly as written in the script and may
/// rewrite it (the rewritten name becomes the chunk name, prefixed with '@'). Returns a buffer whose first
/// <paramref name="length"/> bytes hold the module source, or null when this loader does not know the module.
/// </summary>
public delegate byte[]? LuaLoader(ref string moduleName, out int length);

/// <summary>
/// A host function callable from Lua. Arguments are at stack indices 1..<see cref="LuaStack.Top"/>;
/// push the results and return their count, or return <see cref="LuaStack.Error"/>. Exceptions become Lua errors.
/// </summary>
public delegate int LuaCFunction(LuaStack L);

/// <summary>
/// One sandboxed Lua 5.4 state with the pure standard libraries, used from one thread (the creating thread is the
/// owner; wrappers released elsewhere are queued for <see cref="Tick"/>). Host objects reach scripts through the
/// generated bindings of <see cref="Binding.ScriptTypeRegistry"/>; registered callbacks keep the environment
/// alive, so it must be disposed to close the state.
/// </summary>
public sealed unsafe partial class LuaEnv : IDisposable
{
    internal const int NoRef = -2;

    private static readonly string[] s_Libraries = ["_G", "package", "coroutine", "table", "string", "math", "utf8", "os", "debug"];
    private static readonly string[] s_Openers =
        ["luaopen_base", "luaopen_package", "luaopen_coroutine", "luaopen_table", "luaopen_string", "luaopen_math", "luaopen_utf8", "luaopen_os", "luaopen_debug"];

    private readonly nint m_Main;
    private readonly int m_OwnerThread;
    private readonly ConcurrentQueue<int> m_Releases = new();
    private readonly LuaAllocator.State* m_Memory;
    private readonly GCHandle m_Self;
    private readonly LuaEnvOptions m_Options;
    private int m_HandlerRef;
    private int m_WrapRef;
    private int m_GetRef;
    private int m_SetRef;
    private int m_HandleMetaRef;
    private int m_HostCalls;
    private Exception? m_HostException;
    private string? m_HostExceptionMessage;
    private volatile bool m_Disposed;

    /// <summary>The thread Lua is currently running on: the main state, or a coroutine inside a callback.</summary>
    internal nint m_CurrentState;

    internal int m_CallbackDepth;

    public LuaEnv() : this(new LuaEnvOptions())
    {
    }

    public LuaEnv(LuaEnvOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentOutOfRangeException.ThrowIfLessThan(options.MemoryLimitBytes, 1L << 20, nameof(options));
        ArgumentOutOfRangeException.ThrowIfLessThan(options.CallTimeLimit, TimeSpan.FromMilliseconds(10), nameof(options));
        m_Options = options;
        m_Memory = LuaAllocator.Create(options.MemoryLimitBytes);
        m_Main = lua_newstate(LuaAllocator.Function, (nint)m_Memory);
        if (m_Main == 0)
        {
            LuaAllocator.Free(m_Memory);
            throw new OutOfMemoryException("Could not create a Lua state.");
        }

        m_Self = GCHandle.Alloc(this);
        m_CurrentState = m_Main;
        m_OwnerThread = Environment.CurrentManagedThreadId;
        Objects = new ObjectHandles(this);
        Values = new ScriptValues();
        Strings = new StringCache();
        Classes = new ScriptClasses(this);
        Guard = new RunawayGuard(m_Main, options.CallTimeLimit);
        nint L = m_Main;
        lua_atpanic(L, Callbacks.PanicPtr);
        try
        {
            OpenLibraries(L);
            Bootstrap(L);
            lua_rawgeti(L, RegistryIndex, RidxGlobals);
            Global = new LuaTable(this, luaL_ref(L, RegistryIndex), pinned: true);
            Classes.PublishGlobals(L);
        }
        catch
        {
            Close();
            throw;
        }
    }

    /// <summary>The environment of a C function pushed with <see cref="PushEnvFunction"/> (its upvalue 1).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    internal static LuaEnv FromUpvalue(nint L) =>
        (LuaEnv)GCHandle.FromIntPtr(lua_touserdata(L, UpvalueIndex(1))).Target!;

    internal ObjectHandles Objects { get; }

    internal ScriptValues Values { get; }

    internal StringCache Strings { get; }

    internal ScriptClasses Classes { get; }

    /// <summary>Receives warnings about scripts (a stopped runaway script, the memory limit reached).</summary>
    public Action<string>? Warning { get; set; }

    /// <summary>Bytes the Lua state holds now.</summary>
    public long MemoryUsed => m_Memory->Used;

    /// <summary>The number of host objects scripts hold.</summary>
    public int HostObjectCount => Objects.Count;

    private static void OpenLibraries(nint L)
    {
        nint library = NativeLibrary.Load("lua54", typeof(LuaEnv).Assembly, null);
        for (int i = 0; i < s_Libraries.Length; i++)
        {
            nint opener = NativeLibrary.GetExport(library, s_Openers[i]);
            byte[] name = Encoding.ASCII.GetBytes(s_Libraries[i] + "\0");
            fixed (byte* p = name)
            {
                luaL_requiref(L, p, opener, 1);
            }

            Pop(L, 1);
        }
    }

    /// <summary>Runs the start-up script: sandbox, guard, value types and the builders of host types.</summary>
    private void Bootstrap(nint L)
    {
        lua_createtable(L, 0, 1);
        PushAscii(L, "__gc");
        lua_pushcclosure(L, Callbacks.FreeHandlePtr, 0);
        lua_rawset(L, -3);
        m_HandleMetaRef = luaL_ref(L, RegistryIndex);
        Objects.Initialize(L);

        int top = lua_gettop(L);
        byte[] boot = Encoding.UTF8.GetBytes(BootScript.Source);
        if (LoadChunk(L, boot, boot.Length, BootScript.ChunkName) != 0)
        {
            throw new InvalidOperationException("Lua bootstrap failed to compile: " + ErrorText(L, -1));
        }

        lua_pushlightuserdata(L, Callbacks.ErrorMark);
        PushEnvFunction(L, &GuardTick);
        PushEnvFunction(L, RunawayGuard.PrepareFunction);
        PushEnvFunction(L, &GuardEnter);
        PushEnvFunction(L, &GuardLeave);
        if (PCall(L, 5, 8, 0) != 0)
        {
            throw new InvalidOperationException("Lua bootstrap failed: " + ErrorText(L, -1));
        }

        Classes.InitializeWrappers(L, lua_gettop(L));
        Pop(L, 1);
        Values.Initialize(L, lua_gettop(L));
        Pop(L, 1);
        Classes.Initialize(L, top + 5, top + 6);
        Pop(L, 2);
        m_SetRef = luaL_ref(L, RegistryIndex);
        m_GetRef = luaL_ref(L, RegistryIndex);
        m_HandlerRef = luaL_ref(L, RegistryIndex);
        m_WrapRef = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
    }

    internal RunawayGuard Guard { get; }

    /// <summary>guard_tick(): asked by the guard hook once the watchdog has switched it on.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GuardTick(nint L)
    {
        try
        {
            LuaEnv env = FromUpvalue(L);
            string? message = env.Guard.Tick(L);
            if (message is null)
            {
                return 0;
            }

            if (!env.m_GuardReported)
            {
                env.m_GuardReported = true;
                env.Warning?.Invoke(message);
            }

            PushStringRaw(L, message);
            return 1;
        }
        catch
        {
            return 0;
        }
    }

    private bool m_GuardReported;

    /// <summary>enter(thread): a coroutine starts running inside the current call.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GuardEnter(nint L)
    {
        try
        {
            FromUpvalue(L).Guard.Enter(lua_tothread(L, 1));
        }
        catch
        {
            // The guard then misses this coroutine; the script itself goes on.
        }

        return 0;
    }

    /// <summary>leave(...): the coroutine gave control back; returns its arguments unchanged.</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int GuardLeave(nint L)
    {
        try
        {
            FromUpvalue(L).Guard.Leave();
        }
        catch
        {
            // Nothing to undo.
        }

        return lua_gettop(L);
    }

    /// <summary>The globals table. Disposing it has no effect.</summary>
    public LuaTable Global { get; }

    public bool IsDisposed => m_Disposed;

    /// <summary>Compiles and runs <paramref name="chunk"/>; <paramref name="env"/>, when given, becomes its _ENV.</summary>
    public object?[] DoString(string chunk, string chunkName = "chunk", LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(chunk);
        int max = Encoding.UTF8.GetMaxByteCount(chunk.Length);
        byte[]? rented = null;
        Span<byte> buffer = max <= 4096 ? stackalloc byte[max] : (rented = System.Buffers.ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int length = Encoding.UTF8.GetBytes(chunk, buffer);
            fixed (byte* p = buffer)
            {
                return Execute(p, length, chunkName, env);
            }
        }
        finally
        {
            if (rented != null)
            {
                System.Buffers.ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    /// <summary>Compiles and runs the first <paramref name="length"/> bytes of <paramref name="buffer"/>.</summary>
    public object?[] DoBuffer(byte[] buffer, int length, string chunkName, LuaTable? env = null)
    {
        ArgumentNullException.ThrowIfNull(buffer);
        ArgumentOutOfRangeException.ThrowIfNegative(length);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(length, buffer.Length);
        fixed (byte* p = buffer)
        {
            return Execute(p, length, chunkName, env);
        }
    }

    public LuaTable NewTable()
    {
        nint L = EnterHost();
        lua_createtable(L, 0, 0);
        return new LuaTable(this, luaL_ref(L, RegistryIndex));
    }

    /// <summary>Appends a searcher to <c>package.searchers</c> that asks <paramref name="loader"/> for modules.</summary>
    public void AddLoader(LuaLoader loader)
    {
        ArgumentNullException.ThrowIfNull(loader);
        nint L = EnterHost();
        int top = lua_gettop(L);
        PushPackageField(L, "searchers");
        long count = (long)lua_rawlen(L, top + 1);
        PushCallback(L, new HostFunction(this, stack => SearchModule(stack, loader)), wrap: true);
        lua_rawseti(L, top + 1, count + 1);
        lua_settop(L, top);
    }

    /// <summary>Registers a native module in <c>package.preload</c>; <c>require(name)</c> runs the opener once.</summary>
    public void AddBuildin(string name, LuaCFunction opener)
    {
        ArgumentNullException.ThrowIfNull(name);
        ArgumentNullException.ThrowIfNull(opener);
        nint L = EnterHost();
        int top = lua_gettop(L);
        PushPackageField(L, "preload");
        PushStringRaw(L, name);
        PushCallback(L, new HostFunction(this, opener), wrap: true);
        lua_rawset(L, top + 1);
        lua_settop(L, top);
    }

    /// <summary>
    /// Publishes the class table of a published type (its static members, constructors or values) under another
    /// global name; every published type with a class table is already a global of its own name.
    /// </summary>
    public void RegisterType(string globalName, Type type)
    {
        ArgumentNullException.ThrowIfNull(globalName);
        ArgumentNullException.ThrowIfNull(type);
        nint L = EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushStringRaw(L, globalName);
        Classes.PushClassTable(L, type);
        lua_rawset(L, top + 1);
        lua_settop(L, top);
    }

    public void SetGlobal(string name, object? value) => Global.Set(name, value);

    public T? GetGlobal<T>(string name) => Global.Get<T>(name);

    /// <summary>
    /// Maintenance on the Lua thread: releases references dropped by finalized or cross-thread disposed
    /// wrappers and runs one incremental collection step, so host objects no script holds any more are let go.
    /// </summary>
    public void Tick()
    {
        if (m_Disposed)
        {
            return;
        }

        nint L = m_CurrentState;
        while (m_Releases.TryDequeue(out int reference))
        {
            luaL_unref(L, RegistryIndex, reference);
        }

        int depth = m_Memory->HostDepth;
        m_Memory->HostDepth = 1;
        lua_gc(L, GcStep, 0);
        m_Memory->HostDepth = depth;
    }

    public void Dispose()
    {
        if (m_Disposed)
        {
            return;
        }

        if (m_CallbackDepth > 0)
        {
            throw new InvalidOperationException("A Lua environment cannot be disposed from inside a Lua callback.");
        }

        Close();
    }

    private void Close()
    {
        Guard.Dispose();
        m_Disposed = true;
        m_Releases.Clear();
        m_Memory->HostDepth = 1;
        lua_close(m_Main);
        if (m_Self.IsAllocated)
        {
            m_Self.Free();
        }

        LuaAllocator.Free(m_Memory);
    }

    /// <summary>
    /// Registers a bare C function as a global, bypassing the error-safe trampoline. Only for measurements: the
    /// function must never raise a Lua error or throw.
    /// </summary>
    internal void SetRawFunction(string name, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        nint L = EnterHost();
        lua_checkstack(L, 3);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushStringRaw(L, name);
        lua_pushcclosure(L, function, 0);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    /// <summary>For measurements: a global C function with this environment as upvalue 1, optionally error-raising.</summary>
    internal void SetEnvFunction(string name, delegate* unmanaged[Cdecl]<nint, int> function, bool wrap)
    {
        nint L = EnterHost();
        lua_checkstack(L, 4);
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        PushStringRaw(L, name);
        if (wrap)
        {
            PushWrap(L);
        }

        PushEnvFunction(L, function);
        if (wrap && PCall(L, 1, 1, 0) != 0)
        {
            throw new LuaScriptException(ErrorText(L, -1));
        }

        lua_rawset(L, -3);
        Pop(L, 1);
    }

    /// <summary>Pushes a C function whose upvalue 1 is this environment (see <see cref="FromUpvalue"/>).</summary>
    internal void PushEnvFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> function)
    {
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(m_Self));
        lua_pushcclosure(L, function, 1);
    }

    /// <summary>Pushes a C function with this environment as upvalue 1 and two light userdata after it.</summary>
    internal void PushEnvFunction(nint L, delegate* unmanaged[Cdecl]<nint, int> function, nint second, nint third)
    {
        lua_checkstack(L, 3);
        lua_pushlightuserdata(L, GCHandle.ToIntPtr(m_Self));
        lua_pushlightuserdata(L, second);
        lua_pushlightuserdata(L, third);
        lua_pushcclosure(L, function, 3);
    }

    /// <summary>Pushes the start-up script's wrap function.</summary>
    internal void PushWrap(nint L) => lua_rawgeti(L, RegistryIndex, m_WrapRef);

    /// <summary>Host code runs on top of the Lua stack: the allocator must not fail (see <see cref="LuaAllocator"/>).</summary>
    internal void EnterHostCode() => m_Memory->HostDepth++;

    internal void LeaveHostCode() => m_Memory->HostDepth--;

    internal nint EnterHost()
    {
        ObjectDisposedException.ThrowIf(m_Disposed, this);
        return m_CurrentState;
    }

    /// <summary>Returns a reference to Lua; safe from any thread and from finalizers.</summary>
    internal void ReleaseReference(int reference, bool fromFinalizer)
    {
        if (m_Disposed || reference == NoRef)
        {
            return;
        }

        if (!fromFinalizer && Environment.CurrentManagedThreadId == m_OwnerThread)
        {
            luaL_unref(m_CurrentState, RegistryIndex, reference);
        }
        else
        {
            m_Releases.Enqueue(reference);
        }
    }

    internal int Ref(nint L, int idx)
    {
        lua_pushvalue(L, idx);
        return luaL_ref(L, RegistryIndex);
    }

    internal void PushHandler(nint L) => lua_rawgeti(L, RegistryIndex, m_HandlerRef);

    /// <summary>Calls the function below <paramref name="nargs"/> arguments; the message handler sits at <paramref name="handler"/>.</summary>
    internal void CallOrThrow(nint L, int nargs, int nresults, int handler)
    {
        int status = ProtectedCall(L, nargs, nresults, handler);
        if (status != 0)
        {
            var error = BuildError(L, -1, status);
            lua_settop(L, handler - 1);
            throw error;
        }
    }

    /// <summary>
    /// lua_pcall from host code: Lua may now fail allocations, and the outermost call from the host starts a new
    /// instruction budget.
    /// </summary>
    private int ProtectedCall(nint L, int nargs, int nresults, int handler)
    {
        bool outermost = m_HostCalls++ == 0;
        if (outermost)
        {
            m_GuardReported = false;
            Guard.BeginCall();
        }

        int depth = m_Memory->HostDepth;
        m_Memory->HostDepth = 0;
        try
        {
            return PCall(L, nargs, nresults, handler);
        }
        finally
        {
            m_Memory->HostDepth = depth;
            if (--m_HostCalls == 0)
            {
                Guard.EndCall();
            }
        }
    }

    /// <summary>Pushes t[k] for the table at <paramref name="table"/> and the key on top (which is replaced).</summary>
    internal void GetTable(nint L, int table)
    {
        if (lua_getmetatable(L, table) == 0)
        {
            lua_rawget(L, table);
            return;
        }
        Pop(L, 1);
        int key = lua_gettop(L);
        lua_checkstack(L, 4);
        PushHandler(L);
        lua_rawgeti(L, RegistryIndex, m_GetRef);
        lua_pushvalue(L, table);
        lua_pushvalue(L, key);
        CallOrThrow(L, 2, 1, key + 1);
        lua_copy(L, -1, key);
        lua_settop(L, key);
    }

    /// <summary>Performs t[k] = v for the table at <paramref name="table"/> with key and value on top (both popped).</summary>
    internal void SetTable(nint L, int table)
    {
        if (lua_getmetatable(L, table) == 0)
        {
            lua_rawset(L, table);
            return;
        }
        Pop(L, 1);
        int value = lua_gettop(L);
        lua_checkstack(L, 5);
        PushHandler(L);
        lua_rawgeti(L, RegistryIndex, m_SetRef);
        lua_pushvalue(L, table);
        lua_pushvalue(L, value - 1);
        lua_pushvalue(L, value);
        CallOrThrow(L, 3, 0, value + 1);
        lua_settop(L, value - 2);
    }

    /// <summary>Pushes a managed callback as a Lua function; with <paramref name="wrap"/> its error returns are raised.</summary>
    internal void PushCallback(nint L, CallbackTarget target, bool wrap)
    {
        lua_checkstack(L, 4);
        if (wrap)
        {
            lua_rawgeti(L, RegistryIndex, m_WrapRef);
        }

        nint* block = (nint*)lua_newuserdatauv(L, (nuint)sizeof(nint), 0);
        *block = 0;
        lua_rawgeti(L, RegistryIndex, m_HandleMetaRef);
        lua_setmetatable(L, -2);
        *block = GCHandle.ToIntPtr(GCHandle.Alloc(target));
        lua_pushcclosure(L, Callbacks.TrampolinePtr, 1);
        if (wrap && PCall(L, 1, 1, 0) != 0)
        {
            throw new LuaScriptException(ErrorText(L, -1));
        }
    }

    /// <summary>Remembers a host exception raised into Lua so it can become the inner exception if it reaches the host.</summary>
    internal string RecordHostException(Exception e)
    {
        if (e is System.Reflection.TargetInvocationException { InnerException: { } inner })
        {
            e = inner;
        }

        string message = Callbacks.Describe(e);
        m_HostException = e;
        m_HostExceptionMessage = message;
        return message;
    }

    private object?[] Execute(byte* data, int length, string chunkName, LuaTable? env)
    {
        ArgumentNullException.ThrowIfNull(chunkName);
        nint L = EnterHost();
        int top = lua_gettop(L);
        lua_checkstack(L, 4);
        PushHandler(L);
        if (LoadChunk(L, data, length, chunkName) != 0)
        {
            string message = ErrorText(L, -1);
            lua_settop(L, top);
            throw new LuaScriptException(message);
        }
        if (env != null)
        {
            env.Push(L, this);
            if (lua_setupvalue(L, -2, 1) == null)
            {
                Pop(L, 1);
            }
        }
        CallOrThrow(L, 0, MultRet, top + 1);
        return PopResults(L, top + 2, top);
    }

    /// <summary>Converts the values from <paramref name="first"/> to the top and resets the stack to <paramref name="resetTo"/>.</summary>
    internal object?[] PopResults(nint L, int first, int resetTo)
    {
        int last = lua_gettop(L);
        if (last < first)
        {
            lua_settop(L, resetTo);
            return Array.Empty<object?>();
        }
        var results = new object?[last - first + 1];
        for (int i = first; i <= last; i++)
        {
            results[i - first] = ToObject(L, i);
        }

        lua_settop(L, resetTo);
        return results;
    }

    private LuaScriptException BuildError(nint L, int idx, int status)
    {
        string text = ErrorText(L, idx);
        if (status == ErrMem && m_Memory->Refused != 0)
        {
            m_Memory->Refused = 0;
            text = $"the scripts passed their memory limit of {m_Options.MemoryLimitBytes / (1024 * 1024)} MB (not enough memory)";
            Warning?.Invoke(text);
        }
        else if (Guard.Tripped && (status == ErrErr || !text.Contains(Guard.Message, StringComparison.Ordinal)))
        {
            text = Guard.Message + (status == ErrErr ? "" : "\n" + text);
        }
        Exception? inner = null;
        if (m_HostException != null && m_HostExceptionMessage != null && text.Contains(m_HostExceptionMessage, StringComparison.Ordinal))
        {
            inner = m_HostException;
        }

        m_HostException = null;
        m_HostExceptionMessage = null;
        return new LuaScriptException(text, inner);
    }

    private void PushPackageField(nint L, string field)
    {
        PushAscii(L, "_LOADED");
        lua_rawget(L, RegistryIndex);
        PushAscii(L, "package");
        lua_rawget(L, -2);
        PushAscii(L, field);
        if (lua_type(L, -2) != TTable || lua_rawget(L, -2) != TTable)
        {
            throw new InvalidOperationException($"package.{field} is not a table");
        }

        lua_copy(L, -1, -3);
        Pop(L, 2);
    }

    private int SearchModule(LuaStack stack, LuaLoader loader)
    {
        string requested = stack.ToString(1) ?? "";
        string name = requested;
        byte[]? buffer;
        int length;
        try
        {
            buffer = loader(ref name, out length);
        }
        catch (Exception e)
        {
            return stack.Error($"error loading module '{requested}': {RecordHostException(e)}");
        }
        if (buffer is null)
        {
            stack.PushString($"no module '{requested}' from host loader");
            return 1;
        }
        if ((uint)length > (uint)buffer.Length)
        {
            return stack.Error($"error loading module '{requested}': loader returned length {length} for a buffer of {buffer.Length} bytes");
        }

        nint L = stack.Handle;
        lua_checkstack(L, 2);
        if (LoadChunk(L, buffer, length, "@" + name) != 0)
        {
            return stack.Error($"error loading module '{requested}' from host loader:\n\t{ErrorText(L, -1)}");
        }

        stack.PushString(name);
        return 2;
    }

}
