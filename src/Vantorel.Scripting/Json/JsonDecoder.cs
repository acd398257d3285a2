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
    private const int ArrayChunk = 64;
    private const int ObjectChunk = 32;

    private static readonly SearchValues<byte> s_stringStops = JsonEncoder.ControlQuoteBackslash;

    private readonly int _arrayMeta;
    private byte[] _scratch = new byte[256];
    private nint _L;
    private byte* _p;
    private int _length;
    private int _pos;

    public JsonDecoder(int arrayMeta) => _arrayMeta = arrayMeta;

    public int Decode(LuaStack L)
    {
        _L = L.Handle;
        int type = lua_type(_L, 1);
        if (type != TString)
            throw new LuaScriptException($"rapidjson.decode: string expected, got {LuaEnv.TypeName(type)}");
        lua_settop(_L, 1);
        nuint len;
        _p = lua_tolstring(_L, 1, &len);
        _length = checked((int)len);
        _pos = 0;
        try
        {
            var input = new ReadOnlySpan<byte>(_p, _length);
            if (!Utf8.IsValid(input)) Fail($"invalid UTF-8 at offset {FirstInvalidUtf8(input)}");
            ParseValue(0);
            SkipWhitespace();
            if (_pos < _length) Unexpected();
        }
        finally
        {
            _p = null;
            _L = 0;
            if (_scratch.Length > 1 << 20) _scratch = new byte[256];
        }
        return 1;
    }

    private void ParseValue(int depth)
    {
        SkipWhitespace();
        if (_pos >= _length) UnexpectedEnd();
        switch (_p[_pos])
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
                lua_pushboolean(_L, 1);
                break;
            case (byte)'f':
                Literal("false"u8);
                lua_pushboolean(_L, 0);
                break;
            case (byte)'n':
                Literal("null"u8);
                lua_pushlightuserdata(_L, 0);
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
        if (depth > RapidJsonModule.MaxDepth) Fail($"nesting too deep at offset {_pos}");
        _pos++;
        if (lua_checkstack(_L, ArrayChunk + 4) == 0) Fail("Lua stack overflow");
        int table = lua_gettop(_L) + 1;
        bool created = false;
        long count = 0;
        int pending = 0;
        SkipWhitespace();
        if (_pos < _length && _p[_pos] == ']')
        {
            _pos++;
        }
        else
        {
            while (true)
            {
                ParseValue(depth);
                if (++pending == ArrayChunk) FlushArray(table, ref created, ref count, ref pending, final: false);
                SkipWhitespace();
                if (_pos >= _length) UnexpectedEnd();
                byte c = _p[_pos];
                if (c == ',') { _pos++; continue; }
                if (c == ']') { _pos++; break; }
                Unexpected();
            }
        }
        FlushArray(table, ref created, ref count, ref pending, final: true);
        lua_rawgeti(_L, RegistryIndex, _arrayMeta);
        lua_setmetatable(_L, table);
    }

    private void FlushArray(int table, ref bool created, ref long count, ref int pending, bool final)
    {
        if (!created)
        {
            lua_createtable(_L, final ? pending : pending * 4, 0);
            lua_rotate(_L, table, 1);
            created = true;
        }
        for (int i = pending; i >= 1; i--) lua_rawseti(_L, table, count + i);
        count += pending;
        pending = 0;
    }

    private void ParseObject(int depth)
    {
        if (depth > RapidJsonModule.MaxDepth) Fail($"nesting too deep at offset {_pos}");
        _pos++;
        if (lua_checkstack(_L, ObjectChunk * 2 + 4) == 0) Fail("Lua stack overflow");
        int table = lua_gettop(_L) + 1;
        bool created = false;
        int pending = 0;
        SkipWhitespace();
        if (_pos < _length && _p[_pos] == '}')
        {
            _pos++;
        }
        else
        {
            while (true)
            {
                SkipWhitespace();
                if (_pos >= _length) UnexpectedEnd();
                if (_p[_pos] != '"') Unexpected("object key");
                ParseString();
                SkipWhitespace();
                if (_pos >= _length) UnexpectedEnd();
                if (_p[_pos] != ':') Unexpected("':'");
                _pos++;
                ParseValue(depth);
                if (++pending == ObjectChunk) FlushObject(table, ref created, ref pending, final: false);
                SkipWhitespace();
                if (_pos >= _length) UnexpectedEnd();
                byte c = _p[_pos];
                if (c == ',') { _pos++; continue; }
                if (c == '}') { _pos++; break; }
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
            lua_createtable(_L, 0, final ? pending : pending * 4);
            lua_rotate(_L, table, 1);
            created = true;
        }
        for (int i = 0; i < pending; i++)
        {
            lua_pushvalue(_L, table + 1 + 2 * i);
            lua_pushvalue(_L, table + 2 + 2 * i);
            lua_rawset(_L, table);
        }
        lua_settop(_L, table);
        pending = 0;
    }

    private void ParseString()
    {
        int start = ++_pos;
        var rest = new ReadOnlySpan<byte>(_p + start, _length - start);
        int stop = rest.IndexOfAny(s_stringStops);
        if (stop >= 0 && rest[stop] == '"')
        {
            lua_pushlstring(_L, _p + start, (nuint)stop);
            _pos = start + stop + 1;
            return;
        }

        int written = 0;
        while (true)
        {
            rest = new ReadOnlySpan<byte>(_p + _pos, _length - _pos);
            stop = rest.IndexOfAny(s_stringStops);
            if (stop < 0)
            {
                _pos = _length;
                Fail($"unterminated string starting at offset {start - 1}");
            }
            EnsureScratch(written + stop + 4);
            rest[..stop].CopyTo(_scratch.AsSpan(written));
            written += stop;
            _pos += stop;
            byte c = _p[_pos];
            if (c == '"')
            {
                _pos++;
                break;
            }
            if (c != '\\') Fail($"control character 0x{c:X2} in string at offset {_pos}");
            written = ParseEscape(written);
        }
        fixed (byte* s = _scratch) lua_pushlstring(_L, s, (nuint)written);
    }

    /// <summary>Decodes the escape at the current backslash into the scratch buffer.</summary>
    private int ParseEscape(int written)
    {
        int at = _pos;
        if (_pos + 1 >= _length) UnexpectedEnd();
        byte c = _p[_pos + 1];
        _pos += 2;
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
        if (simple != 0)
        {
            _scratch[written] = simple;
            return written + 1;
        }
        if (c != 'u') Fail($"invalid escape '\\{(char)c}' at offset {at}");

        int unit = ReadHex4(at);
        int codePoint = unit;
        if (unit is >= 0xD800 and <= 0xDBFF)
        {
            if (_pos + 1 >= _length || _p[_pos] != '\\' || _p[_pos + 1] != 'u')
                Fail($"unpaired surrogate \\u{unit:X4} at offset {at}");
            int lowAt = _pos;
            _pos += 2;
            int low = ReadHex4(lowAt);
            if (low is < 0xDC00 or > 0xDFFF) Fail($"invalid low surrogate \\u{low:X4} at offset {lowAt}");
            codePoint = 0x10000 + ((unit - 0xD800) << 10) + (low - 0xDC00);
        }
        else if (unit is >= 0xDC00 and <= 0xDFFF)
        {
            Fail($"unpaired surrogate \\u{unit:X4} at offset {at}");
        }
        EnsureScratch(written + 4);
        return written + new Rune(codePoint).EncodeToUtf8(_scratch.AsSpan(written));
    }

    private int ReadHex4(int escapeAt)
    {
        if (_length - _pos < 4) Fail($"invalid \\u escape at offset {escapeAt}");
        int value = 0;
        for (int i = 0; i < 4; i++)
        {
            int d = HexValue(_p[_pos + i]);
            if (d < 0) Fail($"invalid \\u escape at offset {escapeAt}");
            value = (value << 4) | d;
        }
        _pos += 4;
        return value;
    }

    private static int HexValue(byte c) => c switch
    {
        >= (byte)'0' and <= (byte)'9' => c - '0',
        >= (byte)'a' and <= (byte)'f' => c - 'a' + 10,
        >= (byte)'A' and <= (byte)'F' => c - 'A' + 10,
        _ => -1,
    };

    private void ParseNumber()
    {
        int start = _pos;
        bool negative = _p[_pos] == '-';
        if (negative) _pos++;
        if (_pos >= _length) UnexpectedEnd();
        if (_p[_pos] == '0') _pos++;
        else if (IsDigit(_pos)) SkipDigits();
        else Unexpected();
        int integerEnd = _pos;
        bool isFloat = false;
        if (_pos < _length && _p[_pos] == '.')
        {
            isFloat = true;
            _pos++;
            if (!IsDigit(_pos)) Unexpected();
            SkipDigits();
        }
        if (_pos < _length && (_p[_pos] == 'e' || _p[_pos] == 'E'))
        {
            isFloat = true;
            _pos++;
            if (_pos < _length && (_p[_pos] == '+' || _p[_pos] == '-')) _pos++;
            if (!IsDigit(_pos)) Unexpected();
            SkipDigits();
        }

        if (!isFloat && TryInteger(negative ? start + 1 : start, integerEnd, negative, out long integer))
        {
            lua_pushinteger(_L, integer);
            return;
        }
        var text = new ReadOnlySpan<byte>(_p + start, _pos - start);
        if (!double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double value) || !double.IsFinite(value))
            Fail($"number out of range at offset {start}");
        lua_pushnumber(_L, value);
    }

    private bool TryInteger(int from, int to, bool negative, out long value)
    {
        ulong limit = negative ? 9223372036854775808UL : long.MaxValue;
        ulong acc = 0;
        for (int i = from; i < to; i++)
        {
            ulong digit = (ulong)(_p[i] - '0');
            if (acc > (limit - digit) / 10)
            {
                value = 0;
                return false;
            }
            acc = acc * 10 + digit;
        }
        value = negative ? unchecked((long)(0UL - acc)) : (long)acc;
        return true;
    }

    private bool IsDigit(int pos) => pos < _length && _p[pos] >= '0' && _p[pos] <= '9';

    private void SkipDigits()
    {
        while (IsDigit(_pos)) _pos++;
    }

    private void Literal(ReadOnlySpan<byte> word)
    {
        for (int i = 0; i < word.Length; i++)
        {
            if (_pos >= _length) UnexpectedEnd();
            if (_p[_pos] != word[i]) Unexpected();
            _pos++;
        }
    }

    private void SkipWhitespace()
    {
        while (_pos < _length)
        {
            byte c = _p[_pos];
            if (c != ' ' && c != '\n' && c != '\r' && c != '\t') return;
            _pos++;
        }
    }

    private void EnsureScratch(int size)
    {
        if (_scratch.Length < size) Array.Resize(ref _scratch, Math.Max(size, _scratch.Length * 2));
    }

    private static int FirstInvalidUtf8(ReadOnlySpan<byte> input)
    {
        int offset = 0;
        while (offset < input.Length)
        {
            if (Rune.DecodeFromUtf8(input[offset..], out _, out int consumed) != OperationStatus.Done) return offset;
            offset += consumed;
        }
        return offset;
    }

    private void Unexpected(string? expected = null)
    {
        if (_pos >= _length) UnexpectedEnd();
        byte c = _p[_pos];
        string shown = c is >= 0x20 and < 0x7F ? $"'{(char)c}'" : $"0x{c:X2}";
        Fail(expected is null
            ? $"unexpected character {shown} at offset {_pos}"
            : $"unexpected character {shown} at offset {_pos} (expected {expected})");
    }

    private void UnexpectedEnd() => Fail($"unexpected end of input at offset {_pos}");

    private static void Fail(string message) => throw new LuaScriptException("rapidjson.decode: " + message);
}
