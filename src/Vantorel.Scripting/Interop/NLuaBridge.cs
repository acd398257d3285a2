/*
 * Runs NLua's internal reflection routines on the current Lua stack and reports their failures as
 * return values. Static delegates bind the internals once, and each bridge keeps the translator
 * and metafunctions of one NLua instance. A metamethod call enters through NLuaEntry and reaches
 * Invoke, which wraps table and function arguments, runs the routine for its Op and passes the
 * outcome to Complete. There an NLua exception object becomes the error return, and host wrappers
 * become plain Lua values again. PushObject, PushType and GetObject serve the host directly,
 * outside that path.
 */
using System.Reflection;
using NLua;
using NLuaScriptException = NLua.Exceptions.LuaScriptException;
using KeraState = KeraLua.Lua;
using KeraFunction = KeraLua.LuaFunction;

namespace Vantorel.Scripting.Interop;

/// <summary>
/// NLua's reflection binding (member lookup, overload matching, conversions) with error-safe entry points.
/// NLua's own metamethods call lua_error from managed code, which longjmps over managed frames; here the same
/// inner NLua routines run behind our trampoline and errors travel back as the error marker instead.
/// The inner routines are internal to NLua, so they are bound once by reflection against the pinned version.
/// Lua tables and functions passed to host methods are handed over as <see cref="LuaTable"/> /
/// <see cref="LuaFunction"/>, so host code never sees NLua types.
/// </summary>
internal sealed class NLuaBridge
{
    /// <summary>
    /// Selects the routine in Invoke. Members without a case there are treated as binary operators,
    /// so a new one needs either its own case or a name in OperatorName, which throws otherwise.
    /// </summary>
    internal enum Op
    {
        GetMember,
        GetBaseMember,
        SetMember,
        GetClassMember,
        SetClassMember,
        Construct,
        CallMethod,
        CallDelegate,
        ToString,
        Add,
        Sub,
        Mul,
        Div,
        Mod,
        Unm,
        Eq,
        Lt,
        Le,
    }

    /// <summary>
    /// The getter is bound as an open delegate, so the Lua instance is passed as its argument. A
    /// failed bind in these static fields surfaces as a TypeInitializationException when the class
    /// is first used.
    /// </summary>
    private static readonly Func<Lua, ObjectTranslator> s_translator = Bind<Func<Lua, ObjectTranslator>>(
        typeof(Lua).GetProperty("Translator", BindingFlags.NonPublic | BindingFlags.Instance)?.GetMethod);

    /// <summary>
    /// Parameter types are given so that the lookup picks one exact overload of Push.
    /// </summary>
    private static readonly Action<ObjectTranslator, KeraState, object?> s_push =
        BindInstance<Action<ObjectTranslator, KeraState, object?>>(typeof(ObjectTranslator), "Push", typeof(KeraState), typeof(object));

    private static readonly Action<ObjectTranslator, KeraState, Type> s_pushType =
        BindInstance<Action<ObjectTranslator, KeraState, Type>>(typeof(ObjectTranslator), "PushType", typeof(KeraState), typeof(Type));

    private static readonly Func<ObjectTranslator, KeraState, int, object?> s_getNetObject =
        BindInstance<Func<ObjectTranslator, KeraState, int, object?>>(typeof(ObjectTranslator), "GetNetObject", typeof(KeraState), typeof(int));

    private static readonly Action<ObjectTranslator, KeraState> s_cleanFinalized =
        BindInstance<Action<ObjectTranslator, KeraState>>(typeof(ObjectTranslator), "CleanFinalizedReferences", typeof(KeraState));

