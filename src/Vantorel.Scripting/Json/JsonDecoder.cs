/*
 * Turns the JSON text in Lua stack slot 1 into one Lua value on top of the stack. Decode checks
 * the argument and its UTF-8, then ParseValue picks a parser by the first byte; ParseArray and
 * ParseObject call back into it for their contents. The parsers share one cursor, m_Pos, over the
 * bytes at m_P; a parsed value takes exactly one stack slot, and the cursor stops just after its
 * text. Syntax errors leave through Fail as a LuaScriptException. The cursor, handle and scratch
 * buffer are fields, so an instance handles one Decode at a time.
 */
using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Json;

/// <summary>
/// Parses UTF-8 JSON straight from the Lua string's memory and builds Lua values on the stack. Elements of a
/// container are collected on the stack and moved into a table created with the exact size; very long
/// containers are flushed in chunks.
/// </summary>
internal sealed unsafe class JsonDecoder
{
    /// <summary>
    /// Values one array level may leave on the Lua stack before FlushArray moves them into the
    /// table.
    /// </summary>
    private const int ArrayChunk = 64;
    /// <summary>
    /// Counted in pairs, so one object level holds up to 64 slots of keys and values.
    /// </summary>
    private const int ObjectChunk = 32;

    /// <summary>
    /// A byte below 0x20, a quote or a backslash ends a run; 0x7F and non-ASCII bytes stay inside
    /// it.
    /// </summary>
    private static readonly SearchValues<byte> s_StringStops = JsonEncoder.s_ControlQuoteBackslash;

    /// <summary>
    /// Registry reference of the metatable that ParseArray puts on its tables.
    /// </summary>
    private readonly int m_ArrayMeta;
    /// <summary>
    /// Holds the decoded text of strings that contain escapes; strings without them bypass it.
    /// </summary>
    private byte[] m_Scratch = new byte[256];
    private nint m_L;
    /// <summary>
    /// Points into the Lua string's own memory, so it is valid only while that string stays in slot
    /// 1.
    /// </summary>
    private byte* m_P;
    private int m_Length;
    /// <summary>
    /// Byte offset of the next unread byte, at most m_Length.
    /// </summary>
    private int m_Pos;

    public JsonDecoder(int arrayMeta) => m_ArrayMeta = arrayMeta;

    public int Decode(LuaStack L)
    {
        m_L = L.Handle;
        // Tested first because lua_tolstring would also accept a number and convert it in place.
        int type = lua_type(m_L, 1);
        if (type != TString)
        {
            throw new LuaScriptException($"rapidjson.decode: string expected, got {TypeName(type)}");
        }

        // Drops extra arguments but keeps the string in slot 1, which anchors the memory behind
        // m_P while tables are allocated.
        lua_settop(m_L, 1);
        nuint len;
        m_P = lua_tolstring(m_L, 1, &len);
        m_Length = checked((int)len);
        m_Pos = 0;
        try
        {
            // Checking the whole input once lets ParseString copy runs of bytes without looking at
            // their encoding.
            var input = new ReadOnlySpan<byte>(m_P, m_Length);
            if (!Utf8.IsValid(input))
            {
                Fail($"invalid UTF-8 at offset {FirstInvalidUtf8(input)}");
            }

            ParseValue(0);
            SkipWhitespace();
            if (m_Pos < m_Length)
            {
                Unexpected();
            }
        }
        finally
        {
            m_P = null;
            m_L = 0;
            // Otherwise one huge escaped string would keep its buffer alive as long as the
            // decoder.
            if (m_Scratch.Length > 1 << 20)
            {
                m_Scratch = new byte[256];
            }
        }
        return 1;
    }

