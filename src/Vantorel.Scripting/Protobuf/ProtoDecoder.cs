/*
 * Turns the protobuf bytes of a Lua string into a Lua table, following the message plan found from
 * the first argument. Decode sets up the cursor and calls DecodeMessage, which reads tags and
 * hands fields to PushValue, DecodeRepeated or DecodeMapEntry; PushValue calls DecodeMessage again
 * for nested messages. The readers share one cursor, m_Pos, bounded by m_Limit, which is narrowed
 * to the end of a nested region and put back afterwards. Results travel on the Lua stack, so the
 * methods depend on exact push counts. This state lives in fields, so an instance serves one call
 * at a time.
 */
using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Text;
using static Vantorel.Scripting.Interop.LuaNative;

namespace Vantorel.Scripting.Protobuf;

/// <summary>Reads protobuf wire bytes straight from the Lua string's memory and builds tables following a plan.</summary>
internal sealed unsafe class ProtoDecoder
{
    private readonly LuaProtobufModule.Registry m_Registry;
    /// <summary>
    /// Holds the field being decoded at each nesting level and is read only by Fail. A null entry
    /// means that the level has no known field at the moment.
    /// </summary>
    private FieldPlan?[] m_Path = new FieldPlan?[16];
    private int m_PathLength;
    private MessagePlan? m_Root;
    private nint m_L;
    /// <summary>
    /// Points into memory owned by Lua, so it is valid only while the string stays in stack slot 2;
    /// Decode clears it on the way out.
    /// </summary>
    private byte* m_P;
    private int m_Pos;
    /// <summary>
    /// End of the innermost length-delimited region, not of the whole input, so a nested value
    /// cannot read into the bytes of its parent.
    /// </summary>
    private int m_Limit;
    /// <summary>Stack slot of the key table, so field names are pushed with one raw index.</summary>
    private int m_Keys;

    public ProtoDecoder(LuaProtobufModule.Registry registry) => m_Registry = registry;

    public int Decode(LuaStack L)
    {
        m_L = L.Handle;
        // Pads missing arguments with nil and drops extra ones, so slots 1 and 2 are fixed and
        // what is pushed next starts at slot 3.
        lua_settop(m_L, 2);
        MessagePlan plan = m_Registry.FindMessage(m_L, 1, "luaprotobuf.decode");
        int type = lua_type(m_L, 2);
        // Compares the exact type, so a number is refused rather than converted to a string.
        if (type != TString)
        {
            throw new LuaScriptException($"luaprotobuf.decode: {plan.FullName}: string expected, got {TypeName(type)}");
        }

        nuint len;
        m_P = lua_tolstring_of_string(m_L, 2, &len);
        // Positions and limits are ints, so a longer input could not be addressed.
        if (len > int.MaxValue)
        {
            throw new LuaScriptException($"luaprotobuf.decode: {plan.FullName}: input too large");
        }

        m_Root = plan;
        m_Pos = 0;
        m_Limit = (int)len;
        m_PathLength = 0;
        try
        {
            m_Registry.PushKeys(m_L);
            m_Keys = lua_gettop(m_L);
            DecodeMessage(plan, 1);
        }
        finally
        {
            // Runs after a failure too, so neither plans nor the raw pointer outlive the call.
            // Fail has already built its text from these fields by then.
            Array.Clear(m_Path, 0, m_Path.Length);
            m_Root = null;
            m_P = null;
            m_L = 0;
        }
        // The table that DecodeMessage left on top of the stack is the single Lua result.
        return 1;
    }

