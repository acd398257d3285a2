/*
 * Turns the Lua value in stack slot 1 into JSON text and pushes it as a Lua string, with
 * formatting flags taken from an optional table in slot 2. Encode resets the state and calls
 * WriteValue, which dispatches on the Lua type; WriteTable chooses between array and object form,
 * and both forms call WriteValue for their contents. Output gathers in m_Buffer through Append,
 * AppendByte and Reserve, with m_Length as the end of the written part. m_Path and m_Depth track
 * the open tables for the cycle check, the nesting limit and the indentation. The state lives in
 * fields, so an instance handles one Encode at a time.
 */
using System.Buffers;
using System.Globalization;
using System.Text.Unicode;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Json;

/// <summary>Writes a Lua value as UTF-8 JSON into a reusable buffer, reading the value with raw API calls only.</summary>
internal sealed unsafe class JsonEncoder
{
    /// <summary>
    /// In bytes; a buffer that grew past this is replaced by a small one after the call.
    /// </summary>
    private const int ShrinkAbove = 1 << 20;

    /// <summary>Bytes that end a plain run inside a JSON string: control characters, '"' and '\\'.</summary>
    internal static readonly SearchValues<byte> s_ControlQuoteBackslash =
        SearchValues.Create([.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\']);

    /// <summary>
    /// Registry references of the two metatables that mark a table as array or object.
    /// </summary>
    private readonly int m_ArrayMeta;
    private readonly int m_ObjectMeta;
    private byte[] m_Buffer = new byte[4096];
    private int m_Length;
    /// <summary>
    /// Identities of the tables being written, outermost first; only the first m_Depth entries
    /// count.
    /// </summary>
    private nint[] m_Path = new nint[16];
    private int m_Depth;
    private nint m_L;
    private bool m_Pretty;
    private bool m_SortKeys;

    public JsonEncoder(int arrayMeta, int objectMeta)
    {
        m_ArrayMeta = arrayMeta;
        m_ObjectMeta = objectMeta;
    }

    public int Encode(LuaStack L)
    {
        m_L = L.Handle;
        if (lua_gettop(m_L) < 1)
        {
            Fail("value expected");
        }

        ReadOptions();
        // Reset here and not at the end, because a call that fails inside nested tables leaves
        // m_Depth above zero.
        m_Length = 0;
        m_Depth = 0;
        try
        {
            WriteValue(1);
            PushBytes(m_L, new ReadOnlySpan<byte>(m_Buffer, 0, m_Length));
        }
        finally
        {
            if (m_Buffer.Length > ShrinkAbove)
            {
                m_Buffer = new byte[4096];
            }

            m_L = 0;
        }
        return 1;
    }

    private void ReadOptions()
    {
        m_Pretty = false;
        m_SortKeys = false;
        int type = lua_type(m_L, 2);
        // Covers both an absent argument, whose type is below TNil, and an explicit nil.
        if (type <= TNil)
        {
            return;
        }

        if (type != TTable)
        {
            Fail($"options must be a table, got {TypeName(type)}");
        }

        lua_checkstack(m_L, 2);
        m_Pretty = RawFlag("pretty");
        m_SortKeys = RawFlag("sort_keys");
    }

    /// <summary>
    /// lua_rawget replaces the pushed name with its value. Lua truth applies: an absent field or
    /// false is off, anything else is on, even 0.
    /// </summary>
    private bool RawFlag(string name)
    {
        PushAscii(m_L, name);
        lua_rawget(m_L, 2);
        bool value = lua_toboolean(m_L, -1) != 0;
        Pop(m_L, 1);
        return value;
    }

    /// <summary>
    /// idx must be an absolute stack index, since the writers push values of their own. The stack
    /// height is the same afterwards.
    /// </summary>
    private void WriteValue(int idx)
    {
        switch (lua_type(m_L, idx))
        {
            case TNil:
                Append("null"u8);
                break;
            case TBoolean:
                Append(lua_toboolean(m_L, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case TNumber:
                WriteNumber(idx);
                break;
            case TString:
                WriteString(StringSpan(m_L, idx));
                break;
            // Only the null pointer, which the decoder pushes for JSON null, is accepted; other
            // light userdata fails below.
            case TLightUserData when lua_touserdata(m_L, idx) == 0:
                Append("null"u8);
                break;
            case TTable:
                WriteTable(idx);
                break;
            case var type:
                Fail($"cannot encode a {TypeName(type)} value");
                break;
        }
    }

    private void WriteNumber(int idx)
    {
        // 32 bytes hold the longest 64-bit integer (20 characters) as well as the longest
        // round-trip double. Reserve does not move m_Length, so each branch adds what it wrote.
        Span<byte> dest = Reserve(32);
        if (lua_isinteger(m_L, idx) != 0)
        {
            lua_tointegerx(m_L, idx, null).TryFormat(dest, out int written, default, CultureInfo.InvariantCulture);
            m_Length += written;
            return;
        }
        double d = lua_tonumberx(m_L, idx, null);
        if (!double.IsFinite(d))
        {
            Fail("NaN and infinity cannot be encoded");
        }

        d.TryFormat(dest, out int n, "R", CultureInfo.InvariantCulture);
        // A float with a whole value is formatted without a point, so 1.0 would come out as 1 and
        // be decoded as an integer; ".0" keeps it a float. Text with an exponent already reads as
        // one.
        if (dest[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            dest[n++] = (byte)'.';
            dest[n++] = (byte)'0';
        }
        m_Length += n;
    }

    private void WriteString(ReadOnlySpan<byte> s)
    {
        if (!Utf8.IsValid(s))
        {
            Fail("string is not valid UTF-8");
        }

        AppendByte((byte)'"');
        while (true)
        {
            // Copies everything up to the next byte that needs an escape in one go, then continues
            // behind that byte.
            int i = s.IndexOfAny(s_ControlQuoteBackslash);
            if (i < 0)
            {
                Append(s);
                break;
            }
            Append(s[..i]);
            byte c = s[i];
            switch (c)
            {
                case (byte)'"': Append("\\\""u8); break;
                case (byte)'\\': Append("\\\\"u8); break;
                case (byte)'\b': Append("\\b"u8); break;
                case (byte)'\f': Append("\\f"u8); break;
                case (byte)'\n': Append("\\n"u8); break;
                case (byte)'\r': Append("\\r"u8); break;
                case (byte)'\t': Append("\\t"u8); break;
                default:
                    Span<byte> u = Reserve(6);
                    "\\u00"u8.CopyTo(u);
                    u[4] = Hex(c >> 4);
                    u[5] = Hex(c & 0xF);
                    m_Length += 6;
                    break;
            }
            s = s[(i + 1)..];
        }
        AppendByte((byte)'"');
    }

    private void WriteTable(int idx)
    {
        if (m_Depth >= RapidJsonModule.MaxDepth)
        {
            Fail("nesting too deep (more than 1000 levels)");
        }

        // Compared only with the tables open around this one. A table reached twice side by side
        // is no cycle and is written twice.
        nint self = lua_topointer(m_L, idx);
        for (int i = 0; i < m_Depth; i++)
        {
            if (m_Path[i] == self)
            {
                Fail("cycle detected in table");
            }
        }

        if (m_Depth == m_Path.Length)
        {
            Array.Resize(ref m_Path, m_Path.Length * 2);
        }

        // Four slots are the peak in MarkedKind: the metatable, the two registry metatables and
        // the name.
        if (lua_checkstack(m_L, 4) == 0)
        {
            Fail("Lua stack overflow");
        }

        m_Path[m_Depth++] = self;

        // A length of -1 selects the object form. A marked array takes its raw length, so it may
        // be empty and its other keys are not written; an unmarked table counts as an array only
        // if its keys prove it, so an empty one becomes {}.
        long length = MarkedKind(idx) switch
        {
            Kind.Array => (long)lua_rawlen(m_L, idx),
            Kind.Object => -1,
            _ => SequenceLength(idx),
        };
        if (length >= 0)
        {
            WriteArray(idx, length);
        }
        else
        {
            WriteObject(idx);
        }

        m_Depth--;
    }

    /// <summary>
    /// Auto means no mark was found and the keys decide.
    /// </summary>
    private enum Kind { Auto, Array, Object }

    /// <summary>
    /// Compares the metatable by identity with the two registered ones, then reads a "__jsontype"
    /// string from it. Other values of that field leave the kind at Auto.
    /// </summary>
    private Kind MarkedKind(int idx)
    {
        if (lua_getmetatable(m_L, idx) == 0)
        {
            return Kind.Auto;
        }

        int mt = lua_gettop(m_L);
        var kind = Kind.Auto;
        lua_rawgeti(m_L, RegistryIndex, m_ArrayMeta);
        if (lua_rawequal(m_L, mt, -1) != 0)
        {
            kind = Kind.Array;
        }
        else
        {
            lua_rawgeti(m_L, RegistryIndex, m_ObjectMeta);
            if (lua_rawequal(m_L, mt, -1) != 0)
            {
                kind = Kind.Object;
            }
            else
            {
                PushAscii(m_L, "__jsontype");
                if (lua_rawget(m_L, mt) == TString)
                {
                    ReadOnlySpan<byte> name = StringSpan(m_L, -1);
                    if (name.SequenceEqual("array"u8))
                    {
                        kind = Kind.Array;
                    }
                    else if (name.SequenceEqual("object"u8))
                    {
                        kind = Kind.Object;
                    }
                }
            }
        }
        // Removes the metatable and everything pushed above it, whichever branch ran.
        lua_settop(m_L, mt - 1);
        return kind;
    }

    /// <summary>n when the keys are exactly 1..n (n ≥ 1), otherwise -1.</summary>
    private long SequenceLength(int idx)
    {
        long count = 0, max = 0;
        lua_pushnil(m_L);
        while (lua_next(m_L, idx) != 0)
        {
            // Drops the value but keeps the key, which lua_next needs to find the following entry.
            Pop(m_L, 1);
            long key = lua_isinteger(m_L, -1) != 0 ? lua_tointegerx(m_L, -1, null) : 0;
            if (key < 1)
            {
                // Leaving the loop early means the key must be popped here; lua_next removes it
                // only at the end of the table.
                Pop(m_L, 1);
                return -1;
            }
            count++;
            if (key > max)
            {
                max = key;
            }
        }
        // Keys are distinct and at least 1, so n keys with maximum n must be 1 to n. Keys 1, 2 and
        // 4 give count 3 and max 4, hence an object.
        return count > 0 && count == max ? count : -1;
    }

    private void WriteArray(int idx, long length)
    {
        AppendByte((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1)
            {
                AppendByte((byte)',');
            }

            // m_Depth already includes this table, so elements are indented one level deeper than
            // the closing bracket.
            NewLine(m_Depth);
            // An empty position yields nil, which WriteValue writes as null, so later elements
            // keep their places.
            lua_rawgeti(m_L, idx, i);
            WriteValue(lua_gettop(m_L));
            Pop(m_L, 1);
        }
        // An empty array stays "[]" on one line, even in pretty mode.
        if (length > 0)
        {
            NewLine(m_Depth - 1);
        }

        AppendByte((byte)']');
    }

    private void WriteObject(int idx)
    {
        if (m_SortKeys)
        {
            WriteSortedObject(idx);
            return;
        }
        AppendByte((byte)'{');
        bool first = true;
        lua_pushnil(m_L);
        while (lua_next(m_L, idx) != 0)
        {
            // lua_next left the key just below the value. The key must stay unchanged and on the
            // stack for the next step, so only the value is popped.
            int value = lua_gettop(m_L);
            if (!first)
            {
                AppendByte((byte)',');
            }

            first = false;
            NewLine(m_Depth);
            WriteKey(value - 1);
            WriteValue(value);
            Pop(m_L, 1);
        }
        if (!first)
        {
            NewLine(m_Depth - 1);
        }

        AppendByte((byte)'}');
    }

    /// <summary>
    /// Collects the keys first, sorts them by bytes, then looks each value up again. Integer keys
    /// sort by their decimal text, so 10 comes before 2.
    /// </summary>
    private void WriteSortedObject(int idx)
    {
        var keys = new List<(byte[] Text, long Integer, bool IsInteger)>();
        lua_pushnil(m_L);
        while (lua_next(m_L, idx) != 0)
        {
            Pop(m_L, 1);
            if (lua_type(m_L, -1) == TString)
            {
                // Copied, because the key leaves the stack as the traversal moves on.
                keys.Add((StringSpan(m_L, -1).ToArray(), 0, false));
            }
            else
            {
                long key = IntegerKey(-1);
                keys.Add((System.Text.Encoding.ASCII.GetBytes(key.ToString(CultureInfo.InvariantCulture)), key, true));
            }
        }
        keys.Sort((a, b) => a.Text.AsSpan().SequenceCompareTo(b.Text));
        AppendByte((byte)'{');
        for (int i = 0; i < keys.Count; i++)
        {
            if (i > 0)
            {
                AppendByte((byte)',');
            }

            NewLine(m_Depth);
            var key = keys[i];
            WriteString(key.Text);
            AppendByte((byte)':');
            if (m_Pretty)
            {
                AppendByte((byte)' ');
            }

            // The lookup needs the key in its own type: integer 1 and string "1" are different
            // keys in Lua although their text is equal.
            if (key.IsInteger)
            {
                lua_pushinteger(m_L, key.Integer);
            }
            else
            {
                PushBytes(m_L, key.Text);
            }

            lua_rawget(m_L, idx);
            WriteValue(lua_gettop(m_L));
            Pop(m_L, 1);
        }
        if (keys.Count > 0)
        {
            NewLine(m_Depth - 1);
        }

        AppendByte((byte)'}');
    }

    private void WriteKey(int idx)
    {
        if (lua_type(m_L, idx) == TString)
        {
            WriteString(StringSpan(m_L, idx));
        }
        else
        {
            // JSON names are strings, so integer key 5 is written as "5". The 24 bytes reserved
            // below exceed the 20 characters of the longest value.
            long key = IntegerKey(idx);
            AppendByte((byte)'"');
            Span<byte> dest = Reserve(24);
            key.TryFormat(dest, out int n, default, CultureInfo.InvariantCulture);
            m_Length += n;
            AppendByte((byte)'"');
        }
        AppendByte((byte)':');
        if (m_Pretty)
        {
            AppendByte((byte)' ');
        }
    }

    /// <summary>
    /// Fails for floats, booleans and other key types. The key is read without converting it in
    /// place, which would confuse a running lua_next.
    /// </summary>
    private long IntegerKey(int idx)
    {
        int type = lua_type(m_L, idx);
        if (lua_isinteger(m_L, idx) == 0)
        {
            Fail($"table keys must be strings or integers, got {(type == TNumber ? "float" : TypeName(type))}");
        }

        return lua_tointegerx(m_L, idx, null);
    }

    /// <summary>
    /// Writes a line break and two spaces per level, so depth 2 takes 5 bytes; does nothing unless
    /// pretty output is on.
    /// </summary>
    private void NewLine(int depth)
    {
        if (!m_Pretty)
        {
            return;
        }

        Span<byte> dest = Reserve(1 + depth * 2);
        dest[0] = (byte)'\n';
        dest.Slice(1, depth * 2).Fill((byte)' ');
        m_Length += 1 + depth * 2;
    }

    private static byte Hex(int v) => (byte)(v < 10 ? '0' + v : 'a' + v - 10);

    private void AppendByte(byte b)
    {
        if (m_Length == m_Buffer.Length)
        {
            Grow(1);
        }

        m_Buffer[m_Length++] = b;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        m_Length += bytes.Length;
    }

    /// <summary>
    /// Returns exactly count free bytes after the written part. The caller must add what it used to
    /// m_Length, and use the span before anything else can grow the buffer, since growing replaces
    /// the array.
    /// </summary>
    private Span<byte> Reserve(int count)
    {
        if (m_Buffer.Length - m_Length < count)
        {
            Grow(count);
        }

        return m_Buffer.AsSpan(m_Length, count);
    }

    private void Grow(int count)
    {
        // Computed as long so that doubling cannot overflow int. With 4096 bytes full and 10000
        // requested, doubling gives 8192, so the needed 14096 is taken.
        long size = Math.Max((long)m_Buffer.Length * 2, (long)m_Length + count);
        if (size > Array.MaxLength)
        {
            Fail("output too large");
        }

        Array.Resize(ref m_Buffer, (int)size);
    }

    private static void Fail(string message) => throw new LuaScriptException("rapidjson.encode: " + message);
}
