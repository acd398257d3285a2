using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Json;

/// <summary>
/// Native JSON module for Lua: <c>env.AddBuildin(RapidJsonModule.Name, RapidJsonModule.Open)</c>, then
/// <c>local json = require("rapidjson")</c>.
/// <list type="bullet">
/// <item><c>encode(value [, { pretty = bool, sort_keys = bool }])</c> → JSON text.</item>
/// <item><c>decode(text)</c> → Lua value; arrays come back marked as arrays.</item>
/// <item><c>null</c> → sentinel for JSON null (a NULL light userdata), in both directions.</item>
/// <item><c>array([t])</c> / <c>object([t])</c> → marks (or creates) a table so it encodes as an array/object.</item>
/// </list>
/// A table is encoded as an array when its metatable has <c>__jsontype = "array"</c>, or when its keys are exactly
/// 1..n with n ≥ 1; otherwise as an object (integer keys become decimal strings, other non-string keys are errors).
/// Errors are raised as Lua errors; decode errors carry the byte offset.
/// </summary>
public static class RapidJsonModule
{
    public const string Name = "rapidjson";

    internal const int MaxDepth = 1000;

    public static int Open(LuaStack L)
    {
        var module = new Instance(L.Handle);
        L.NewTable(0, 5);
        L.PushFunction(module.Encode);
        L.SetField(-2, "encode");
        L.PushFunction(module.Decode);
        L.SetField(-2, "decode");
        L.PushFunction(module.MarkArray);
        L.SetField(-2, "array");
        L.PushFunction(module.MarkObject);
        L.SetField(-2, "object");
        lua_pushlightuserdata(L.Handle, 0);
        L.SetField(-2, "null");
        return 1;
    }

    /// <summary>
    /// Per-state module data: the shared array/object metatables and one idle encoder and decoder kept for their
    /// buffers. Each call takes its own encoder or decoder, because a finalizer run by an allocation inside a call
    /// may call the module again before the outer call is done.
    /// </summary>
    private sealed class Instance
    {
        private readonly int m_ArrayMeta;
        private readonly int m_ObjectMeta;
        private JsonEncoder? m_IdleEncoder;
        private JsonDecoder? m_IdleDecoder;

        public Instance(nint L)
        {
            m_ArrayMeta = CreateMarker(L, "array");
            m_ObjectMeta = CreateMarker(L, "object");
            m_IdleEncoder = new JsonEncoder(m_ArrayMeta, m_ObjectMeta);
            m_IdleDecoder = new JsonDecoder(m_ArrayMeta);
        }

        public int Encode(LuaStack L)
        {
            JsonEncoder encoder = m_IdleEncoder ?? new JsonEncoder(m_ArrayMeta, m_ObjectMeta);
            m_IdleEncoder = null;
            try
            {
                return encoder.Encode(L);
            }
            finally
            {
                m_IdleEncoder = encoder;
            }
        }

        public int Decode(LuaStack L)
        {
            JsonDecoder decoder = m_IdleDecoder ?? new JsonDecoder(m_ArrayMeta);
            m_IdleDecoder = null;
            try
            {
                return decoder.Decode(L);
            }
            finally
            {
                m_IdleDecoder = decoder;
            }
        }

        public int MarkArray(LuaStack L) => Mark(L, m_ArrayMeta, "array");

        public int MarkObject(LuaStack L) => Mark(L, m_ObjectMeta, "object");

        private static int Mark(LuaStack L, int meta, string what)
        {
            nint h = L.Handle;
            int type = lua_type(h, 1);
            if (type <= TNil)
            {
                lua_settop(h, 0);
                lua_createtable(h, 0, 0);
            }
            else if (type != TTable)
            {
                return L.Error($"rapidjson.{what}: table expected, got {TypeName(type)}");
            }
            lua_settop(h, 1);
            lua_rawgeti(h, RegistryIndex, meta);
            lua_setmetatable(h, 1);
            return 1;
        }

        private static int CreateMarker(nint L, string kind)
        {
            lua_createtable(L, 0, 1);
            PushAscii(L, "__jsontype");
            PushAscii(L, kind);
            lua_rawset(L, -3);
            return luaL_ref(L, RegistryIndex);
        }
    }
}