    /// <summary>Decodes fields up to <see cref="m_Limit"/> into a new table left on the stack.</summary>
    private void DecodeMessage(MessagePlan plan, int depth)
    {
        // The root counts as level 1. Each level also takes a C# stack frame, and running out of
        // those would end the process, so the depth is bounded here.
        if (depth > LuaProtobufModule.MaxDepth)
        {
            Fail("nesting too deep (more than 100 levels)");
        }

        // Pushing through the Lua C API does not grow the stack by itself. A level needs slots for
        // its table, a key, a list or map and the values in flight; nested messages make their own
        // check.
        if (lua_checkstack(m_L, 8) == 0)
        {
            Fail("Lua stack overflow");
        }

        FieldPlan[] fields = plan.Fields;
        lua_createtable(m_L, 0, fields.Length);
        // An absolute index stays right while keys and values are pushed above the table.
        int table = lua_gettop(m_L);
        // Up to 64 fields, repeated tables are created on first use (sized for packed runs) and defaults are
        // filled in afterwards for what was not seen; larger messages get both up front.
        bool tracked = fields.Length <= 64;
        // Bit field.Index is set once that field has been met, so index 3 sets the value 8.
        ulong seen = 0;
        if (!tracked)
        {
            foreach (FieldPlan f in plan.TableFields)
            {
                PushKey(f.Key);
                lua_createtable(m_L, 0, 0);
                lua_rawset(m_L, table);
            }

            foreach (FieldPlan f in plan.DefaultFields)
            {
                SetDefault(f, table);
            }
        }

        if (m_PathLength == m_Path.Length)
        {
            Array.Resize(ref m_Path, m_Path.Length * 2);
        }

        int segment = m_PathLength++;
        while (m_Pos < m_Limit)
        {
            // Cleared before the tag is read, so that a malformed tag is reported against the
            // enclosing message and not against the previous field.
            m_Path[segment] = null;
            ulong tag = ReadVarint();
            // A tag fits in 32 bits and field number 0 is not valid. Tag 0x12 is 18, which gives
            // number 2 and wire type 2.
            if (tag > uint.MaxValue || tag >> 3 == 0)
            {
                Fail($"malformed input (invalid tag {tag})");
            }

            int number = (int)(tag >> 3), wire = (int)(tag & 7);
            FieldPlan? field = plan.FieldByNumber(number);
            if (field is null)
            {
                // Unknown fields are dropped, but their payload is still measured so that the
                // cursor lands on the next tag.
                SkipField(wire);
                continue;
            }

            m_Path[segment] = field;
            if (field.IsMap)
            {
                ExpectWire(field, wire, WireType.LengthDelimited);
                DecodeMapEntry(field, table, depth, tracked, ref seen);
            }
            else if (field.Repeated)
            {
                DecodeRepeated(field, wire, table, depth, tracked, ref seen);
            }
            else
            {
                ExpectWire(field, wire, field.Wire);
                // The key goes first because lua_rawset takes the key below the value. It replaces
                // an earlier value, so the last occurrence on the wire wins.
                PushKey(field.Key);
                PushValue(field, depth);
                lua_rawset(m_L, table);
                // C# masks the shift count to six bits, so in messages with more than 64 fields
                // index 65 would share bit 1. This has no effect there, because the bits are
                // consulted only when tracked is true.
                seen |= 1UL << field.Index;
                // Only one member of a oneof may remain in the table, so storing one removes those
                // that came earlier on the wire.
                if (field.Oneof >= 0)
                {
                    ClearOtherMembers(plan, field, table);
                }
            }
        }
        // Hands the path back as the parent left it, so a later error in the parent does not name
        // this level.
        m_Path[segment] = null;
        m_PathLength = segment;

        if (tracked)
        {
            foreach (FieldPlan f in plan.DefaultFields)
            {
                if ((seen & 1UL << f.Index) == 0)
                {
                    SetDefault(f, table);
                }
            }

            foreach (FieldPlan f in plan.TableFields)
            {
                if ((seen & 1UL << f.Index) == 0)
                {
                    PushKey(f.Key);
                    lua_createtable(m_L, 0, 0);
                    lua_rawset(m_L, table);
                }
            }
        }
    }

    /// <summary>
    /// Storing nil with lua_rawset removes an entry and does nothing if there was none, so members
    /// never seen need no check.
    /// </summary>
    private void ClearOtherMembers(MessagePlan plan, FieldPlan field, int table)
    {
        foreach (FieldPlan other in plan.OneofMembers[field.Oneof])
        {
            if (other != field)
            {
                PushKey(other.Key);
                lua_pushnil(m_L);
                lua_rawset(m_L, table);
            }
        }
    }

    /// <summary>
    /// A packable field is accepted both as a packed run and as single values, even mixed. Each
    /// occurrence appends after the current length, so a packed 1, 2 followed by a single 3 gives
    /// {1, 2, 3}.
    /// </summary>
    private void DecodeRepeated(FieldPlan field, int wire, int table, int depth, bool tracked, ref ulong seen)
    {
        if (wire == WireType.LengthDelimited && field.Packable)
        {
            int end = ReadLengthEnd();
            int list = PushTableField(field, table, tracked, ref seen, PackedCount(field, end));
            long n = (long)lua_rawlen(m_L, list);
            int outer = m_Limit;
            // With the limit at the end of the run, a value that crosses it fails as truncated
            // instead of taking bytes from the next field.
            m_Limit = end;
            while (m_Pos < end)
            {
                PushValue(field, depth);
                lua_rawseti(m_L, list, ++n);
            }
            m_Limit = outer;
            // Takes the list off again, leaving the message table on top as it was before the key
            // was pushed.
            ProtoNative.PopOwn(m_L, list - 1);
        }
        else
        {
            ExpectWire(field, wire, field.Wire);
            int list = PushTableField(field, table, tracked, ref seen, 0);
            long n = (long)lua_rawlen(m_L, list);
            PushValue(field, depth);
            lua_rawseti(m_L, list, n + 1);
            ProtoNative.PopOwn(m_L, list - 1);
        }
    }

