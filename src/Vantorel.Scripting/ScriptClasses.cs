using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Vantorel.Scripting.Binding;
using Vantorel.Scripting.Interop;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting;

/// <summary>
/// The metatables of one Lua state for the published types: instance metatables (members chained to the nearest
/// published base type, extension methods merged in), class tables for static members, constructors and enums,
/// and the metatable of objects whose type is not published (they travel through scripts but show no members).
/// </summary>
internal sealed unsafe class ScriptClasses
{
    private readonly LuaEnv m_Env;
    private readonly Dictionary<Type, int> m_MetatableByRuntimeType = [];
    private readonly Dictionary<ScriptTypeBinding, (int Metatable, int Parts)> m_Built = [];
    private int m_InstanceBuilder;
    private int m_ClassBuilder;
    private int m_OpaqueMetatable = LuaEnv.NoRef;
    private int m_WrapperFactory = LuaEnv.NoRef;
    private readonly Dictionary<(int Arguments, int Results), int> m_WrapperMakers = [];

    private const int MaxFixedArguments = 12;
    private const int MaxFixedResults = 4;

    public ScriptClasses(LuaEnv env) => m_Env = env;

    /// <summary>Takes the two builder functions of the start-up script (on the stack at the given indexes).</summary>
    public void Initialize(nint L, int instanceBuilder, int classBuilder)
    {
        lua_pushvalue(L, instanceBuilder);
        m_InstanceBuilder = luaL_ref(L, RegistryIndex);
        lua_pushvalue(L, classBuilder);
        m_ClassBuilder = luaL_ref(L, RegistryIndex);
    }

    /// <summary>Takes the start-up script's maker of fixed-arity wrappers (on the stack at <paramref name="factory"/>).</summary>
    public void InitializeWrappers(nint L, int factory)
    {
        lua_pushvalue(L, factory);
        m_WrapperFactory = luaL_ref(L, RegistryIndex);
    }

    /// <summary>Publishes the class table of every registered type that has one as a global of its name.</summary>
    public void PublishGlobals(nint L)
    {
        foreach (ScriptTypeBinding binding in ScriptTypeRegistry.All)
        {
            if (binding.HasClassTable && binding.Kind != ScriptTypeKind.Value)
            {
                PushGlobalName(L, binding.Name);
                PushClassTable(L, binding);
                SetGlobal(L);
            }
        }
    }

    /// <summary>Pushes the class table of <paramref name="type"/>'s binding.</summary>
    public void PushClassTable(nint L, Type type)
    {
        ScriptTypeBinding binding = ScriptTypeRegistry.Find(type)
            ?? throw new ArgumentException($"{type} is not published to scripts (mark it [ScriptType] or export it).", nameof(type));
        PushClassTable(L, binding);
    }

    public void PushInstanceMetatable(nint L, Type runtimeType)
    {
        if (!m_MetatableByRuntimeType.TryGetValue(runtimeType, out int reference))
        {
            ScriptTypeBinding? binding = Resolve(runtimeType);
            reference = binding is null ? OpaqueMetatable(L) : Build(L, binding).Metatable;
            m_MetatableByRuntimeType[runtimeType] = reference;
        }

        lua_rawgeti(L, RegistryIndex, reference);
    }

    private (int Metatable, int Parts) Build(nint L, ScriptTypeBinding binding)
    {
        if (m_Built.TryGetValue(binding, out var built))
        {
            return built;
        }

        ScriptTypeBinding? baseBinding = binding.Type.BaseType is { } baseType ? Resolve(baseType) : null;
        int baseParts = baseBinding is null ? LuaEnv.NoRef : Build(L, baseBinding).Parts;

        int top = lua_gettop(L);
        lua_checkstack(L, 12);
        m_Env.PushHandler(L);
        lua_rawgeti(L, RegistryIndex, m_InstanceBuilder);
        PushStringRaw(L, binding.Name);
        int methods = PushTable(L);
        int getters = PushTable(L);
        int setters = PushTable(L);
        foreach (ScriptMemberBinding member in binding.Members)
        {
            if (member.IsStatic && member.ExtensionOf is null)
            {
                continue;
            }

            if (member.ExtensionOf is null)
            {
                AddMember(L, member, methods, getters, setters);
            }
        }

        // Extension methods of any published static class that extend exactly this type; one that shares its name
        // with a method of the type is tried when the type's own overloads do not fit the arguments.
        foreach (ScriptTypeBinding other in ScriptTypeRegistry.All)
        {
            foreach (ScriptMemberBinding member in other.Members)
            {
                if (member.ExtensionOf != binding.Type)
                {
                    continue;
                }

                delegate* unmanaged[Cdecl]<nint, int> own = FindInstanceMethod(binding, member.Name);
                if (own != null)
                {
                    PushCombined(L, (nint)own, (nint)member.Function);
                }
                else
                {
                    PushWrapped(L, member);
                }

                SetField(L, methods, member.Name);
            }
        }

        if (baseParts == LuaEnv.NoRef)
        {
            lua_pushnil(L);
        }
        else
        {
            lua_rawgeti(L, RegistryIndex, baseParts);
        }

        m_Env.PushEnvFunction(L, ObjectHandles.CollectFunction);
        m_Env.PushEnvFunction(L, &Describe);
        m_Env.PushEnvFunction(L, &Equal);
        m_Env.CallOrThrow(L, 8, 2, top + 1);
        int parts = luaL_ref(L, RegistryIndex);
        int metatable = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        built = (metatable, parts);
        m_Built[binding] = built;
        return built;
    }