    /// <summary>
    /// depth is the number of containers open around this value; the container parsers get it plus
    /// one and test that against the limit.
    /// </summary>
    private void ParseValue(int depth)
    {
        SkipWhitespace();
        if (m_Pos >= m_Length)
        {
            UnexpectedEnd();
        }

        switch (m_P[m_Pos])
        {
            case (byte)'{':
                ParseObject(depth + 1);
                break;
            case (byte)'[':
                ParseArray(depth + 1);
                break;
            case (byte)'"':
                ParseString();
                break;
            case (byte)'t':
                Literal("true"u8);
                lua_pushboolean(m_L, 1);
                break;
            case (byte)'f':
                Literal("false"u8);
                lua_pushboolean(m_L, 0);
                break;
            case (byte)'n':
                Literal("null"u8);
                // JSON null becomes a null light userdata, since a Lua nil would leave a hole in
                // an array and drop the key from an object.
                lua_pushlightuserdata(m_L, 0);
                break;
            case (byte)'-':
            case >= (byte)'0' and <= (byte)'9':
                ParseNumber();
                break;
            default:
                Unexpected();
                break;
        }
    }

    private void ParseArray(int depth)
    {
        // Nested containers recurse through ParseValue, so the depth is bounded before the call
        // stack can run out.
        if (depth > RapidJsonModule.MaxDepth)
        {
            Fail($"nesting too deep at offset {m_Pos}");
        }

        m_Pos++;
        // Room for a full chunk, the table and a few temporaries; nested containers make their own
        // request.
        if (lua_checkstack(m_L, ArrayChunk + 4) == 0)
        {
            Fail("Lua stack overflow");
        }

        // The slot the table will take. Until the first flush it holds the first element.
        int table = lua_gettop(m_L) + 1;
        bool created = false;
        long count = 0;
        int pending = 0;
        SkipWhitespace();
        if (m_Pos < m_Length && m_P[m_Pos] == ']')
        {
            m_Pos++;
        }
        else
        {
            while (true)
            {
                ParseValue(depth);
                if (++pending == ArrayChunk)
                {
                    FlushArray(table, ref created, ref count, ref pending, final: false);
                }

                SkipWhitespace();
                if (m_Pos >= m_Length)
                {
                    UnexpectedEnd();
                }

                byte c = m_P[m_Pos];
                // A trailing comma fails in the next ParseValue: "[1,]" reports the bracket at
                // offset 3.
                if (c == ',') { m_Pos++; continue; }
                if (c == ']') { m_Pos++; break; }
                Unexpected();
            }
        }
        // Also needed for an empty array, whose table is created here; after an exact multiple of
        // 64 elements nothing is pending.
        FlushArray(table, ref created, ref count, ref pending, final: true);
        // The metatable marks the table as an array even when it is empty. lua_setmetatable pops
        // it, leaving the table on top.
        lua_rawgeti(m_L, RegistryIndex, m_ArrayMeta);
        lua_setmetatable(m_L, table);
    }

    /// <summary>
    /// Stores the pending values under the keys that follow count. With 70 elements the first flush
    /// creates a table with room for 256 and fills keys 1 to 64, and the final one adds 65 to 70.
    /// Below 64 elements only the final flush runs, so the size is exact.
    /// </summary>
    private void FlushArray(int table, ref bool created, ref long count, ref int pending, bool final)
    {
        if (!created)
        {
            lua_createtable(m_L, final ? pending : pending * 4, 0);
            // Moves the new table from the top down to its slot, shifting the pending values up by
            // one.
            lua_rotate(m_L, table, 1);
            created = true;
        }
        // lua_rawseti pops the top value, which is the last element, so the keys are filled from
        // high to low.
        for (int i = pending; i >= 1; i--)
        {
            lua_rawseti(m_L, table, count + i);
        }

        count += pending;
        pending = 0;
    }