    /// <summary>Pushes the table of a repeated or map field, creating it on the field's first occurrence.</summary>
    private int PushTableField(FieldPlan field, int table, bool tracked, ref ulong seen, int arrayHint)
    {
        PushKey(field.Key);
        if (tracked && (seen & 1UL << field.Index) == 0)
        {
            seen |= 1UL << field.Index;
            // The table must be stored and also stay on the stack. The slots go from key, table,
            // copy to copy, key, table after the rotation; lua_rawset then consumes the upper two.
            lua_createtable(m_L, arrayHint, 0);
            lua_pushvalue(m_L, -1);
            lua_rotate(m_L, -3, 1);
            lua_rawset(m_L, table);
        }
        else
        {
            // The table exists already, either from an earlier occurrence or because an untracked
            // message created it up front. lua_rawget replaces the key with it.
            lua_rawget(m_L, table);
        }
        return lua_gettop(m_L);
    }

    /// <summary>Number of values in a packed run ending at <paramref name="end"/>, for sizing the table.</summary>
    private int PackedCount(FieldPlan field, int end)
    {
        // The result is only a size hint. It cannot exceed the byte length of the run, so the
        // preallocation stays in proportion to the input; a leftover partial value fails later,
        // when it is read.
        int length = end - m_Pos;
        switch (field.Wire)
        {
            case WireType.Fixed32:
                return length / 4;
            case WireType.Fixed64:
                return length / 8;
            default:
                int count = 0;
                // The last byte of a varint has its top bit clear, so counting those bytes counts
                // the values: 96 01 05 holds two.
                for (int i = m_Pos; i < end; i++)
                {
                    if (m_P[i] < 0x80)
                    {
                        count++;
                    }
                }
                return count;
        }
    }

    /// <summary>
    /// An entry is a small message with the key as field 1 and the value as field 2, in either
    /// order, repeated or missing. Above the map, the stack holds the key at map + 1 and the value
    /// at map + 2, or the value alone at map + 1 until a key arrives.
    /// </summary>
    private void DecodeMapEntry(FieldPlan field, int table, int depth, bool tracked, ref ulong seen)
    {
        int end = ReadLengthEnd();
        int outer = m_Limit;
        m_Limit = end;
        FieldPlan keyField = field.MapKey!, valueField = field.MapValue!;
        int map = PushTableField(field, table, tracked, ref seen, 0);
        bool haveKey = false, haveValue = false;
        while (m_Pos < end)
        {
            ulong tag = ReadVarint();
            if (tag > uint.MaxValue || tag >> 3 == 0)
            {
                Fail($"malformed input (invalid tag {tag})");
            }

            int wire = (int)(tag & 7);
            FieldPlan? part = (tag >> 3) switch { 1 => keyField, 2 => valueField, _ => null };
            if (part is null)
            {
                SkipField(wire);
                continue;
            }

            ExpectWire(part, wire, part.Wire);
            PushValue(part, depth);
            bool isKey = part == keyField;
            // A duplicate replaces the earlier one in its own slot, and the extra copy is popped.
            // The value sits at map + 1 while no key has come, otherwise at map + 2.
            if (isKey ? haveKey : haveValue)
            {
                lua_copy(m_L, -1, map + (isKey || !haveKey ? 1 : 2));
                Pop(m_L, 1);
            }
            else if (isKey)
            {
                if (haveValue)
                {
                    // The value came first, so the two are swapped to the key, value order that
                    // lua_rawset needs.
                    lua_rotate(m_L, -2, 1);
                }

                haveKey = true;
            }
            else
            {
                haveValue = true;
            }
        }
        if (!haveKey)
        {
            // A missing key stands for the default of its type. It is pushed last, so it has to be
            // moved below a value that is already there.
            PushDefault(keyField);
            if (haveValue)
            {
                lua_rotate(m_L, -2, 1);
            }
        }

        if (!haveValue)
        {
            if (valueField.Kind == ProtoKind.Message)
            {
                int saved = m_Pos;
                // An empty region makes DecodeMessage build a table of defaults. PushDefault would
                // give nil for a message, and storing nil would lose the entry.
                m_Limit = m_Pos;
                DecodeMessage(valueField.Message!, depth + 1);
                m_Pos = saved;
            }
            else
            {
                PushDefault(valueField);
            }
        }
        lua_rawset(m_L, map);
        Pop(m_L, 1);
        // Restored last, since the limit was narrowed for the entry and perhaps again for a
        // missing message value.
        m_Limit = outer;
    }