    /// <summary>
    /// These routines share one shape: they take the metafunctions and the state, read their
    /// arguments from the stack and return how many results they pushed.
    /// </summary>
    private static readonly Func<MetaFunctions, KeraState, int> s_getMember = BindMeta("GetMethodInternal");
    private static readonly Func<MetaFunctions, KeraState, int> s_getBaseMember = BindMeta("GetBaseMethodInternal");
    private static readonly Func<MetaFunctions, KeraState, int> s_setMember = BindMeta("SetFieldOrPropertyInternal");
    private static readonly Func<MetaFunctions, KeraState, int> s_getClassMember = BindMeta("GetClassMethodInternal");
    private static readonly Func<MetaFunctions, KeraState, int> s_setClassMember = BindMeta("SetClassFieldOrPropertyInternal");
    private static readonly Func<MetaFunctions, KeraState, int> s_callDelegate = BindMeta("CallDelegateInternal");
    private static readonly Func<MetaFunctions, KeraState, int> s_construct = BindMeta("CallConstructorInternal");

    /// <summary>
    /// Static in NLua, so the delegate has no receiver; the operator is passed by its .NET method
    /// name.
    /// </summary>
    private static readonly Func<KeraState, string, ObjectTranslator, int> s_matchOperator =
        Bind<Func<KeraState, string, ObjectTranslator, int>>(typeof(MetaFunctions).GetMethod("MatchOperator",
            BindingFlags.NonPublic | BindingFlags.Static, new[] { typeof(KeraState), typeof(string), typeof(ObjectTranslator) }));

    private static readonly Func<KeraState, ObjectTranslator, int> s_unaryNegation =
        Bind<Func<KeraState, ObjectTranslator, int>>(typeof(MetaFunctions).GetMethod("UnaryNegationLua",
            BindingFlags.NonPublic | BindingFlags.Static, new[] { typeof(KeraState), typeof(ObjectTranslator) }));

    /// <summary>Metamethods NLua installs per reflected type, and the safe replacement for each.</summary>
    internal static readonly (string Key, Op Op)[] TypeMetamethods =
    {
        ("__newindex", Op.SetMember), ("__tostring", Op.ToString), ("__call", Op.CallDelegate),
        ("__add", Op.Add), ("__sub", Op.Sub), ("__mul", Op.Mul), ("__div", Op.Div), ("__mod", Op.Mod),
        ("__unm", Op.Unm), ("__eq", Op.Eq), ("__lt", Op.Lt), ("__le", Op.Le),
    };

    /// <summary>NLua globals that would let scripts load arbitrary assemblies and types; removed at startup.</summary>
    internal static readonly string[] RemovedGlobals =
    {
        "luanet", "get_object_member", "import_type", "load_assembly", "make_object", "free_object",
        "get_method_bysig", "get_constructor_bysig", "ctype", "enum",
    };

    private readonly LuaEnv _env;
    /// <summary>
    /// The wrapper of the main thread, reused by StateFor and by CollectFinalized.
    /// </summary>
    private readonly KeraState _main;
    private readonly ObjectTranslator _translator;
    private readonly MetaFunctions _meta;

    /// <summary>
    /// The translator has to be fetched first, because the metafunctions are read from it.
    /// </summary>
    public NLuaBridge(LuaEnv env, Lua nlua)
    {
        _env = env;
        _main = nlua.State;
        _translator = s_translator(nlua);
        _meta = _translator.MetaFunctionsInstance;
    }

    /// <summary>
    /// Coroutines have their own stacks, so NLua must work on the thread that made the call. The
    /// main thread reuses its existing wrapper, and other handles go through FromIntPtr.
    /// </summary>
    private KeraState StateFor(nint L) => L == _main.Handle ? _main : KeraState.FromIntPtr(L);

    /// <summary>Pushes a host object through NLua and makes its type's metatable error-safe.</summary>
    public void PushObject(nint L, object value)
    {
        s_push(_translator, StateFor(L), value);
        // Has to follow the push: NLua may just have created the metatable for a type it had not
        // seen, with its own metamethods in it.
        _env.EnsureSafeMetatable(L, -1);
    }

    public void PushType(nint L, Type type) => s_pushType(_translator, StateFor(L), type);

    /// <summary>The host object behind an NLua userdata, or null for any other value.</summary>
    public object? GetObject(nint L, int idx) =>
        LuaNative.lua_type(L, idx) == LuaNative.TUserData ? s_getNetObject(_translator, StateFor(L), idx) : null;

