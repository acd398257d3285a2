/*
 * Checks the Lua protobuf module against the generated C# classes, which serve as the reference
 * for both directions. The constructor registers the module, loads the sample schema and leaves
 * pb, descriptor and loaded as Lua globals that later chunks rely on. Tests pass wire bytes in
 * through globals, call pb.decode or pb.encode, then compare Lua values or reparse the bytes with
 * generated code. Other tests feed hand-built, truncated or corrupted bytes and wrong Lua values,
 * and expect errors that name the path to the bad field.
 */
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Vantorel.Scripting.Protobuf;
using Vantorel.Scripting.Tests.Sample;

namespace Vantorel.Scripting.Tests;

public sealed class LuaProtobufTests : IDisposable
{
    private readonly LuaEnv m_Env = new();

    public LuaProtobufTests()
    {
        // The order matters: require finds the module only once it is registered, and the chunk
        // reads descriptor, so that global must be set before it runs.
        m_Env.AddBuildin(LuaProtobufModule.Name, LuaProtobufModule.Open);
        m_Env.SetGlobal("descriptor", DescriptorSet());
        m_Env.DoString("pb = require('luaprotobuf'); loaded = pb.load(descriptor)");
    }

    public void Dispose() => m_Env.Dispose();

    /// <summary>
    /// Wraps the serialized descriptor of the sample file in a set with one entry, since pb.load
    /// takes a FileDescriptorSet and not a bare file descriptor.
    /// </summary>
    internal static byte[] DescriptorSet()
    {
        var set = new FileDescriptorSet();
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(SampleReflection.Descriptor.SerializedData));
        return set.ToByteArray();
    }

    /// <summary>
    /// These bytes break any handling as text: zero bytes would end a C string early, 0xC3 followed
    /// by 0x28 is invalid UTF-8, and so is the lone 0x80.
    /// </summary>
    private static readonly byte[] s_OddBytes = [0x00, 0xFF, 0x00, 0xC3, 0x28, 0x80];

    /// <summary>
    /// Fills the message with edge values: the limits of the integer types, a four-byte emoji, an
    /// enum number without a name (42), empty map keys and empty messages. MaybeCount and MaybeNote
    /// are set to 0 and the empty string on purpose, because an optional field that is set to its
    /// default must stay distinct from one that is not set.
    /// </summary>
    private static Casefile FullCasefile()
    {
        var file = new Casefile
        {
            Scalars = new Scalars
            {
                FDouble = -1.5,
                FFloat = 0.25f,
                FInt32 = -7,
                FInt64 = long.MinValue,
                FUint32 = uint.MaxValue,
                FUint64 = ulong.MaxValue,
                FSint32 = int.MinValue,
                FSint64 = long.MaxValue,
                FFixed32 = 4000000000,
                FFixed64 = 18000000000000000000,
                FSfixed32 = -2,
                FSfixed64 = long.MinValue,
                FBool = true,
                FString = "Mira Quell — 中文 😀",
                FBytes = ByteString.CopyFrom(s_OddBytes),
            },
            Mood = Mood.Angry,
            Lead = new Witness { Name = "Orrin Vale", Age = 51, Mood = Mood.Negative, Partner = new Witness { Name = "Tess" } },
            ClueWitness = new Witness { Name = "Clerk", Age = 30 },
            MaybeCount = 0,
            MaybeNote = "",
            LargeNumber = 12345,
        };
        file.PackedIds.Add([1, -1, int.MaxValue, int.MinValue, 0]);
        file.UnpackedIds.Add([long.MaxValue, 0, -9]);
        file.Tags.Add(["", "cellar", "lamp"]);
        file.Witnesses.Add([new Witness { Name = "A" }, new Witness()]);
        file.Moods.Add([Mood.Calm, (Mood)42]);
        file.Scores.Add("alpha", 3);
        file.Scores.Add("", -4);
        file.ById.Add(long.MinValue, new Witness { Name = "Min" });
        file.ById.Add(7, new Witness());
        file.Readings.Add([double.Epsilon, -0.0, double.MaxValue]);
        file.Flags.Add(true, "yes");
        file.Flags.Add(false, "");
        return file;
    }

    /// <summary>
    /// Checksum lies above int.MaxValue, so it only survives as an unsigned value, while Delta and
    /// Budget cover negative numbers.
    /// </summary>
    private static Briefing TypicalBriefing()
    {
        var b = new Briefing
        {
            Title = "The Lantern Room",
            Priority = 3,
            OpenedMs = 1776459600000,
            Revision = 12,
            Mood = Mood.Calm,
            Urgent = true,
            Weight = 0.75,
            Lead = new Witness { Name = "Ilse Marrow", Age = 44 },
            District = "Harbour",
            Officer = "Sgt. Pell",
            Floor = 2,
            Room = 14,
            Delta = -5,
            Checksum = 0xDEADBEEF,
            Summary = "Door forced.",
            Budget = -20000,
            Confidence = 0.5f,
            Code = "QX-17",
        };
        b.EvidenceIds.Add([4, 8, 15, 16, 23, 42]);
        return b;
    }

    /// <summary>
    /// The small cases target presence. A oneof member set to zero must still be written, because
    /// being chosen is itself information, whereas plain scalars at their defaults may vanish from
    /// the wire and come back as the same defaults.
    /// </summary>
    public static TheoryData<string, IMessage> Messages() => new()
    {
        { "empty casefile", new Casefile() },
        { "full casefile", FullCasefile() },
        { "oneof text", new Casefile { ClueText = "footprints", MaybeCount = -3 } },
        { "oneof number zero", new Casefile { ClueNumber = 0 } },
        { "scalars at zero", new Scalars { FString = "", FBytes = ByteString.Empty } },
        { "briefing", TypicalBriefing() },
    };

    /// <summary>
    /// Goes from generated code to bytes, to a Lua table, back to bytes and into generated code
    /// again. The messages are compared and not the bytes, because Lua visits table keys in no
    /// fixed order, so map entries may be written in another sequence.
    /// </summary>
    [Theory]
    [MemberData(nameof(Messages))]
    public void BytesFromGeneratedCodeSurviveLuaDecodeAndEncode(string label, IMessage message)
    {
        m_Env.SetGlobal("wire", message.ToByteArray());
        m_Env.SetGlobal("name", message.Descriptor.FullName);

        byte[] back = m_Env.GetGlobalBytesOf("pb.encode(name, pb.decode(name, wire))");

        IMessage parsed = message.Descriptor.Parser.ParseFrom(back);
        Assert.True(message.Equals(parsed), $"{label}: {message} != {parsed}");
    }

    [Fact]
    public void DecodeGivesLuaValuesDefaultsAndPresence()
    {
        m_Env.SetGlobal("wire", FullCasefile().ToByteArray());
        m_Env.SetGlobal("empty", Array.Empty<byte>());
        m_Env.SetGlobal("odd", s_OddBytes);
        // The full message, an empty Casefile named with a leading dot and an empty Scalars are
        // decoded side by side. The bytes field is compared with odd inside Lua, so no conversion
        // to a host string can blur the result. The comparison with -2^31 works although that is a
        // float, since Lua compares numbers by value.
        var r = m_Env.DoString("""
            local t = pb.decode('vantorel.sample.Casefile', wire)
            local s = t.scalars
            local e = pb.decode('.vantorel.sample.Casefile', empty)
            local z = pb.decode('vantorel.sample.Scalars', empty)
            return s.f_int64 == math.mininteger, s.f_uint64, s.f_uint32, s.f_fixed64, s.f_sint32, s.f_bytes == odd,
                t.mood, t.lead.mood, t.moods[1], t.moods[2], #t.packed_ids, t.packed_ids[4] == -2^31,
                t.scores.alpha, t.scores[''], t.by_id[math.mininteger].name, t.by_id[7].age, t.flags[true], t.flags[false],
                t.clue_witness.name, t.clue_text, t.maybe_count, t.maybe_note, math.type(s.f_double), s.f_float,
                e.mood, e.scalars, e.lead, e.clue_text, e.maybe_count, #e.packed_ids, next(e.scores),
                z.f_int32, math.type(z.f_int32), z.f_double, math.type(z.f_double), z.f_bool, z.f_string, z.f_bytes
            """);
        // Lua integers are signed 64-bit, so ulong.MaxValue shows up as -1 and the large fixed64
        // wraps in the same way. Known enum numbers become names, while the unnamed 42 stays a
        // number. In the empty messages, unset scalars and enums give defaults, unset submessages,
        // oneof members and optional fields give nil, and repeated and map fields give empty
        // tables. A double stays a Lua float even at zero, as math.type shows.
        Assert.Equal(new object?[]
        {
            true, -1L, 4294967295L, unchecked((long)18000000000000000000), (long)int.MinValue, true,
            "MOOD_ANGRY", "MOOD_NEGATIVE", "MOOD_CALM", 42L, 5L, true,
            3L, -4L, "Min", 0L, "yes", "",
            "Clerk", null, 0L, "", "float", 0.25,
            "MOOD_UNSPECIFIED", null, null, null, null, 0L, null,
            0L, "integer", 0.0, "float", false, "", "",
        }, r);
    }

    [Fact]
    public void TablesWrittenInLuaParseInGeneratedCode()
    {
        m_Env.SetGlobal("odd", s_OddBytes);
        // Covers the forms the encoder accepts: an integer for a float field, the float 2.0^40 for
        // an int64 because its value is whole, -1 for a uint64 as the pattern with all bits set,
        // and an enum given either by number or by name.
        byte[] wire = m_Env.GetGlobalBytesOf("""
            pb.encode('vantorel.sample.Casefile', {
              scalars = { f_int32 = -7, f_uint64 = -1, f_float = 2, f_double = 3.0, f_sint64 = math.mininteger,
                f_bytes = odd, f_string = 'Tess', f_bool = false, f_fixed32 = 4294967295, f_int64 = 2.0^40 },
              mood = 2, lead = { name = 'Orrin', mood = 'MOOD_NEGATIVE' },
              packed_ids = { 3, 2, 1 }, unpacked_ids = { 5 }, moods = { 'MOOD_CALM', 9 },
              scores = { a = 1, b = 0 }, by_id = { [-1] = { age = 3 } }, flags = { [true] = 'on' },
              clue_number = 0, maybe_count = 0, large_number = 1,
            })
            """);

        // FBool is left out because false is the default of that field, so a message that never
        // set it compares equal.
        var expected = new Casefile
        {
            Scalars = new Scalars
            {
                FInt32 = -7,
                FUint64 = ulong.MaxValue,
                FFloat = 2,
                FDouble = 3,
                FSint64 = long.MinValue,
                FBytes = ByteString.CopyFrom(s_OddBytes),
                FString = "Tess",
                FFixed32 = uint.MaxValue,
                FInt64 = 1L << 40,
            },
            Mood = Mood.Angry,
            Lead = new Witness { Name = "Orrin", Mood = Mood.Negative },
            ClueNumber = 0,
            MaybeCount = 0,
            LargeNumber = 1,
        };
        expected.PackedIds.Add([3, 2, 1]);
        expected.UnpackedIds.Add(5);
        expected.Moods.Add([Mood.Calm, (Mood)9]);
        expected.Scores.Add("a", 1);
        expected.Scores.Add("b", 0);
        expected.ById.Add(-1, new Witness { Age = 3 });
        expected.Flags.Add(true, "on");
        Assert.Equal(expected, Casefile.Parser.ParseFrom(wire));
    }

    [Fact]
    public void DecodeAcceptsUnpackedRepeatedScalarsAndSkipsUnknownFields()
    {
        var output = new MemoryStream();
        var stream = new CodedOutputStream(output);
        // Field 4, packed_ids, is sent as two separate varints instead of one packed block. Both
        // must be collected, in order, which gives 9,-1.
        stream.WriteTag(4, Google.Protobuf.WireFormat.WireType.Varint);
        stream.WriteInt32(9);
        stream.WriteTag(4, Google.Protobuf.WireFormat.WireType.Varint);
        stream.WriteInt32(-1);
        // Three field numbers the schema lacks follow, one each for length-delimited, 64-bit and
        // 32-bit data. The decoder has to skip exactly the right number of bytes, or it would read
        // the fields after them from the wrong position.
        stream.WriteTag(999, Google.Protobuf.WireFormat.WireType.LengthDelimited);
        stream.WriteString("ignored");
        stream.WriteTag(998, Google.Protobuf.WireFormat.WireType.Fixed64);
        stream.WriteFixed64(1);
        stream.WriteTag(997, Google.Protobuf.WireFormat.WireType.Fixed32);
        stream.WriteFixed32(1);
        // The reverse case: unpacked_ids arrives as a packed block of two bytes holding the
        // varints 1 and 2.
        stream.WriteTag(5, Google.Protobuf.WireFormat.WireType.LengthDelimited);
        stream.WriteLength(2);
        stream.WriteRawTag(1, 2);
        // Fields 11 and 12 belong to the same oneof. The later one wins, so clue_number is 5 and
        // clue_text must be nil again.
        stream.WriteTag(11, Google.Protobuf.WireFormat.WireType.LengthDelimited);
        stream.WriteString("first");
        stream.WriteTag(12, Google.Protobuf.WireFormat.WireType.Varint);
        stream.WriteInt32(5);
        // The stream buffers its output, and the map entries below are written straight to the
        // MemoryStream. Without the flush they would end up ahead of the fields above.
        stream.Flush();
        // Map entries: key only, value before key, a repeated value without a key, a message value without a key.
        output.Write([0x4A, 3, 0x0A, 1, (byte)'k']);
        // Tag 0x4A is field 9, scores, with wire type 2. The five bytes hold value 5 (0x10, 5) and
        // then the one-letter key v, so the entry can only be stored once it has been read to its
        // end.
        output.Write([0x4A, 5, 0x10, 5, 0x0A, 1, (byte)'v']);
        // No key is present, so the empty string is used, and of the two values 1 and 2 the last
        // one counts.
        output.Write([0x4A, 4, 0x10, 1, 0x10, 2]);
        // Tag 0x52 is field 10, by_id. The value is a Witness of two bytes with age 9, and the
        // missing key becomes 0.
        output.Write([0x52, 4, 0x12, 2, 0x10, 9]);
        m_Env.SetGlobal("wire", output.ToArray());

        var r = m_Env.DoString("""
            local t = pb.decode('vantorel.sample.Casefile', wire)
            return table.concat(t.packed_ids, ','), table.concat(t.unpacked_ids, ','), t.clue_text, t.clue_number,
                t.scores.k, t.scores.v, t.scores[''], t.by_id[0].age, t.by_id[0].name
            """);

        Assert.Equal(new object?[] { "9,-1", "1,2", null, 5L, 0L, 5L, 2L, 9L, "" }, r);
    }

    /// <summary>
    /// pb.load returns the number of message types and gives 7 again on a repeated load. pb.enum
    /// works in both directions, by the type of its argument: a name gives 2 and the number -3
    /// gives a name, while an unknown name or number gives nil instead of an error.
    /// </summary>
    [Fact]
    public void HasEnumAndLoadReportTheKnownTypes()
    {
        var r = m_Env.DoString("""
            return loaded, pb.load(descriptor), pb.has('vantorel.sample.Witness'), pb.has('.vantorel.sample.Casefile'),
                pb.has('vantorel.sample.Nope'), pb.has('vantorel.sample.Casefile.ScoresEntry'),
                pb.enum('vantorel.sample.Mood', 'MOOD_ANGRY'), pb.enum('vantorel.sample.Mood', -3),
                pb.enum('vantorel.sample.Mood', 'MOOD_NONE'), pb.enum('vantorel.sample.Mood', 77)
            """);

        // Witness, Scalars, Casefile, Briefing and the three map entry types.
        Assert.Equal(new object?[] { 7L, 7L, true, true, false, true, 2L, "MOOD_NEGATIVE", null, null }, r);
    }

    /// <summary>
    /// Each row holds a Lua expression and a part of the error it must raise. The wire rows use
    /// decimal escapes: a tag is the field number times 8 plus the wire type, so \10 is field 1
    /// with type 2, and \16 and \18 are field 2 with types 0 and 2. In '\10\5ab' the length claims
    /// 5 bytes but only 2 follow. The tag \254\7 is 126 + 7 * 128 = 1022, which is field 127 with
    /// the invalid type 6.
    /// </summary>
    public static TheoryData<string, string> Errors() => new()
    {
        { "pb.encode('x.Y', {})", "luaprotobuf.encode: unknown message 'x.Y'" },
        { "pb.decode('x.Y', '')", "luaprotobuf.decode: unknown message 'x.Y'" },
        { "pb.encode('vantorel.sample.Witness', 'name')", "luaprotobuf.encode: vantorel.sample.Witness: table expected, got string" },
        { "pb.encode('vantorel.sample.Witness', { nam = 'x' })", "vantorel.sample.Witness: unknown field 'nam'" },
        { "pb.encode('vantorel.sample.Witness', { 'x' })", "vantorel.sample.Witness: field names must be strings, got key 1" },
        { "pb.encode('vantorel.sample.Witness', { name = 1 })", "vantorel.sample.Witness.name: string expected, got number" },
        { "pb.encode('vantorel.sample.Witness', { age = '1' })", "vantorel.sample.Witness.age: integer expected, got string" },
        { "pb.encode('vantorel.sample.Witness', { age = 1.5 })", "vantorel.sample.Witness.age: number has no integer representation" },
        { "pb.encode('vantorel.sample.Witness', { age = 2^31 })", "vantorel.sample.Witness.age: integer 2147483648 out of range for int32" },
        { "pb.encode('vantorel.sample.Witness', { partner = { partner = { age = -2^31 - 1 } } })", "vantorel.sample.Witness.partner.partner.age: integer -2147483649 out of range for int32" },
        { "pb.encode('vantorel.sample.Scalars', { f_uint32 = -1 })", "vantorel.sample.Scalars.f_uint32: integer -1 out of range for uint32" },
        { "pb.encode('vantorel.sample.Scalars', { f_fixed32 = 2^32 })", "out of range for fixed32" },
        { "pb.encode('vantorel.sample.Scalars', { f_int64 = 2^63 })", "vantorel.sample.Scalars.f_int64: number has no integer representation" },
        { "pb.encode('vantorel.sample.Scalars', { f_int32 = false })", "vantorel.sample.Scalars.f_int32: integer expected, got boolean" },
        { "pb.encode('vantorel.sample.Scalars', { f_string = 0 })", "vantorel.sample.Scalars.f_string: string expected, got number" },
        { "pb.encode('vantorel.sample.Scalars', { f_bool = 1 })", "vantorel.sample.Scalars.f_bool: boolean expected, got number" },
        { "pb.encode('vantorel.sample.Scalars', { f_double = '1' })", "vantorel.sample.Scalars.f_double: number expected, got string" },
        { "pb.encode('vantorel.sample.Scalars', { f_string = '\\255' })", "vantorel.sample.Scalars.f_string: string is not valid UTF-8" },
        { "pb.encode('vantorel.sample.Witness', { mood = 'MOOD_HAPPY' })", "vantorel.sample.Witness.mood: unknown value 'MOOD_HAPPY' of enum vantorel.sample.Mood" },
        { "pb.encode('vantorel.sample.Witness', { mood = true })", "vantorel.sample.Witness.mood: enum name or integer expected, got boolean" },
        { "pb.encode('vantorel.sample.Casefile', { packed_ids = { 1, 'two' } })", "vantorel.sample.Casefile.packed_ids[2]: integer expected, got string" },
        { "pb.encode('vantorel.sample.Casefile', { witnesses = { {}, { age = 'x' } } })", "vantorel.sample.Casefile.witnesses[2].age: integer expected, got string" },
        { "pb.encode('vantorel.sample.Casefile', { tags = 'x' })", "vantorel.sample.Casefile.tags: table expected, got string" },
        { "pb.encode('vantorel.sample.Casefile', { scores = { a = 1.5 } })", "vantorel.sample.Casefile.scores[\"a\"]: number has no integer representation" },
        { "pb.encode('vantorel.sample.Casefile', { scores = { [1] = 1 } })", "vantorel.sample.Casefile.scores: map key must be a string, got number" },
        { "pb.encode('vantorel.sample.Casefile', { by_id = { [5] = { name = false } } })", "vantorel.sample.Casefile.by_id[5].name: string expected, got boolean" },
        { "pb.encode('vantorel.sample.Casefile', { lead = 3 })", "vantorel.sample.Casefile.lead: table expected, got number" },
        { "pb.encode('vantorel.sample.Casefile', { clue_text = 'a', clue_number = 1 })", "vantorel.sample.Casefile: oneof 'clue' has more than one member set" },
        { "pb.encode('vantorel.sample.Witness', deep(101))", "nesting too deep (more than 100 levels)" },
        { "pb.encode('vantorel.sample.Witness', cyclic())", "nesting too deep (more than 100 levels)" },
        { "pb.decode('vantorel.sample.Witness', {})", "luaprotobuf.decode: vantorel.sample.Witness: string expected, got table" },
        { "pb.decode('vantorel.sample.Witness', '\\10\\5ab')", "luaprotobuf.decode: vantorel.sample.Witness.name: truncated input" },
        { "pb.decode('vantorel.sample.Witness', '\\16')", "luaprotobuf.decode: vantorel.sample.Witness.age: truncated input" },
        { "pb.decode('vantorel.sample.Witness', '\\16\\255\\255\\255\\255\\255\\255\\255\\255\\255\\255\\1')", "vantorel.sample.Witness.age: malformed varint" },
        { "pb.decode('vantorel.sample.Witness', '\\10\\255\\255\\255\\255\\15')", "vantorel.sample.Witness.name: truncated input" },
        { "pb.decode('vantorel.sample.Witness', '\\16\\1\\18\\0')", "vantorel.sample.Witness.age: wrong wire type 2 for field 2 (expected 0)" },
        { "pb.decode('vantorel.sample.Witness', '\\34\\1\\8')", "vantorel.sample.Witness.partner.name: wrong wire type 0 for field 1 (expected 2)" },
        { "pb.decode('vantorel.sample.Witness', '\\35\\36')", "vantorel.sample.Witness.partner: group wire types are not supported" },
        { "pb.decode('vantorel.sample.Witness', '\\251\\7\\252\\7')", "vantorel.sample.Witness: group wire types are not supported" },
        { "pb.decode('vantorel.sample.Witness', '\\0')", "vantorel.sample.Witness: malformed input (invalid tag 0)" },
        { "pb.decode('vantorel.sample.Witness', '\\254\\7')", "malformed input (invalid wire type 6)" },
        { "pb.decode('vantorel.sample.Witness', deepWire)", "luaprotobuf.decode: vantorel.sample.Witness.partner.partner" },
        { "pb.decode('vantorel.sample.Witness', deepWire)", "nesting too deep (more than 100 levels)" },
        { "pb.load('\\255')", "luaprotobuf.load: malformed descriptor set" },
        { "pb.load(dependent)", "luaprotobuf.load: 'other.proto' imports 'missing.proto', which is not loaded" },
        { "pb.load(42)", "luaprotobuf.load: string expected, got number" },
        { "pb.enum('vantorel.sample.Nope', 1)", "luaprotobuf.enum: unknown enum 'vantorel.sample.Nope'" },
    };

    [Theory]
    [MemberData(nameof(Errors))]
    public void BadInputRaisesLuaErrorsWithThePath(string call, string fragment)
    {
        // One level more than the 100 allowed. The bytes come from generated code because
        // pb.encode refuses that depth itself and could not produce them.
        m_Env.SetGlobal("deepWire", Chain(101).ToByteArray());
        // The set contains a file whose import is neither in the set nor loaded before, which
        // pb.load must report by name.
        var dependent = new FileDescriptorSet();
        dependent.File.Add(new FileDescriptorProto { Name = "other.proto", Dependency = { "missing.proto" } });
        m_Env.SetGlobal("dependent", dependent.ToByteArray());
        // The double dollar sign makes only double braces insert C# values, so Lua's own braces
        // stay as they are. pcall turns the error into a return value that can be checked as a
        // string. deep(n) wraps a table n - 1 times, giving n levels, and cyclic refers to itself,
        // so only the depth limit ends its encoding.
        var r = m_Env.DoString($$"""
            function deep(n) local t = {} for _ = 2, n do t = { partner = t } end return t end
            function cyclic() local t = {} t.partner = t return t end
            local ok, err = pcall(function() return {{call}} end)
            return ok, err
            """);

        Assert.Equal(false, r[0]);
        Assert.Contains(fragment, Assert.IsType<string>(r[1]));
    }

    [Fact]
    public void EveryTruncationAndCorruptionGivesATableOrAnError()
    {
        // For each position n the inputs are the first n bytes and four copies with byte n
        // replaced, so five per byte of the message. 0x80 and 0xFF set the continuation bit of a
        // varint, 0x00 is an invalid tag, and 0x0F read as a tag has the undefined wire type 7.
        byte[] wire = FullCasefile().ToByteArray();
        var inputs = new List<byte[]>();
        for (int n = 0; n < wire.Length; n++)
        {
            inputs.Add(wire[..n]);
            foreach (byte b in (byte[])[0x00, 0x80, 0xFF, 0x0F])
            {
                byte[] corrupt = (byte[])wire.Clone();
                corrupt[n] = b;
                inputs.Add(corrupt);
            }
        }

        foreach (byte[] input in inputs)
        {
            m_Env.SetGlobal("wire", input);
            // Some damaged inputs still form a valid message, so both outcomes are allowed. Only
            // the type of the decoded value is returned, not the table, and the third result
            // carries the message on failure alone.
            var r = m_Env.DoString("""
                local ok, v = pcall(pb.decode, 'vantorel.sample.Casefile', wire)
                return ok, type(v), not ok and v or nil
                """);
            if (r[0] is true)
            {
                Assert.Equal("table", r[1]);
            }
            else
            {
                Assert.StartsWith("luaprotobuf.decode: vantorel.sample.Casefile", Assert.IsType<string>(r[2]));
            }
        }
        // After all those failures the same environment must still encode and decode correctly.
        Assert.Equal(new object?[] { 4L }, m_Env.DoString("return pb.decode('vantorel.sample.Witness', pb.encode('vantorel.sample.Witness', { age = 4 })).age"));
    }

    [Fact]
    public void ReloadingReplacesTypesAndKeepsEncodingWorking()
    {
        // The same table is encoded before and after the schema is loaded again. Lua compares the
        // two strings byte for byte, and decoding the second shows that the replaced types still
        // work together.
        var r = m_Env.DoString("""
            local before = pb.encode('vantorel.sample.Briefing', { title = 'a', evidence_ids = { 1 } })
            pb.load(descriptor)
            local after = pb.encode('vantorel.sample.Briefing', { title = 'a', evidence_ids = { 1 } })
            return before == after, pb.decode('vantorel.sample.Briefing', after).title
            """);
        Assert.Equal(new object?[] { true, "a" }, r);
    }

    /// <summary>
    /// Builds a chain of exactly depth messages from the inside out: Chain(3) is a Witness with age
    /// 3 inside two wrappers, and Chain(1) is that innermost message alone.
    /// </summary>
    private static Witness Chain(int depth)
    {
        var w = new Witness { Age = depth };
        for (int i = 1; i < depth; i++)
        {
            w = new Witness { Partner = w };
        }

        return w;
    }
}

internal static class LuaEnvBytes
{
    /// <summary>Evaluates a Lua expression that yields a string and returns its raw bytes.</summary>
    public static byte[] GetGlobalBytesOf(this LuaEnv env, string expression)
    {
        // The value goes through a global so that it can be requested as byte[]; results of
        // DoString arrive as strings, which cannot hold arbitrary bytes. The text is pasted behind
        // an assignment, so it must be an expression and not a statement.
        env.DoString($"__bytes = {expression}");
        byte[] bytes = env.GetGlobal<byte[]>("__bytes")!;
        // Drops the global so that Lua can collect the bytes and later chunks don't see them.
        env.DoString("__bytes = nil");
        return bytes;
    }
}