    /// <summary>
    /// Reads one value at the cursor and pushes exactly one Lua value. Callers check the wire type
    /// first, as nothing here does.
    /// </summary>
    private void PushValue(FieldPlan field, int depth)
    {
        switch (field.Kind)
        {
            case ProtoKind.Int32:
                // Negative values arrive sign-extended to 64 bits in ten bytes; keeping the low 32
                // bits restores them.
                lua_pushinteger(m_L, (int)ReadVarint());
                break;
            case ProtoKind.Int64:
            case ProtoKind.UInt64:
                // Lua integers are signed, so unsigned values from 2^63 upwards show as negative:
                // 2^64 - 1 becomes -1. The encoder takes them back in the same form.
                lua_pushinteger(m_L, (long)ReadVarint());
                break;
            case ProtoKind.UInt32:
                lua_pushinteger(m_L, (uint)ReadVarint());
                break;
            case ProtoKind.SInt32:
                {
                    uint v = (uint)ReadVarint();
                    // Undoes zigzag, where the lowest bit carries the sign: 3 gives 1 ^ -1 = -2,
                    // and 4 gives 2.
                    lua_pushinteger(m_L, (int)(v >> 1) ^ -(int)(v & 1));
                    break;
                }
            case ProtoKind.SInt64:
                {
                    ulong v = ReadVarint();
                    lua_pushinteger(m_L, (long)(v >> 1) ^ -(long)(v & 1));
                    break;
                }
            case ProtoKind.Bool:
                lua_pushboolean(m_L, ReadVarint() != 0 ? 1 : 0);
                break;
            case ProtoKind.Fixed32:
                lua_pushinteger(m_L, ReadFixed32());
                break;
            case ProtoKind.SFixed32:
                lua_pushinteger(m_L, (int)ReadFixed32());
                break;
            case ProtoKind.Fixed64:
            case ProtoKind.SFixed64:
                lua_pushinteger(m_L, (long)ReadFixed64());
                break;
            case ProtoKind.Float:
                // Widening to a double is exact, so a float 0.1 appears in Lua as
                // 0.10000000149011612.
                lua_pushnumber(m_L, BitConverter.UInt32BitsToSingle(ReadFixed32()));
                break;
            case ProtoKind.Double:
                lua_pushnumber(m_L, BitConverter.UInt64BitsToDouble(ReadFixed64()));
                break;
            case ProtoKind.String:
            case ProtoKind.Bytes:
                {
                    int end = ReadLengthEnd();
                    byte dummy = 0;
                    // An empty value passes the address of a local with length 0, so no pointer
                    // into the input is needed. Lua copies the bytes.
                    lua_pushlstring(m_L, end == m_Pos ? &dummy : m_P + m_Pos, (nuint)(end - m_Pos));
                    m_Pos = end;
                    break;
                }
            case ProtoKind.Enum:
                {
                    int number = (int)ReadVarint();
                    if (field.Enum!.NameKeyByNumber.TryGetValue(number, out int key))
                    {
                        PushKey(key);
                    }
                    else
                    {
                        // A number without a known name stays an integer, which the encoder
                        // accepts, so it survives a round trip.
                        lua_pushinteger(m_L, number);
                    }

                    break;
                }
            case ProtoKind.Message:
                {
                    int end = ReadLengthEnd();
                    int outer = m_Limit;
                    // DecodeMessage reads until the limit, so the cursor stands at the end of the
                    // nested body when it returns.
                    m_Limit = end;
                    DecodeMessage(field.Message!, depth + 1);
                    m_Limit = outer;
                    break;
                }
            default:
                Fail("group fields are not supported");
                break;
        }
    }

    private void SetDefault(FieldPlan field, int table)
    {
        PushKey(field.Key);
        PushDefault(field);
        lua_rawset(m_L, table);
    }