    /// <summary>
    /// Works on the Lua state from outside any call, so it must run where the state may be used:
    /// Lua states are not thread-safe.
    /// </summary>
    public void CollectFinalized() => s_cleanFinalized(_translator, _main);

    /// <summary>
    /// Expects the metamethod's arguments from slot 1 upwards and returns the number of results on
    /// top of the stack, or what PushError returns on failure.
    /// </summary>
    public int Invoke(Op op, nint L)
    {
        KeraState state = StateFor(L);
        // Taken before the routine runs, so that Complete can tell arguments from values pushed
        // afterwards.
        int before = LuaNative.lua_gettop(L);
        int results;
        switch (op)
        {
            case Op.GetMember:
                results = s_getMember(_meta, state);
                break;
            case Op.GetBaseMember:
                results = s_getBaseMember(_meta, state);
                break;
            case Op.SetMember:
                // For an assignment the slots are object, key and value, so only slot 3 can need a
                // wrapper.
                ConvertArguments(L, 3, 3);
                results = s_setMember(_meta, state);
                break;
            case Op.GetClassMember:
                results = s_getClassMember(_meta, state);
                break;
            case Op.SetClassMember:
                ConvertArguments(L, 3, 3);
                results = s_setClassMember(_meta, state);
                break;
            case Op.Construct:
                // Slot 1 is the value being called, so the arguments start at 2. With no arguments
                // the range is empty and nothing is converted.
                ConvertArguments(L, 2, before);
                results = s_construct(_meta, state);
                break;
            case Op.CallDelegate:
                ConvertArguments(L, 2, before);
                results = s_callDelegate(_meta, state);
                break;
            case Op.CallMethod:
                {
                    // The called userdata must hold a method delegate. This return skips Complete
                    // because the error is already in its final form.
                    if (GetObject(L, 1) is not KeraFunction method)
                        return Callbacks.PushError(L, "attempt to call an invalid method reference");
                    // The delegate expects its arguments from slot 1, so the method reference is
                    // taken out: [m, a, b] is rotated to [a, b, m], then popped to [a, b], and
                    // before drops from 3 to 2.
                    LuaNative.lua_rotate(L, 1, -1);
                    LuaNative.Pop(L, 1);
                    before--;
                    ConvertArguments(L, 1, before);
                    results = method(L);
                    break;
                }
            case Op.ToString:
                {
                    object? target = GetObject(L, 1);
                    // A target that cannot be resolved prints as "null". The result is already a
                    // plain string, so Complete is not needed.
                    LuaEnv.PushStringRaw(L, target?.ToString() ?? "null");
                    return 1;
                }
            case Op.Unm:
                // Negation has its own routine because the binary path looks for an operator that
                // takes two operands.
                results = s_unaryNegation(state, _translator);
                break;
            default:
                results = s_matchOperator(state, OperatorName(op), _translator);
                break;
        }
        return Complete(L, before, results);
    }

    /// <summary>
    /// Maps to the method names .NET gives overloaded operators. There is no entry for &gt; or
    /// &gt;=, since Lua evaluates a &gt; b as b &lt; a and a &gt;= b as b &lt;= a.
    /// </summary>
    private static string OperatorName(Op op) => op switch
    {
        Op.Add => "op_Addition",
        Op.Sub => "op_Subtraction",
        Op.Mul => "op_Multiply",
        Op.Div => "op_Division",
        Op.Mod => "op_Modulus",
        Op.Eq => "op_Equality",
        Op.Lt => "op_LessThan",
        Op.Le => "op_LessThanOrEqual",
        _ => throw new ArgumentOutOfRangeException(nameof(op)),
    };