    private void ParseObject(int depth)
    {
        if (depth > RapidJsonModule.MaxDepth)
        {
            Fail($"nesting too deep at offset {m_Pos}");
        }

        m_Pos++;
        if (lua_checkstack(m_L, ObjectChunk * 2 + 4) == 0)
        {
            Fail("Lua stack overflow");
        }

        int table = lua_gettop(m_L) + 1;
        bool created = false;
        int pending = 0;
        SkipWhitespace();
        if (m_Pos < m_Length && m_P[m_Pos] == '}')
        {
            m_Pos++;
        }
        else
        {
            while (true)
            {
                SkipWhitespace();
                if (m_Pos >= m_Length)
                {
                    UnexpectedEnd();
                }

                // Tested after a comma too, so {"a":1,} fails on the brace at offset 7.
                if (m_P[m_Pos] != '"')
                {
                    Unexpected("object key");
                }

                ParseString();
                SkipWhitespace();
                if (m_Pos >= m_Length)
                {
                    UnexpectedEnd();
                }

                if (m_P[m_Pos] != ':')
                {
                    Unexpected("':'");
                }

                m_Pos++;
                ParseValue(depth);
                if (++pending == ObjectChunk)
                {
                    FlushObject(table, ref created, ref pending, final: false);
                }

                SkipWhitespace();
                if (m_Pos >= m_Length)
                {
                    UnexpectedEnd();
                }

                byte c = m_P[m_Pos];
                if (c == ',') { m_Pos++; continue; }
                if (c == '}') { m_Pos++; break; }
                Unexpected();
            }
        }
        FlushObject(table, ref created, ref pending, final: true);
    }

    /// <summary>Moves the pending key/value pairs into the table in document order (later duplicates win).</summary>
    private void FlushObject(int table, ref bool created, ref int pending, bool final)
    {
        if (!created)
        {
            lua_createtable(m_L, 0, final ? pending : pending * 4);
            lua_rotate(m_L, table, 1);
            created = true;
        }
        // Pair i has its key at table + 1 + 2 * i and its value just above. Copies are pushed
        // because lua_rawset consumes the top two slots, which would force the pairs to be stored
        // last to first.
        for (int i = 0; i < pending; i++)
        {
            lua_pushvalue(m_L, table + 1 + 2 * i);
            lua_pushvalue(m_L, table + 2 + 2 * i);
            lua_rawset(m_L, table);
        }
        // Drops the originals, so the next chunk starts right above the table.
        lua_settop(m_L, table);
        pending = 0;
    }

    private void ParseString()
    {
        int start = ++m_Pos;
        var rest = new ReadOnlySpan<byte>(m_P + start, m_Length - start);
        int stop = rest.IndexOfAny(s_StringStops);
        // The first stop is the closing quote, so there is no escape and the text goes to Lua
        // straight from the input. Otherwise m_Pos is still at the first character and the loop
        // below rescans from there.
        if (stop >= 0 && rest[stop] == '"')
        {
            lua_pushlstring(m_L, m_P + start, (nuint)stop);
            m_Pos = start + stop + 1;
            return;
        }

        int written = 0;
        while (true)
        {
            rest = new ReadOnlySpan<byte>(m_P + m_Pos, m_Length - m_Pos);
            stop = rest.IndexOfAny(s_StringStops);
            if (stop < 0)
            {
                m_Pos = m_Length;
                Fail($"unterminated string starting at offset {start - 1}");
            }
            // The 4 spare bytes cover the next escape; ParseEscape writes a one-byte escape
            // without a check of its own.
            EnsureScratch(written + stop + 4);
            rest[..stop].CopyTo(m_Scratch.AsSpan(written));
            written += stop;
            m_Pos += stop;
            byte c = m_P[m_Pos];
            if (c == '"')
            {
                m_Pos++;
                break;
            }
            if (c != '\\')
            {
                Fail($"control character 0x{c:X2} in string at offset {m_Pos}");
            }

            written = ParseEscape(written);
        }
        fixed (byte* s = m_Scratch)
        {
            lua_pushlstring(m_L, s, (nuint)written);
        }
    }

