/*
 * Setup builds one message, serialises it with the generated code, and passes those bytes and the
 * message's descriptor to a Lua state, where a chunk decodes them into a table and defines four
 * global functions. The functions are fetched as delegates, so each Lua benchmark is a single
 * delegate call. The generated benchmarks use the same message and bytes, which keeps each
 * category's pair comparable. Cleanup disposes the Lua state that the delegates call into.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Configs;
using Google.Protobuf;
using Google.Protobuf.Reflection;
using Vantorel.Benchmarks.Protobuf.Messages;
using Vantorel.Scripting;
using Vantorel.Scripting.Protobuf;

namespace Vantorel.Benchmarks.Protobuf;

/// <summary>
/// A typical 20-field message encoded and decoded by the Lua module (one Lua call per iteration, the table or the
/// bytes prebuilt) against the generated C# code.
/// </summary>
[MemoryDiagnoser]
[GroupBenchmarksBy(BenchmarkLogicalGroupRule.ByCategory)]
[CategoriesColumn]
public class LuaProtobufBenchmarks
{
    private LuaEnv m_Env = null!;
    private Action m_LuaEncode = null!;
    private Action m_LuaDecode = null!;
    private Briefing m_Message = null!;
    private byte[] m_Wire = null!;
    private Action m_EncodeEmpty = null!;
    private Action m_CallOnly = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Message = new Briefing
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
            Summary = "The door was forced from the inside.",
            Budget = -20000,
            Archived = false,
            Confidence = 0.5f,
            Code = "QX-17",
        };
        // The ids must be added before ToByteArray, or they would be missing from m_Wire and from
        // the table Lua decodes while GeneratedEncode still wrote them.
        m_Message.EvidenceIds.Add([4, 8, 15, 16, 23, 42]);
        m_Wire = m_Message.ToByteArray();

        var set = new FileDescriptorSet();
        // The set holds just the file that declares Briefing, parsed back from the descriptor's
        // own bytes; files it imports are not added.
        set.File.Add(FileDescriptorProto.Parser.ParseFrom(BriefingReflection.Descriptor.SerializedData));
        m_Env = new LuaEnv();
        // Registration and both globals must come before the chunk, which calls require and reads
        // descriptor and wire as soon as it runs.
        m_Env.AddBuildin(LuaProtobufModule.Name, LuaProtobufModule.Open);
        m_Env.SetGlobal("descriptor", set.ToByteArray());
        m_Env.SetGlobal("wire", m_Wire);
        // The chunk's locals become upvalues of the functions, so pb, name and message cost no
        // global lookup, while wire stays a global that DecodeOnce looks up on each call.
        // Assigning to last keeps a result reachable until the next call replaces it. CallOnly
        // reads a field of pb without calling it.
        m_Env.DoString("""
            local pb = require('luaprotobuf')
            pb.load(descriptor)
            local name = 'vantorel.bench.Briefing'
            local message = pb.decode(name, wire)
            local last
            function EncodeOnce() last = pb.encode(name, message) end
            function DecodeOnce() last = pb.decode(name, wire) end
            local empty = {}
            function EncodeEmpty() last = pb.encode('vantorel.bench.Witness', empty) end
            function CallOnly() last = pb.has end
            """);
        m_LuaEncode = m_Env.GetGlobal<Action>("EncodeOnce")!;
        m_LuaDecode = m_Env.GetGlobal<Action>("DecodeOnce")!;
        m_EncodeEmpty = m_Env.GetGlobal<Action>("EncodeEmpty")!;
        m_CallOnly = m_Env.GetGlobal<Action>("CallOnly")!;
    }

    /// <summary>The fixed cost: the call into Lua alone, and one module call with nothing to encode.</summary>
    [Benchmark(Baseline = true), BenchmarkCategory("Overhead")]
    public void LuaCallOnly() => m_CallOnly();

    [Benchmark, BenchmarkCategory("Overhead")]
    public void LuaEncodeEmpty() => m_EncodeEmpty();

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    [Benchmark(Baseline = true), BenchmarkCategory("Encode")]
    public byte[] GeneratedEncode() => m_Message.ToByteArray();

    [Benchmark, BenchmarkCategory("Encode")]
    public void LuaEncode() => m_LuaEncode();

    [Benchmark(Baseline = true), BenchmarkCategory("Decode")]
    public Briefing GeneratedDecode() => Briefing.Parser.ParseFrom(m_Wire);

    [Benchmark, BenchmarkCategory("Decode")]
    public void LuaDecode() => m_LuaDecode();
}