    /// <summary>
    /// NLua reports failures by pushing its exception object; turn that into our error return. Results that
    /// are our own wrappers or byte arrays become plain Lua values, and new reflected types get safe metatables.
    /// </summary>
    private int Complete(nint L, int before, int results)
    {
        int top = LuaNative.lua_gettop(L);
        // Guards the index arithmetic below against a reported count larger than the stack.
        if (results > top) results = top;
        // Finds the first slot that may hold something new. With before = 2, top = 4 and results =
        // 2 the scan covers slots 3 and 4. With before = 3, top = 4 and results = 0 it covers slot
        // 4, so an exception pushed but not counted is still found. If the routine removed
        // arguments, leaving before = 3, top = 2 and results = 1, it starts at slot 2.
        int first = Math.Max(1, Math.Min(before, top - results) + 1);
        for (int i = first; i <= top; i++)
        {
            if (LuaNative.lua_type(L, i) == LuaNative.TUserData && GetObject(L, i) is NLuaScriptException error)
            {
                // An inner exception comes from the host member that was called, so it is recorded
                // in the environment, which supplies the message; otherwise NLua's own text is
                // used.
                string message = error.InnerException is { } inner ? _env.RecordHostException(inner) : error.Message;
                return Callbacks.PushError(L, message);
            }
        }
        // Runs after the error scan and covers just the returned values, the top results slots.
        for (int i = top - results + 1; i <= top; i++)
        {
            if (LuaNative.lua_type(L, i) != LuaNative.TUserData) continue;
            object? value = GetObject(L, i);
            if (value is LuaTable or LuaFunction or byte[])
            {
                // Pushes the plain value, copies it over the userdata and pops the spare, so the
                // positions and the count of results stay the same.
                _env.PushValue(L, value);
                LuaNative.lua_copy(L, -1, i);
                LuaNative.Pop(L, 1);
            }
            else if (value != null)
            {
                // A returned object may be the first of its type, so its metatable is treated as
                // in PushObject.
                _env.EnsureSafeMetatable(L, i);
            }
        }
        return results;
    }

    /// <summary>Replaces Lua tables and functions in the argument range with our wrappers, pushed as host objects.</summary>
    private void ConvertArguments(nint L, int from, int to)
    {
        // Both bounds are inclusive. Replacing in place keeps the stack height, so to stays valid
        // during the loop and NLua sees the arguments at their usual positions.
        for (int i = from; i <= to; i++)
        {
            int type = LuaNative.lua_type(L, i);
            if (type != LuaNative.TTable && type != LuaNative.TFunction) continue;
            // The userdata pushed here holds a LuaTable or LuaFunction, which lets NLua match it
            // against host parameters of those types. Other kinds of value are left for NLua to
            // convert.
            object wrapper = _env.ToObject(L, i)!;
            s_push(_translator, StateFor(L), wrapper);
            LuaNative.lua_copy(L, -1, i);
            LuaNative.Pop(L, 1);
        }
    }

    private static Func<MetaFunctions, KeraState, int> BindMeta(string name) =>
        BindInstance<Func<MetaFunctions, KeraState, int>>(typeof(MetaFunctions), name, typeof(KeraState));

    /// <summary>
    /// Instance methods become open delegates: the first parameter of T is the receiver, and
    /// parameters lists just the ones after it.
    /// </summary>
    private static T BindInstance<T>(Type owner, string name, params Type[] parameters) where T : Delegate =>
        Bind<T>(owner.GetMethod(name, BindingFlags.NonPublic | BindingFlags.Public | BindingFlags.Instance, parameters));

    /// <summary>
    /// A null method means that the lookup failed and gives the exception below. A method that is
    /// found but does not fit T makes CreateDelegate throw instead.
    /// </summary>
    private static T Bind<T>(MethodInfo? method) where T : Delegate =>
        method?.CreateDelegate<T>() ?? throw new InvalidOperationException(
            $"The NLua build in use does not match the binding layer (missing member for {typeof(T)}).");
}

/// <summary>An NLua metamethod routed through the trampoline.</summary>
internal sealed class NLuaEntry : CallbackTarget
{
    /// <summary>
    /// The operation is fixed per entry, so each metamethod needs an entry with its own Op.
    /// </summary>
    private readonly NLuaBridge.Op _op;

    public NLuaEntry(LuaEnv env, NLuaBridge.Op op) : base(env) => _op = op;

    /// <summary>
    /// L is the thread that triggered the metamethod, possibly a coroutine, and is passed on
    /// unchanged so that arguments and results use its stack.
    /// </summary>
    public override int Invoke(nint L) => Env.Bridge.Invoke(_op, L);
}