    /// <summary>Decodes the escape at the current backslash into the scratch buffer.</summary>
    private int ParseEscape(int written)
    {
        int at = m_Pos;
        if (m_Pos + 1 >= m_Length)
        {
            UnexpectedEnd();
        }

        byte c = m_P[m_Pos + 1];
        m_Pos += 2;
        byte simple = c switch
        {
            (byte)'"' => (byte)'"',
            (byte)'\\' => (byte)'\\',
            (byte)'/' => (byte)'/',
            (byte)'b' => (byte)'\b',
            (byte)'f' => (byte)'\f',
            (byte)'n' => (byte)'\n',
            (byte)'r' => (byte)'\r',
            (byte)'t' => (byte)'\t',
            _ => 0,
        };
        // 0 means the letter is not a one-byte escape; none of the listed ones yields 0.
        if (simple != 0)
        {
            m_Scratch[written] = simple;
            return written + 1;
        }
        if (c != 'u')
        {
            Fail($"invalid escape '\\{(char)c}' at offset {at}");
        }

        int unit = ReadHex4(at);
        int codePoint = unit;
        // Neither half of a surrogate pair can be encoded in UTF-8 alone, so a high one must be
        // followed directly by a low one.
        if (unit is >= 0xD800 and <= 0xDBFF)
        {
            if (m_Pos + 1 >= m_Length || m_P[m_Pos] != '\\' || m_P[m_Pos + 1] != 'u')
            {
                Fail($"unpaired surrogate \\u{unit:X4} at offset {at}");
            }

            int lowAt = m_Pos;
            m_Pos += 2;
            int low = ReadHex4(lowAt);
            if (low is < 0xDC00 or > 0xDFFF)
            {
                Fail($"invalid low surrogate \\u{low:X4} at offset {lowAt}");
            }

            codePoint = 0x10000 + ((unit - 0xD800) << 10) + (low - 0xDC00);
        }
        else if (unit is >= 0xDC00 and <= 0xDFFF)
        {
            Fail($"unpaired surrogate \\u{unit:X4} at offset {at}");
        }
        EnsureScratch(written + 4);
        return written + new Rune(codePoint).EncodeToUtf8(m_Scratch.AsSpan(written));
    }

    /// <summary>
    /// Reads four digits, most significant first, so 00e9 becomes 0xE9. escapeAt is the offset of
    /// the backslash, for messages; m_Pos moves only when all four are valid.
    /// </summary>
    private int ReadHex4(int escapeAt)
    {
        if (m_Length - m_Pos < 4)
        {
            Fail($"invalid \\u escape at offset {escapeAt}");
        }

        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            int d = HexValue(m_P[m_Pos + i]);
            if (d < 0)
            {
                Fail($"invalid \\u escape at offset {escapeAt}");
            }

            value = (value << 4) | d;
        }
        m_Pos += 4;
        return value;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    /// <summary>
    /// Walks the JSON grammar itself because double.TryParse accepts more than JSON does. Without a
    /// fraction or exponent the result is a Lua integer if it fits, so 1 and 1.0 keep different
    /// types.
    /// </summary>
    private void ParseNumber()
    {
        int start = m_Pos;
        bool negative = m_P[m_Pos] == '-';
        if (negative)
        {
            m_Pos++;
        }

        if (m_Pos >= m_Length)
        {
            UnexpectedEnd();
        }

        // A leading zero stands alone: "01" yields 0 here and the caller then rejects the 1.
        if (m_P[m_Pos] == '0')
        {
            m_Pos++;
        }
        else if (IsDigit(m_Pos))
        {
            SkipDigits();
        }
        else
        {
            Unexpected();
        }

        int integerEnd = m_Pos;
        bool isFloat = false;
        if (m_Pos < m_Length && m_P[m_Pos] == '.')
        {
            isFloat = true;
            m_Pos++;
            if (!IsDigit(m_Pos))
            {
                Unexpected();
            }

            SkipDigits();
        }
        if (m_Pos < m_Length && (m_P[m_Pos] == 'e' || m_P[m_Pos] == 'E'))
        {
            isFloat = true;
            m_Pos++;
            if (m_Pos < m_Length && (m_P[m_Pos] == '+' || m_P[m_Pos] == '-'))
            {
                m_Pos++;
            }

            if (!IsDigit(m_Pos))
            {
                Unexpected();
            }

            SkipDigits();
        }

        // An integer beyond 64 bits falls through and becomes a float.
        if (!isFloat && TryInteger(negative ? start + 1 : start, integerEnd, negative, out long integer))
        {
            lua_pushinteger(m_L, integer);
            return;
        }
        var text = new ReadOnlySpan<byte>(m_P + start, m_Pos - start);
        // Parsing can succeed with infinity, as for 1e400, hence the finite test.
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
        {
            Fail($"number out of range at offset {start}");
        }

        lua_pushnumber(m_L, value);
    }