    /// <summary>Puts a method into <paramref name="methods"/>, or a property's getter and setter into their tables.</summary>
    private void AddMember(nint L, ScriptMemberBinding member, int methods, int getters, int setters)
    {
        switch (member.Kind)
        {
            case ScriptMemberBindingKind.Method:
                PushWrapped(L, member);
                SetField(L, methods, member.Name);
                break;
            case ScriptMemberBindingKind.Property:
                m_Env.PushEnvFunction(L, member.Function);
                SetField(L, getters, member.Name);
                if (member.Setter != null)
                {
                    m_Env.PushEnvFunction(L, member.Setter);
                    SetField(L, setters, member.Name);
                }

                break;
        }
    }

    private void PushClassTable(nint L, ScriptTypeBinding binding)
    {
        lua_checkstack(L, 10);
        lua_newuserdatauv(L, 0, 0);
        int table = lua_gettop(L);
        m_Env.PushHandler(L);
        lua_rawgeti(L, RegistryIndex, m_ClassBuilder);
        PushStringRaw(L, binding.Name);
        int statics = PushTable(L);
        int getters = PushTable(L);
        int setters = PushTable(L);
        bool hasConstructor = false;
        foreach (ScriptMemberBinding member in binding.Members)
        {
            // The static form of an extension method comes as a plain static method as well.
            if (!member.IsStatic || member.ExtensionOf is not null)
            {
                continue;
            }

            if (member.Kind == ScriptMemberBindingKind.Constructor)
            {
                hasConstructor = true;
            }
            else
            {
                AddMember(L, member, statics, getters, setters);
            }
        }

        foreach (ScriptEnumValue value in binding.EnumValues)
        {
            lua_pushinteger(L, value.Value);
            SetField(L, statics, value.Name);
        }

        if (hasConstructor)
        {
            PushWrapped(L, Array.Find(binding.Members, m => m.Kind == ScriptMemberBindingKind.Constructor).Function);
        }
        else
        {
            lua_pushnil(L);
        }

        m_Env.CallOrThrow(L, 5, 1, table + 1);
        lua_setmetatable(L, table);
        lua_settop(L, table);
    }

    /// <summary>
    /// The binding scripts see for <paramref name="type"/>: its own or its nearest published base type's, none for a
    /// type marked [ScriptHidden].
    /// </summary>
    private static ScriptTypeBinding? Resolve(Type type) =>
        type.IsDefined(typeof(ScriptHiddenAttribute), inherit: false) ? null : ScriptTypeRegistry.Resolve(type);

    /// <summary>The instance method of that name on the type or its published bases, if any.</summary>
    private static delegate* unmanaged[Cdecl]<nint, int> FindInstanceMethod(ScriptTypeBinding? binding, string name)
    {
        for (; binding is not null; binding = binding.Type.BaseType is { } b ? Resolve(b) : null)
        {
            foreach (ScriptMemberBinding member in binding.Members)
            {
                if (!member.IsStatic && member.Kind == ScriptMemberBindingKind.Method && member.Name == name)
                {
                    return member.Function;
                }
            }
        }

        return null;
    }

    private void PushCombined(nint L, nint first, nint second)
    {
        m_Env.PushWrap(L);
        m_Env.PushEnvFunction(L, &Dispatch, first, second);
        if (PCall(L, 1, 1, 0) != 0)
        {
            throw new LuaScriptException(ErrorText(L, -1));
        }
    }

    /// <summary>Calls the first function (upvalue 2) and, when the arguments did not fit it, the second (upvalue 3).</summary>
    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Dispatch(nint L)
    {
        var first = (delegate* unmanaged[Cdecl]<nint, int>)lua_touserdata(L, LuaNative.UpvalueIndex(2));
        var second = (delegate* unmanaged[Cdecl]<nint, int>)lua_touserdata(L, LuaNative.UpvalueIndex(3));
        int top = lua_gettop(L);
        int results = first(L);
        if (results == 3 && lua_touserdata(L, -3) == Callbacks.ErrorMark && lua_touserdata(L, -1) == Callbacks.MismatchMark)
        {
            lua_settop(L, top);
            results = second(L);
        }

        return results;
    }

