/*
 * Moves text between .NET strings and the Lua stack as UTF-8 with explicit lengths, and loads
 * source text as chunks. Pushing and loading encode into a stack buffer when the worst case is
 * small and into a pooled array otherwise, which is returned in a finally block. ErrorText builds
 * on ReadString and TypeName to describe whatever value a failed call left behind.
 */
using System.Buffers;
using System.Text;

namespace Vantorel.Scripting.Interop;

/// <summary>Strings, chunks and error values on the Lua stack.</summary>
internal static unsafe partial class LuaNative
{
    public static void PushStringRaw(nint L, string s)
    {
        // The worst case is 3 * (length + 1) bytes: 340 characters give 1023 and use the stack,
        // 341 give 1026 and rent an array.
        int max = Encoding.UTF8.GetMaxByteCount(s.Length);
        if (max <= 1024)
        {
            byte* buffer = stackalloc byte[max];
            int n;
            fixed (char* c = s)
            {
                n = Encoding.UTF8.GetBytes(c, s.Length, buffer, max);
            }

            // Lua copies the bytes, so the buffer may die on return; the explicit length keeps
            // embedded zeros.
            lua_pushlstring(L, buffer, (nuint)n);
            return;
        }
        byte[] rented = ArrayPool<byte>.Shared.Rent(max);
        try
        {
            int n = Encoding.UTF8.GetBytes(s, rented);
            fixed (byte* p = rented)
            {
                lua_pushlstring(L, p, (nuint)n);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(rented);
        }
    }

    /// <summary>Reads a string value (numbers must be copied first: lua_tolstring converts in place).</summary>
    public static string ReadString(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        // A value that is neither string nor number reads as "". Bytes that are not valid UTF-8
        // become replacement characters, so binary data needs ReadBytes.
        return p == null ? "" : Encoding.UTF8.GetString(p, checked((int)len));
    }

    public static byte[] ReadBytes(nint L, int idx)
    {
        nuint len;
        byte* p = lua_tolstring(L, idx, &len);
        return p == null ? Array.Empty<byte>() : new ReadOnlySpan<byte>(p, checked((int)len)).ToArray();
    }

    public static int LoadChunk(nint L, byte[] data, int length, string chunkName)
    {
        fixed (byte* p = data)
        {
            return LoadChunk(L, p, length, chunkName);
        }
    }

    public static int LoadChunk(nint L, byte* data, int length, string chunkName)
    {
        // One extra byte holds the terminator, because Lua takes the chunk name as a C string.
        int max = Encoding.UTF8.GetMaxByteCount(chunkName.Length) + 1;
        byte[]? rented = null;
        Span<byte> name = max <= 512 ? stackalloc byte[max] : (rented = ArrayPool<byte>.Shared.Rent(max));
        try
        {
            int n = Encoding.UTF8.GetBytes(chunkName, name);
            name[n] = 0;
            byte empty = 0;
            byte* textOnly = stackalloc byte[] { (byte)'t', 0 };
            fixed (byte* pName = name)
            {
                // Pinning an empty array gives null, hence the stand-by pointer. Mode "t" makes
                // Lua reject precompiled chunks. The status is returned, with the compiled
                // function or the error message left on top of the stack.
                return luaL_loadbufferx(L, data == null ? &empty : data, (nuint)length, pName, textOnly);
            }
        }
        finally
        {
            if (rented != null)
            {
                ArrayPool<byte>.Shared.Return(rented);
            }
        }
    }

    public static string ErrorText(nint L, int idx)
    {
        int type = lua_type(L, idx);
        if (type == TString || type == TNumber)
        {
            // Reading a number as text converts its slot in place, so a copy is read and popped
            // and the caller's value keeps its type.
            lua_pushvalue(L, idx);
            string text = ReadString(L, -1);
            Pop(L, 1);
            return text;
        }
        return $"(error object is a {TypeName(type)} value)";
    }

    public static string TypeName(int type) => type switch
    {
        TNone => "no value",
        TNil => "nil",
        TBoolean => "boolean",
        TLightUserData or TUserData => "userdata",
        TNumber => "number",
        TString => "string",
        TTable => "table",
        TFunction => "function",
        TThread => "thread",
        _ => "unknown",
    };
}