    private bool TryInteger(int from, int to, bool negative, out long value)
    {
        ulong limit = negative ? 9223372036854775808UL : long.MaxValue;
        ulong acc = 0;
        for (int i = from; i < to; i++)
        {
            ulong digit = (ulong)(m_P[i] - '0');
            // Tests acc * 10 + digit <= limit without overflowing. At the last digit of
            // 9223372036854775808, acc is 922337203685477580; the positive bound is
            // 922337203685477579 and refuses it, the negative one is 922337203685477580 and
            // accepts it.
            if (acc > (limit - digit) / 10)
            {
                value = 0;
                return false;
            }
            acc = acc * 10 + digit;
        }
        // Negating as ulong lets 2^63 become long.MinValue, which has no positive counterpart in
        // long.
        value = negative ? unchecked((long)(0UL - acc)) : (long)acc;
        return true;
    }

    /// <summary>
    /// False at the end of input, so callers need no bounds check; Unexpected then reports the end.
    /// </summary>
    private bool IsDigit(int pos) => pos < m_Length && m_P[pos] >= '0' && m_P[pos] <= '9';

    private void SkipDigits()
    {
        while (IsDigit(m_Pos))
        {
            m_Pos++;
        }
    }

    /// <summary>
    /// Compares byte by byte so the error names the first wrong one: "trux" fails at offset 3.
    /// Anything after the word is left for the caller to reject.
    /// </summary>
    private void Literal(ReadOnlySpan<byte> word)
    {
        for (int i = 0; i < word.Length; i++)
        {
            if (m_Pos >= m_Length)
            {
                UnexpectedEnd();
            }

            if (m_P[m_Pos] != word[i])
            {
                Unexpected();
            }

            m_Pos++;
        }
    }

    /// <summary>
    /// May stop at m_Length, so callers check the bound before reading a byte.
    /// </summary>
    private void SkipWhitespace()
    {
        while (m_Pos < m_Length)
        {
            byte c = m_P[m_Pos];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t')
            {
                return;
            }

            m_Pos++;
        }
    }

    private void EnsureScratch(int size)
    {
        if (m_Scratch.Length < size)
        {
            Array.Resize(ref m_Scratch, Math.Max(size, m_Scratch.Length * 2));
        }
    }

    /// <summary>
    /// Called once Utf8.IsValid has failed, to locate the fault: the bytes 41 C3 28 give offset 1.
    /// </summary>
    private static int FirstInvalidUtf8(ReadOnlySpan<byte> input)
    {
        int offset = 0;
        while (offset < input.Length)
        {
            if (Rune.DecodeFromUtf8(input[offset..], out _, out int consumed) != OperationStatus.Done)
            {
                return offset;
            }

            offset += consumed;
        }
        return offset;
    }

    /// <summary>
    /// Always throws. The loops in ParseArray and ParseObject rely on that, as they would otherwise
    /// keep reading.
    /// </summary>
    private void Unexpected(string? expected = null)
    {
        if (m_Pos >= m_Length)
        {
            UnexpectedEnd();
        }

        byte c = m_P[m_Pos];
        string shown = c is >= 0x20 and < 0x7F ? $"'{(char)c}'" : $"0x{c:X2}";
        Fail(expected is null
            ? $"unexpected character {shown} at offset {m_Pos}"
            : $"unexpected character {shown} at offset {m_Pos} (expected {expected})");
    }

    private void UnexpectedEnd() => Fail($"unexpected end of input at offset {m_Pos}");

    private static void Fail(string message) => throw new LuaScriptException("rapidjson.decode: " + message);
}
