using System.Buffers.Text;
using BenchmarkDotNet.Attributes;
using Vantorel.Scripting;

namespace Vantorel.Benchmarks.Scripting;

/// <summary>
/// Loading <see cref="Modules"/> small modules through <c>require</c> and a host loader that writes each
/// module into one shared buffer, which only grows (never reallocated per module). Each operation requires
/// every module once and clears it from <c>package.loaded</c> so the next operation loads it again.
/// The host searcher is appended after Lua's own ones; with <see cref="FileSearchPaths"/> off, package.path and
/// package.cpath are emptied so the file searchers do not probe the disk before it.
/// </summary>
[MemoryDiagnoser]
public class ModuleLoadBenchmarks
{
    private const int Modules = 1000;
    private const string Prefix = "mods/m";

    private LuaEnv m_Env = null!;
    private Action m_RequireAll = null!;
    private byte[] m_Buffer = new byte[16];

    [Params(true, false)]
    public bool FileSearchPaths { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        m_Env = new LuaEnv();
        m_Env.AddLoader(Load);
        if (!FileSearchPaths)
        {
            m_Env.DoString("package.path = ''; package.cpath = ''");
        }

        using var function = (LuaFunction)m_Env.DoString($$"""
            local names = {}
            for i = 0, {{Modules - 1}} do names[#names + 1] = '{{Prefix}}' .. i end
            local loaded = package.loaded
            return function()
              for i = 1, #names do
                local name = names[i]
                local m = require(name)
                if m.id ~= i - 1 then error('wrong module ' .. name) end
                loaded[name] = nil
              end
            end
            """)[0]!;
        m_RequireAll = function.Cast<Action>();
    }

    [GlobalCleanup]
    public void Cleanup() => m_Env.Dispose();

    private byte[]? Load(ref string name, out int length)
    {
        length = 0;
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !int.TryParse(name.AsSpan(Prefix.Length), out int id))
        {
            return null;
        }

        ReadOnlySpan<byte> head = "return { id = "u8;
        ReadOnlySpan<byte> tail = ", kind = 'generated', values = { 1, 2, 3 } }"u8;
        int needed = head.Length + 11 + tail.Length;
        if (m_Buffer.Length < needed)
        {
            Array.Resize(ref m_Buffer, Math.Max(needed, m_Buffer.Length * 2));
        }

        head.CopyTo(m_Buffer);
        Utf8Formatter.TryFormat(id, m_Buffer.AsSpan(head.Length), out int digits);
        tail.CopyTo(m_Buffer.AsSpan(head.Length + digits));
        length = head.Length + digits + tail.Length;
        return m_Buffer;
    }

    [Benchmark(OperationsPerInvoke = Modules)]
    public void RequireThroughSharedBuffer() => m_RequireAll();
}
