using System.Buffers;
using System.Globalization;
using System.Text.Unicode;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Json;

/// <summary>Writes a Lua value as UTF-8 JSON into a reusable buffer, reading the value with raw API calls only.</summary>
internal sealed unsafe class JsonEncoder
{
    private const int ShrinkAbove = 1 << 20;

    /// <summary>Bytes that end a plain run inside a JSON string: control characters, '"' and '\\'.</summary>
    internal static readonly SearchValues<byte> ControlQuoteBackslash =
        SearchValues.Create([.. Enumerable.Range(0, 0x20).Select(b => (byte)b), (byte)'"', (byte)'\\']);

    private readonly int _arrayMeta;
    private readonly int _objectMeta;
    private byte[] _buffer = new byte[4096];
    private int _length;
    private nint[] _path = new nint[16];
    private int _depth;
    private nint _L;
    private bool _pretty;
    private bool _sortKeys;

    public JsonEncoder(int arrayMeta, int objectMeta)
    {
        _arrayMeta = arrayMeta;
        _objectMeta = objectMeta;
    }

    public int Encode(LuaStack L)
    {
        _L = L.Handle;
        if (lua_gettop(_L) < 1) Fail("value expected");
        ReadOptions();
        _length = 0;
        _depth = 0;
        try
        {
            WriteValue(1);
            PushBytes(_L, new ReadOnlySpan<byte>(_buffer, 0, _length));
        }
        finally
        {
            if (_buffer.Length > ShrinkAbove) _buffer = new byte[4096];
            _L = 0;
        }
        return 1;
    }

    private void ReadOptions()
    {
        _pretty = false;
        _sortKeys = false;
        int type = lua_type(_L, 2);
        if (type <= TNil) return;
        if (type != TTable) Fail($"options must be a table, got {LuaEnv.TypeName(type)}");
        lua_checkstack(_L, 2);
        _pretty = RawFlag("pretty");
        _sortKeys = RawFlag("sort_keys");
    }

    private bool RawFlag(string name)
    {
        PushAscii(_L, name);
        lua_rawget(_L, 2);
        bool value = lua_toboolean(_L, -1) != 0;
        Pop(_L, 1);
        return value;
    }

    private void WriteValue(int idx)
    {
        switch (lua_type(_L, idx))
        {
            case TNil:
                Append("null"u8);
                break;
            case TBoolean:
                Append(lua_toboolean(_L, idx) != 0 ? "true"u8 : "false"u8);
                break;
            case TNumber:
                WriteNumber(idx);
                break;
            case TString:
                WriteString(StringSpan(_L, idx));
                break;
            case TLightUserData when lua_touserdata(_L, idx) == 0:
                Append("null"u8);
                break;
            case TTable:
                WriteTable(idx);
                break;
            case var type:
                Fail($"cannot encode a {LuaEnv.TypeName(type)} value");
                break;
        }
    }

    private void WriteNumber(int idx)
    {
        Span<byte> dest = Reserve(32);
        if (lua_isinteger(_L, idx) != 0)
        {
            lua_tointegerx(_L, idx, null).TryFormat(dest, out int written, default, CultureInfo.InvariantCulture);
            _length += written;
            return;
        }
        double d = lua_tonumberx(_L, idx, null);
        if (!double.IsFinite(d)) Fail("NaN and infinity cannot be encoded");
        d.TryFormat(dest, out int n, "R", CultureInfo.InvariantCulture);
        if (dest[..n].IndexOfAny((byte)'.', (byte)'E', (byte)'e') < 0)
        {
            dest[n++] = (byte)'.';
            dest[n++] = (byte)'0';
        }
        _length += n;
    }