    private int OpaqueMetatable(nint L)
    {
        if (m_OpaqueMetatable != LuaEnv.NoRef)
        {
            return m_OpaqueMetatable;
        }

        int top = lua_gettop(L);
        lua_checkstack(L, 10);
        m_Env.PushHandler(L);
        lua_rawgeti(L, RegistryIndex, m_InstanceBuilder);
        PushAscii(L, "host object");
        PushTable(L);
        PushTable(L);
        PushTable(L);
        lua_pushnil(L);
        m_Env.PushEnvFunction(L, ObjectHandles.CollectFunction);
        m_Env.PushEnvFunction(L, &Describe);
        m_Env.PushEnvFunction(L, &Equal);
        m_Env.CallOrThrow(L, 8, 2, top + 1);
        Pop(L, 1);
        m_OpaqueMetatable = luaL_ref(L, RegistryIndex);
        lua_settop(L, top);
        return m_OpaqueMetatable;
    }

    private static int PushTable(nint L)
    {
        lua_createtable(L, 0, 0);
        return lua_gettop(L);
    }

    private void PushWrapped(nint L, ScriptMemberBinding member) => PushWrapped(L, member.Function, member.Arguments, member.Results);

    /// <summary>
    /// Pushes the error-raising Lua function that scripts call for a host C function. A known number of arguments
    /// and results gets a wrapper with exactly those (no varargs, the error check inline), the common case;
    /// anything else the general one.
    /// </summary>
    private void PushWrapped(nint L, delegate* unmanaged[Cdecl]<nint, int> function, int arguments = -1, int results = -1)
    {
        lua_checkstack(L, 4);
        if (arguments is >= 0 and <= MaxFixedArguments && results is >= 0 and <= MaxFixedResults)
        {
            lua_rawgeti(L, RegistryIndex, WrapperMaker(L, arguments, results));
        }
        else
        {
            m_Env.PushWrap(L);
        }

        m_Env.PushEnvFunction(L, function);
        if (PCall(L, 1, 1, 0) != 0)
        {
            throw new LuaScriptException(ErrorText(L, -1));
        }
    }

    private int WrapperMaker(nint L, int arguments, int results)
    {
        if (m_WrapperMakers.TryGetValue((arguments, results), out int reference))
        {
            return reference;
        }

        string parameters = string.Join(", ", Enumerable.Range(1, arguments).Select(i => "a" + i));
        string captured = string.Join(", ", Enumerable.Range(1, Math.Max(2, results)).Select(i => "r" + i));
        string returned = string.Join(", ", Enumerable.Range(1, results).Select(i => "r" + i));
        string source =
            "local MARK, error, raisers = ...\n" +
            "return function(raw)\n" +
            $"  local f = function({parameters})\n" +
            $"    local {captured} = raw({parameters})\n" +
            "    if r1 == MARK then error(r2, 2) end\n" +
            (results > 0 ? $"    return {returned}\n" : "") +
            "  end\n" +
            "  raisers[f] = true\n" +
            "  return f\n" +
            "end\n";
        int top = lua_gettop(L);
        lua_rawgeti(L, RegistryIndex, m_WrapperFactory);
        PushStringRaw(L, source);
        if (PCall(L, 1, 1, 0) != 0)
        {
            string error = ErrorText(L, -1);
            lua_settop(L, top);
            throw new InvalidOperationException("The wrapper maker failed: " + error);
        }

        reference = luaL_ref(L, RegistryIndex);
        m_WrapperMakers[(arguments, results)] = reference;
        return reference;
    }

    private static void SetField(nint L, int table, string name)
    {
        PushStringRaw(L, name);
        lua_rotate(L, -2, 1);
        lua_rawset(L, table);
    }

    /// <summary>Global names may be dotted ("Outer.Inner"): only the last part is used.</summary>
    private static void PushGlobalName(nint L, string name)
    {
        int dot = name.LastIndexOf('.');
        PushStringRaw(L, dot < 0 ? name : name[(dot + 1)..]);
    }

    private static void SetGlobal(nint L)
    {
        lua_rawgeti(L, RegistryIndex, RidxGlobals);
        lua_rotate(L, -3, 1);
        lua_rawset(L, -3);
        Pop(L, 1);
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Describe(nint L)
    {
        try
        {
            LuaEnv env = LuaEnv.FromUpvalue(L);
            string text = "host object";
            if (env.Objects.TryGet(L, 1, out object? value) && value is not null)
            {
                string name = ScriptNames.Of(value.GetType());
                string? own;
                try
                {
                    own = value.ToString();
                }
                catch (Exception)
                {
                    own = null;
                }

                text = own is null || own == value.GetType().ToString() ? name : name + ": " + own;
            }

            PushStringRaw(L, text);
            return 1;
        }
        catch
        {
            return 0;
        }
    }

    [UnmanagedCallersOnly(CallConvs = new[] { typeof(CallConvCdecl) })]
    private static int Equal(nint L)
    {
        try
        {
            LuaEnv env = LuaEnv.FromUpvalue(L);
            bool same = env.Objects.TryGet(L, 1, out object? a) && env.Objects.TryGet(L, 2, out object? b) && ReferenceEquals(a, b);
            lua_pushboolean(L, same ? 1 : 0);
            return 1;
        }
        catch
        {
            return 0;
        }
    }
}
