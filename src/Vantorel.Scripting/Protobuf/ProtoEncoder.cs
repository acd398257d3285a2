/*
 * Walks a Lua table and writes it as protobuf bytes, which Encode returns as a Lua string.
 * WriteMessage matches each key to a field through FieldForKey and passes the value to
 * WriteSingular, WriteRepeated or WriteMap, which call WriteScalar for plain values and
 * WriteMessage for nested ones. Output gathers in m_Buffer up to m_Length, and nested lengths are
 * handled by BeginLength and EndLength, which must be paired innermost first. Fields come out in
 * Lua's traversal order, not by number. Buffer, path and Lua state are fields, so an instance
 * serves one call at a time.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Text;
using System.Text.Unicode;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Protobuf;

/// <summary>Writes a Lua table as protobuf wire bytes following a message plan, into a reusable buffer.</summary>
/// <remarks>
/// Nested messages reserve one byte for their length and move their body when the length needs more; this keeps
/// encoding to a single walk over the table.
/// </remarks>
internal sealed unsafe class ProtoEncoder
{
    /// <summary>
    /// 1,048,576 bytes. The test is strict, so a buffer that has doubled from 1024 to exactly this
    /// size is kept, and the next doubling is dropped after the call.
    /// </summary>
    private const int ShrinkAbove = 1 << 20;

    /// <summary>
    /// One level of the path shown in errors: a field, plus a list position or a map key if one is
    /// being written.
    /// </summary>
    private struct Segment
    {
        public FieldPlan Field;
        /// <summary>
        /// Counts from 1 as in Lua, so 0 means that no list element is being written.
        /// </summary>
        public long Index;
        /// <summary>
        /// Stack slot of the current map key, or 0 for none. It can be read only while the key is
        /// still on the stack.
        /// </summary>
        public int KeySlot;
    }

    private readonly LuaProtobufModule.Registry m_Registry;
    /// <summary>
    /// Reused between calls; only the first m_Length bytes belong to the current output.
    /// </summary>
    private byte[] m_Buffer = new byte[1024];
    private int m_Length;
    private Segment[] m_Path = new Segment[16];
    private int m_PathLength;
    private MessagePlan? m_Root;
    private nint m_L;

    public ProtoEncoder(LuaProtobufModule.Registry registry) => m_Registry = registry;

    public int Encode(LuaStack L)
    {
        m_L = L.Handle;
        lua_settop(m_L, 2);
        MessagePlan plan = m_Registry.FindMessage(m_L, 1, "luaprotobuf.encode");
        int type = lua_type(m_L, 2);
        if (type != TTable)
        {
            throw new LuaScriptException($"luaprotobuf.encode: {plan.FullName}: table expected, got {TypeName(type)}");
        }

        m_Root = plan;
        m_Length = 0;
        m_PathLength = 0;
        try
        {
            WriteMessage(plan, 2, 1);
            // Has to come before the cleanup, which may replace the buffer. After a failure
            // nothing is pushed, so partial output never reaches Lua.
            PushBytes(m_L, new ReadOnlySpan<byte>(m_Buffer, 0, m_Length));
        }
        finally
        {
            if (m_Buffer.Length > ShrinkAbove)
            {
                m_Buffer = new byte[1024];
            }

            // After a failure m_PathLength still counts the levels that were open, so their field
            // references are released.
            Array.Clear(m_Path, 0, m_PathLength);
            m_Root = null;
            m_L = 0;
        }
        return 1;
    }

    /// <summary>
    /// Writes only the body; the caller writes the tag and brackets the call with BeginLength and
    /// EndLength. The root has neither tag nor length.
    /// </summary>
    private void WriteMessage(MessagePlan plan, int table, int depth)
    {
        if (depth > LuaProtobufModule.MaxDepth)
        {
            Fail("nesting too deep (more than 100 levels)");
        }

        if (lua_checkstack(m_L, 8) == 0)
        {
            Fail("Lua stack overflow");
        }

        int oneofCount = plan.OneofNames.Length;
        // One entry per oneof: 0 while no member has been met, otherwise the member's index plus
        // one, so the entries must start at zero. Small counts avoid a heap allocation, and the
        // depth limit bounds the stack this takes.
        Span<int> oneofSet = oneofCount <= 8 ? stackalloc int[oneofCount] : new int[oneofCount];
        if (m_PathLength == m_Path.Length)
        {
            Array.Resize(ref m_Path, m_Path.Length * 2);
        }

        int segment = m_PathLength++;
        // A nil key starts a Lua table traversal.
        lua_pushnil(m_L);
        while (ProtoNative.NextUnmodified(m_L, table) != 0)
        {
            // Each step leaves the key at value - 1 and the value on top.
            int value = lua_gettop(m_L);
            FieldPlan field = FieldForKey(plan, value - 1);
            // A fresh segment also resets the list position and key slot left by the previous
            // field.
            m_Path[segment] = new Segment { Field = field };
            if (field.Oneof >= 0)
            {
                ref int set = ref oneofSet[field.Oneof];
                // If members with index 2 and 5 are both present, the first stores 3 and the
                // second compares it with 6 and fails; set - 1 leads back to the first name.
                if (set != 0 && set != field.Index + 1)
                {
                    // The conflict belongs to the message, so this level is taken off the path and
                    // the error does not point at one member.
                    m_PathLength--;
                    Fail($"oneof '{plan.OneofNames[field.Oneof]}' has more than one member set " +
                        $"('{plan.Fields[set - 1].Name}' and '{field.Name}')");
                }
                set = field.Index + 1;
            }

            if (field.IsMap)
            {
                WriteMap(field, value, depth, segment);
            }
            else if (field.Repeated)
            {
                WriteRepeated(field, value, depth, segment);
            }
            else
            {
                WriteSingular(field, value, depth);
            }
            // Removes the value but keeps the key, which the next traversal step needs.
            ProtoNative.PopOwn(m_L, value - 1);
        }
        m_PathLength = segment;
    }

    private FieldPlan FieldForKey(MessagePlan plan, int key)
    {
        int type = lua_type(m_L, key);
        if (type != TString)
        {
            // The path slot of this level still holds an earlier field or nothing, so it is
            // dropped before the error is built.
            m_PathLength--;
            string shown = type == TNumber ? ReadNumberText(key) : TypeName(type);
            Fail($"field names must be strings, got {(type == TNumber ? "key " + shown : shown)}");
        }

        nuint len;
        byte* p = lua_tolstring_of_string(m_L, key, &len);
        // Lua interns short strings, so equal names share one address and the lookup needs no
        // hashing of text. Long strings are not interned and may sit at another address, hence the
        // lookup by content below.
        if (plan.ByKey.TryGetValue((nint)p, out FieldPlan? field))
        {
            return field;
        }

        var name = new ReadOnlySpan<byte>(p, checked((int)len));
        field = plan.FieldByName(name);
        if (field is null)
        {
            m_PathLength--;
            Fail($"unknown field '{Encoding.UTF8.GetString(name)}'");
        }

        return field;
    }

    /// <summary>
    /// Works on a copy, because Lua's conversion of a number to a string rewrites the slot it is
    /// given. That slot may hold the key of a running traversal, which would then lose its place.
    /// </summary>
    private string ReadNumberText(int idx)
    {
        lua_pushvalue(m_L, idx);
        string text = ReadString(m_L, -1);
        Pop(m_L, 1);
        return text;
    }

    private void WriteSingular(FieldPlan field, int value, int depth)
    {
        if (field.Kind == ProtoKind.Message)
        {
            // A present message is written even when its table is empty, as a tag with length 0,
            // so the reader can tell it from an absent one.
            RequireTable(value);
            WriteTag(field.Number, WireType.LengthDelimited);
            int start = BeginLength();
            WriteMessage(field.Message!, value, depth + 1);
            EndLength(start);
            return;
        }

        // Must be decided before the tag is written, since a tag without a value would corrupt the
        // output.
        if (!field.HasPresence && IsDefault(field, value))
        {
            return;
        }

        WriteTag(field.Number, field.Wire);
        WriteScalar(field, value);
    }

    /// <summary>Implicit-presence fields holding their default are left out, as protobuf writers do.</summary>
    /// <remarks>A value of the wrong type is never a default, so it reaches the type check.</remarks>
    private bool IsDefault(FieldPlan field, int value)
    {
        switch (lua_type(m_L, value))
        {
            case TBoolean:
                return field.Kind == ProtoKind.Bool && lua_toboolean(m_L, value) == 0;
            case TNumber when field.Kind is not (ProtoKind.Bool or ProtoKind.String or ProtoKind.Bytes):
                if (lua_isinteger(m_L, value) != 0)
                {
                    return lua_tointegerx(m_L, value, null) == 0;
                }

                // Comparing bits treats only positive zero as the default; -0.0 has its sign bit
                // set and is written. An integer field holding 0.0 is left out here as well.
                return BitConverter.DoubleToInt64Bits(lua_tonumberx(m_L, value, null)) == 0;
            case TString when field.Kind is ProtoKind.String or ProtoKind.Bytes:
                nuint len;
                lua_tolstring_of_string(m_L, value, &len);
                return len == 0;
            default:
                return false;
        }
    }

    private void WriteRepeated(FieldPlan field, int value, int depth, int segment)
    {
        RequireTable(value);
        // Only elements 1 to n are written, and other keys in the table are ignored. A nil hole
        // within that range fails the element's type check.
        long n = (long)lua_rawlen(m_L, value);
        // An empty list writes nothing, not even an empty packed run.
        if (n == 0)
        {
            return;
        }

        if (field.Packable)
        {
            // A packed run has one tag and one length followed by bare values. Zeros are written
            // too, as leaving them out would shift the later elements.
            WriteTag(field.Number, WireType.LengthDelimited);
            int start = BeginLength();
            for (long i = 1; i <= n; i++)
            {
                m_Path[segment].Index = i;
                lua_rawgeti(m_L, value, i);
                // The list is on top of the stack when this method is called, so each fetched
                // element lands at value + 1.
                WriteScalar(field, value + 1);
                ProtoNative.PopOwn(m_L, value);
            }
            EndLength(start);
            return;
        }

        for (long i = 1; i <= n; i++)
        {
            // Set before the element is examined, so an error names its position. The array is
            // indexed anew each time, because a nested WriteMessage may have replaced it with a
            // larger one.
            m_Path[segment].Index = i;
            lua_rawgeti(m_L, value, i);
            if (field.Kind == ProtoKind.Message)
            {
                RequireTable(value + 1);
                WriteTag(field.Number, WireType.LengthDelimited);
                int start = BeginLength();
                WriteMessage(field.Message!, value + 1, depth + 1);
                EndLength(start);
            }
            else
            {
                WriteTag(field.Number, field.Wire);
                WriteScalar(field, value + 1);
            }
            ProtoNative.PopOwn(m_L, value);
        }
    }

    /// <summary>
    /// Each pair becomes its own length-delimited entry, with the key as field 1 and the value as
    /// field 2. Both are written even when they hold defaults.
    /// </summary>
    private void WriteMap(FieldPlan field, int value, int depth, int segment)
    {
        RequireTable(value);
        FieldPlan keyField = field.MapKey!, valueField = field.MapValue!;
        lua_pushnil(m_L);
        while (ProtoNative.NextUnmodified(m_L, value) != 0)
        {
            int entryValue = lua_gettop(m_L);
            m_Path[segment].KeySlot = entryValue - 1;
            CheckMapKey(keyField, entryValue - 1);
            WriteTag(field.Number, WireType.LengthDelimited);
            int start = BeginLength();
            WriteTag(1, keyField.Wire);
            WriteScalar(keyField, entryValue - 1);
            if (valueField.Kind == ProtoKind.Message)
            {
                RequireTable(entryValue);
                WriteTag(2, WireType.LengthDelimited);
                int inner = BeginLength();
                WriteMessage(valueField.Message!, entryValue, depth + 1);
                EndLength(inner);
            }
            else
            {
                WriteTag(2, valueField.Wire);
                WriteScalar(valueField, entryValue);
            }
            EndLength(start);
            ProtoNative.PopOwn(m_L, entryValue - 1);
        }
        // The traversal has removed the last key, so the slot number no longer refers to one.
        m_Path[segment].KeySlot = 0;
    }

    /// <summary>
    /// Checks only the Lua type, so the string "1" is refused for an integer key. Whether a number
    /// is whole and in range is checked later by WriteScalar.
    /// </summary>
    private void CheckMapKey(FieldPlan keyField, int key)
    {
        int type = lua_type(m_L, key);
        int expected = keyField.Kind switch
        {
            ProtoKind.String => TString,
            ProtoKind.Bool => TBoolean,
            _ => TNumber,
        };
        if (type != expected)
        {
            // A key of the wrong type is described by its type in the message, so it is left out
            // of the path.
            m_Path[m_PathLength - 1].KeySlot = 0;
            Fail($"map key must be {(expected == TNumber ? "an integer" : expected == TString ? "a string" : "a boolean")}, got {TypeName(type)}");
        }
    }

    /// <summary>
    /// Writes the value without a tag, which callers add where the format needs one. It must not
    /// convert a slot in place, because the slot may hold a map key in mid-traversal.
    /// </summary>
    private void WriteScalar(FieldPlan field, int idx)
    {
        switch (field.Kind)
        {
            case ProtoKind.Int32:
                // The cast sign-extends, so a negative int32 takes ten bytes, which the decoder
                // cuts back to 32 bits.
                WriteVarint((ulong)RequireInteger(idx, int.MinValue, int.MaxValue, "int32"));
                break;
            case ProtoKind.Int64:
            case ProtoKind.UInt64:
                // The range covers the whole of long, so the range error cannot occur and no type
                // name is needed. Unsigned values from 2^63 upwards are passed as negative Lua
                // integers.
                WriteVarint((ulong)RequireInteger(idx, long.MinValue, long.MaxValue, null));
                break;
            case ProtoKind.UInt32:
                WriteVarint((ulong)RequireInteger(idx, 0, uint.MaxValue, "uint32"));
                break;
            case ProtoKind.SInt32:
                {
                    int v = (int)RequireInteger(idx, int.MinValue, int.MaxValue, "sint32");
                    // Zigzag keeps small negatives short: -2 gives -4 ^ -1 = 3. Going through uint
                    // stops the result from being sign-extended to ten bytes.
                    WriteVarint((uint)((v << 1) ^ (v >> 31)));
                    break;
                }
            case ProtoKind.SInt64:
                {
                    long v = RequireInteger(idx, long.MinValue, long.MaxValue, null);
                    WriteVarint((ulong)((v << 1) ^ (v >> 63)));
                    break;
                }
            case ProtoKind.Fixed32:
                WriteFixed32((uint)RequireInteger(idx, 0, uint.MaxValue, "fixed32"));
                break;
            case ProtoKind.SFixed32:
                WriteFixed32((uint)(int)RequireInteger(idx, int.MinValue, int.MaxValue, "sfixed32"));
                break;
            case ProtoKind.Fixed64:
            case ProtoKind.SFixed64:
                WriteFixed64((ulong)RequireInteger(idx, long.MinValue, long.MaxValue, null));
                break;
            case ProtoKind.Bool:
                RequireType(idx, TBoolean, "boolean");
                WriteByte(lua_toboolean(m_L, idx) != 0 ? (byte)1 : (byte)0);
                break;
            case ProtoKind.Float:
                // Narrowing rounds to the nearest float, and a value too large for one, such as
                // 1e39, becomes infinity.
                WriteFixed32(BitConverter.SingleToUInt32Bits((float)RequireNumber(idx)));
                break;
            case ProtoKind.Double:
                WriteFixed64(BitConverter.DoubleToUInt64Bits(RequireNumber(idx)));
                break;
            case ProtoKind.String:
                {
                    ReadOnlySpan<byte> s = RequireString(idx);
                    if (!Utf8.IsValid(s))
                    {
                        Fail("string is not valid UTF-8 (use a bytes field for binary data)");
                    }

                    WriteVarint((uint)s.Length);
                    WriteRaw(s);
                    break;
                }
            case ProtoKind.Bytes:
                {
                    ReadOnlySpan<byte> s = RequireString(idx);
                    WriteVarint((uint)s.Length);
                    WriteRaw(s);
                    break;
                }
            case ProtoKind.Enum:
                WriteVarint((ulong)EnumNumber(field.Enum!, idx));
                break;
            default:
                Fail("group fields are not supported");
                break;
        }
    }

    /// <summary>
    /// Takes a name or an integer. Names are tried by address first and by text second, as for
    /// field keys; an integer needs no matching name, only the int32 range.
    /// </summary>
    private long EnumNumber(EnumPlan plan, int idx)
    {
        int type = lua_type(m_L, idx);
        if (type == TString)
        {
            nuint len;
            byte* p = lua_tolstring_of_string(m_L, idx, &len);
            if (plan.ByKey.TryGetValue((nint)p, out int number))
            {
                return number;
            }

            string name = Encoding.UTF8.GetString(p, checked((int)len));
            if (plan.ByName.TryGetValue(name, out number))
            {
                return number;
            }

            Fail($"unknown value '{name}' of enum {plan.FullName}");
        }
        if (type != TNumber)
        {
            Fail($"enum name or integer expected, got {TypeName(type)}");
        }

        return RequireInteger(idx, int.MinValue, int.MaxValue, "enum");
    }

    private long RequireInteger(int idx, long min, long max, string? typeName)
    {
        int type = lua_type(m_L, idx);
        // Tested first because lua_tointegerx would also accept a numeric string.
        if (type != TNumber)
        {
            Fail($"integer expected, got {TypeName(type)}");
        }

        int isInteger;
        long v = lua_tointegerx(m_L, idx, &isInteger);
        // A float with a whole value passes, so 3.0 becomes 3 while 3.5 fails here.
        if (isInteger == 0)
        {
            Fail($"number has no integer representation ({lua_tonumberx(m_L, idx, null).ToString("R", CultureInfo.InvariantCulture)})");
        }

        if (v < min || v > max)
        {
            Fail($"integer {v} out of range for {typeName}");
        }

        return v;
    }

    private double RequireNumber(int idx)
    {
        RequireType(idx, TNumber, "number");
        return lua_tonumberx(m_L, idx, null);
    }

    /// <summary>
    /// The span looks straight into Lua's memory, so it must be used while the value is still on
    /// the stack.
    /// </summary>
    private ReadOnlySpan<byte> RequireString(int idx)
    {
        RequireType(idx, TString, "string");
        nuint len;
        byte* p = lua_tolstring_of_string(m_L, idx, &len);
        return new ReadOnlySpan<byte>(p, checked((int)len));
    }

    private void RequireTable(int idx) => RequireType(idx, TTable, "table");

    private void RequireType(int idx, int expected, string name)
    {
        int type = lua_type(m_L, idx);
        if (type != expected)
        {
            Fail($"{name} expected, got {TypeName(type)}");
        }
    }

    /// <summary>
    /// Field 2 with wire type 2 gives 2 &lt;&lt; 3 | 2 = 18. The cast to uint matters for field
    /// numbers from 2^28, whose shifted value sets the sign bit and would otherwise be extended to
    /// 64 bits.
    /// </summary>
    private void WriteTag(int number, int wire) => WriteVarint((uint)(number << 3 | wire));

    private void WriteVarint(ulong v)
    {
        // Ten bytes hold any 64-bit varint, so one check covers the whole loop.
        if (m_Buffer.Length - m_Length < 10)
        {
            Grow(10);
        }

        byte[] b = m_Buffer;
        int n = m_Length;
        while (v >= 0x80)
        {
            // The cast keeps the low seven bits and the continuation mark: 300 is written as AC
            // 02.
            b[n++] = (byte)(v | 0x80);
            v >>= 7;
        }
        b[n++] = (byte)v;
        m_Length = n;
    }

    private void WriteByte(byte v)
    {
        if (m_Length == m_Buffer.Length)
        {
            Grow(1);
        }

        m_Buffer[m_Length++] = v;
    }

    private void WriteFixed32(uint v)
    {
        if (m_Buffer.Length - m_Length < 4)
        {
            Grow(4);
        }

        BinaryPrimitives.WriteUInt32LittleEndian(m_Buffer.AsSpan(m_Length), v);
        m_Length += 4;
    }

    private void WriteFixed64(ulong v)
    {
        if (m_Buffer.Length - m_Length < 8)
        {
            Grow(8);
        }

        BinaryPrimitives.WriteUInt64LittleEndian(m_Buffer.AsSpan(m_Length), v);
        m_Length += 8;
    }

    private void WriteRaw(ReadOnlySpan<byte> bytes)
    {
        if (m_Buffer.Length - m_Length < bytes.Length)
        {
            Grow(bytes.Length);
        }

        bytes.CopyTo(m_Buffer.AsSpan(m_Length));
        m_Length += bytes.Length;
    }

    /// <summary>Reserves one length byte; returns where the body starts.</summary>
    private int BeginLength()
    {
        WriteByte(0);
        // An offset rather than a reference, since growing replaces the array while the body is
        // being written.
        return m_Length;
    }

    /// <summary>
    /// The body must be the last thing in the buffer. Moving it leaves the offsets of enclosing
    /// messages valid, because they all lie before this start.
    /// </summary>
    private void EndLength(int start)
    {
        int length = m_Length - start;
        if (length < 0x80)
        {
            m_Buffer[start - 1] = (byte)length;
            return;
        }

        int size = 1;
        // Counts the varint bytes of the length: for 300 the shifted value is 2, so size is 2 and
        // the body moves by one byte.
        for (uint v = (uint)length >> 7; v != 0; v >>= 7)
        {
            size++;
        }

        if (m_Buffer.Length - m_Length < size - 1)
        {
            Grow(size - 1);
        }

        // BlockCopy handles overlapping ranges correctly. The move has to precede the length
        // bytes, which would otherwise overwrite the start of the body.
        Buffer.BlockCopy(m_Buffer, start, m_Buffer, start + size - 1, length);
        int p = start - 1;
        uint rest = (uint)length;
        while (rest >= 0x80)
        {
            m_Buffer[p++] = (byte)(rest | 0x80);
            rest >>= 7;
        }
        m_Buffer[p] = (byte)rest;
        m_Length += size - 1;
    }

    private void Grow(int count)
    {
        // Doubles, or takes the exact need if that is larger: 1000 bytes used of 1024 plus 5000
        // more gives 6000. Computed as long so that it cannot wrap.
        long size = Math.Max((long)m_Buffer.Length * 2, (long)m_Length + count);
        if (size > Array.MaxLength)
        {
            Fail("output too large");
        }

        Array.Resize(ref m_Buffer, (int)size);
    }

    /// <summary>
    /// Builds a path such as "Pkg.Msg.items[2].name" before the text. It reads map keys from the
    /// live stack, so it has to run before anything unwinds.
    /// </summary>
    [DoesNotReturn]
    private void Fail(string message)
    {
        var text = new StringBuilder("luaprotobuf.encode: ");
        text.Append(m_Root?.FullName);
        for (int i = 0; i < m_PathLength; i++)
        {
            Segment s = m_Path[i];
            if (s.Field is null)
            {
                continue;
            }

            text.Append('.').Append(s.Field.Name);
            if (s.Index > 0)
            {
                text.Append('[').Append(s.Index).Append(']');
            }
            else if (s.KeySlot > 0)
            {
                AppendKey(text, s.KeySlot);
            }
        }
        throw new LuaScriptException(text.Append(": ").Append(message).ToString());
    }

    /// <summary>
    /// The slots of all open map traversals still hold their keys here. Numbers go through
    /// ReadNumberText, so the key itself stays unconverted.
    /// </summary>
    private void AppendKey(StringBuilder text, int slot)
    {
        switch (lua_type(m_L, slot))
        {
            case TString:
                text.Append("[\"").Append(ReadString(m_L, slot)).Append("\"]");
                break;
            case TNumber:
                text.Append('[').Append(ReadNumberText(slot)).Append(']');
                break;
            case TBoolean:
                text.Append(lua_toboolean(m_L, slot) != 0 ? "[true]" : "[false]");
                break;
        }
    }
}