    private void PushDefault(FieldPlan field)
    {
        switch (field.Kind)
        {
            case ProtoKind.Bool:
                lua_pushboolean(m_L, 0);
                break;
            case ProtoKind.Float:
            case ProtoKind.Double:
                lua_pushnumber(m_L, 0);
                break;
            case ProtoKind.String:
            case ProtoKind.Bytes:
                byte dummy = 0;
                lua_pushlstring(m_L, &dummy, 0);
                break;
            case ProtoKind.Enum:
                // A positive key is a position in the key table and yields the name of the default
                // value; otherwise the plain number 0 is used.
                if (field.Enum!.DefaultKey > 0)
                {
                    PushKey(field.Enum.DefaultKey);
                }
                else
                {
                    lua_pushinteger(m_L, 0);
                }

                break;
            case ProtoKind.Message:
            case ProtoKind.Group:
                // Storing nil adds no entry, so an absent message field stays absent from the
                // table.
                lua_pushnil(m_L);
                break;
            default:
                lua_pushinteger(m_L, 0);
                break;
        }
    }

    /// <summary>
    /// Fetches a string that already exists in Lua, which avoids creating it again for each field.
    /// m_Keys must have been set by Decode.
    /// </summary>
    private void PushKey(int key) => lua_rawgeti(m_L, m_Keys, key);

    private void ExpectWire(FieldPlan field, int wire, int expected)
    {
        if (wire != expected)
        {
            Fail(wire is WireType.StartGroup or WireType.EndGroup
                ? "group wire types are not supported"
                : $"wrong wire type {wire} for field {field.Number} (expected {expected})");
        }
    }

    /// <summary>
    /// The tag has been read already, so only the payload is passed over. The length-delimited case
    /// jumps straight to the end without looking inside.
    /// </summary>
    private void SkipField(int wire)
    {
        switch (wire)
        {
            case WireType.Varint:
                ReadVarint();
                break;
            case WireType.Fixed64:
                Need(8);
                m_Pos += 8;
                break;
            case WireType.LengthDelimited:
                m_Pos = ReadLengthEnd();
                break;
            case WireType.Fixed32:
                Need(4);
                m_Pos += 4;
                break;
            case WireType.StartGroup:
            case WireType.EndGroup:
                Fail("group wire types are not supported");
                break;
            default:
                Fail($"malformed input (invalid wire type {wire})");
                break;
        }
    }

    /// <summary>
    /// Joins seven bits per byte, lowest group first: AC 02 gives 44 + (2 &lt;&lt; 7) = 300. Ten
    /// bytes cover 64 bits, so a tenth byte that still has its top bit set is malformed.
    /// </summary>
    private ulong ReadVarint()
    {
        ulong result = 0;
        for (int shift = 0; shift < 70; shift += 7)
        {
            if (m_Pos >= m_Limit)
            {
                Fail("truncated input");
            }

            byte b = m_P[m_Pos++];
            result |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return result;
            }
        }
        Fail("malformed varint");
        // Not reached; the language still demands a return, because DoesNotReturn informs only
        // nullable analysis.
        return 0;
    }

    private int ReadLengthEnd()
    {
        ulong length = ReadVarint();
        // Compared as ulong before the cast, so a huge length cannot wrap into a small or negative
        // int. With 10 bytes left, a length of 11 fails.
        if (length > (ulong)(m_Limit - m_Pos))
        {
            Fail("truncated input");
        }

        return m_Pos + (int)length;
    }

    private void Need(int count)
    {
        // Subtracting avoids the overflow that m_Pos + count could have near the largest int.
        if (m_Limit - m_Pos < count)
        {
            Fail("truncated input");
        }
    }

    private uint ReadFixed32()
    {
        Need(4);
        // The wire order is little-endian whatever the host uses, and the address may be
        // unaligned.
        uint v = BinaryPrimitives.ReadUInt32LittleEndian(new ReadOnlySpan<byte>(m_P + m_Pos, 4));
        m_Pos += 4;
        return v;
    }

    private ulong ReadFixed64()
    {
        Need(8);
        ulong v = BinaryPrimitives.ReadUInt64LittleEndian(new ReadOnlySpan<byte>(m_P + m_Pos, 8));
        m_Pos += 8;
        return v;
    }

    /// <summary>
    /// Prefixes the message with the root type and the fields being decoded, for example
    /// "luaprotobuf.decode: Pkg.Msg.item.name: truncated input". Levels without a current field are
    /// left out.
    /// </summary>
    [DoesNotReturn]
    private void Fail(string message)
    {
        var text = new StringBuilder("luaprotobuf.decode: ");
        text.Append(m_Root?.FullName);
        for (int i = 0; i < m_PathLength; i++)
        {
            if (m_Path[i] is { } field)
            {
                text.Append('.').Append(field.Name);
            }
        }
        throw new LuaScriptException(text.Append(": ").Append(message).ToString());
    }
}