    private void WriteString(ReadOnlySpan<byte> s)
    {
        if (!Utf8.IsValid(s)) Fail("string is not valid UTF-8");
        AppendByte((byte)'"');
        while (true)
        {
            int i = s.IndexOfAny(ControlQuoteBackslash);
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
                    _length += 6;
                    break;
            }
            s = s[(i + 1)..];
        }
        AppendByte((byte)'"');
    }

    private void WriteTable(int idx)
    {
        if (_depth >= RapidJsonModule.MaxDepth) Fail("nesting too deep (more than 1000 levels)");
        nint self = lua_topointer(_L, idx);
        for (int i = 0; i < _depth; i++)
            if (_path[i] == self) Fail("cycle detected in table");
        if (_depth == _path.Length) Array.Resize(ref _path, _path.Length * 2);
        if (lua_checkstack(_L, 4) == 0) Fail("Lua stack overflow");
        _path[_depth++] = self;

        long length = MarkedKind(idx) switch
        {
            Kind.Array => (long)lua_rawlen(_L, idx),
            Kind.Object => -1,
            _ => SequenceLength(idx),
        };
        if (length >= 0) WriteArray(idx, length);
        else WriteObject(idx);
        _depth--;
    }

    private enum Kind { Auto, Array, Object }

    private Kind MarkedKind(int idx)
    {
        if (lua_getmetatable(_L, idx) == 0) return Kind.Auto;
        int mt = lua_gettop(_L);
        var kind = Kind.Auto;
        lua_rawgeti(_L, RegistryIndex, _arrayMeta);
        if (lua_rawequal(_L, mt, -1) != 0) kind = Kind.Array;
        else
        {
            lua_rawgeti(_L, RegistryIndex, _objectMeta);
            if (lua_rawequal(_L, mt, -1) != 0) kind = Kind.Object;
            else
            {
                PushAscii(_L, "__jsontype");
                if (lua_rawget(_L, mt) == TString)
                {
                    ReadOnlySpan<byte> name = StringSpan(_L, -1);
                    if (name.SequenceEqual("array"u8)) kind = Kind.Array;
                    else if (name.SequenceEqual("object"u8)) kind = Kind.Object;
                }
            }
        }
        lua_settop(_L, mt - 1);
        return kind;
    }

    /// <summary>n when the keys are exactly 1..n (n ≥ 1), otherwise -1.</summary>
    private long SequenceLength(int idx)
    {
        long count = 0, max = 0;
        lua_pushnil(_L);
        while (lua_next(_L, idx) != 0)
        {
            Pop(_L, 1);
            long key = lua_isinteger(_L, -1) != 0 ? lua_tointegerx(_L, -1, null) : 0;
            if (key < 1)
            {
                Pop(_L, 1);
                return -1;
            }
            count++;
            if (key > max) max = key;
        }
        return count > 0 && count == max ? count : -1;
    }

    private void WriteArray(int idx, long length)
    {
        AppendByte((byte)'[');
        for (long i = 1; i <= length; i++)
        {
            if (i > 1) AppendByte((byte)',');
            NewLine(_depth);
            lua_rawgeti(_L, idx, i);
            WriteValue(lua_gettop(_L));
            Pop(_L, 1);
        }
        if (length > 0) NewLine(_depth - 1);
        AppendByte((byte)']');
    }

    private void WriteObject(int idx)
    {
        if (_sortKeys)
        {
            WriteSortedObject(idx);
            return;
        }
        AppendByte((byte)'{');
        bool first = true;
        lua_pushnil(_L);
        while (lua_next(_L, idx) != 0)
        {
            int value = lua_gettop(_L);
            if (!first) AppendByte((byte)',');
            first = false;
            NewLine(_depth);
            WriteKey(value - 1);
            WriteValue(value);
            Pop(_L, 1);
        }
        if (!first) NewLine(_depth - 1);
        AppendByte((byte)'}');
    }

    private void WriteSortedObject(int idx)
    {
        var keys = new List<(byte[] Text, long Integer, bool IsInteger)>();
        lua_pushnil(_L);
        while (lua_next(_L, idx) != 0)
        {
            Pop(_L, 1);
            if (lua_type(_L, -1) == TString) keys.Add((StringSpan(_L, -1).ToArray(), 0, false));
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
            if (i > 0) AppendByte((byte)',');
            NewLine(_depth);
            var key = keys[i];
            WriteString(key.Text);
            AppendByte((byte)':');
            if (_pretty) AppendByte((byte)' ');
            if (key.IsInteger) lua_pushinteger(_L, key.Integer);
            else PushBytes(_L, key.Text);
            lua_rawget(_L, idx);
            WriteValue(lua_gettop(_L));
            Pop(_L, 1);
        }
        if (keys.Count > 0) NewLine(_depth - 1);
        AppendByte((byte)'}');
    }

    private void WriteKey(int idx)
    {
        if (lua_type(_L, idx) == TString)
        {
            WriteString(StringSpan(_L, idx));
        }
        else
        {
            long key = IntegerKey(idx);
            AppendByte((byte)'"');
            Span<byte> dest = Reserve(24);
            key.TryFormat(dest, out int n, default, CultureInfo.InvariantCulture);
            _length += n;
            AppendByte((byte)'"');
        }
        AppendByte((byte)':');
        if (_pretty) AppendByte((byte)' ');
    }

    private long IntegerKey(int idx)
    {
        int type = lua_type(_L, idx);
        if (lua_isinteger(_L, idx) == 0)
            Fail($"table keys must be strings or integers, got {(type == TNumber ? "float" : LuaEnv.TypeName(type))}");
        return lua_tointegerx(_L, idx, null);
    }

    private void NewLine(int depth)
    {
        if (!_pretty) return;
        Span<byte> dest = Reserve(1 + depth * 2);
        dest[0] = (byte)'\n';
        dest.Slice(1, depth * 2).Fill((byte)' ');
        _length += 1 + depth * 2;
    }

    private static byte Hex(int v) => (byte)(v < 10 ? '0' + v : 'a' + v - 10);

    private void AppendByte(byte b)
    {
        if (_length == _buffer.Length) Grow(1);
        _buffer[_length++] = b;
    }

    private void Append(ReadOnlySpan<byte> bytes)
    {
        bytes.CopyTo(Reserve(bytes.Length));
        _length += bytes.Length;
    }

    private Span<byte> Reserve(int count)
    {
        if (_buffer.Length - _length < count) Grow(count);
        return _buffer.AsSpan(_length, count);
    }

    private void Grow(int count)
    {
        long size = Math.Max((long)_buffer.Length * 2, (long)_length + count);
        if (size > Array.MaxLength) Fail("output too large");
        Array.Resize(ref _buffer, (int)size);
    }

    private static void Fail(string message) => throw new LuaScriptException("rapidjson.encode: " + message);
}
