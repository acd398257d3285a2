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

    private LuaEnv _env = null!;
    private Action _requireAll = null!;
    private byte[] _buffer = new byte[16];

    [Params(true, false)]
    public bool FileSearchPaths { get; set; }

    [GlobalSetup]
    public void Setup()
    {
        _env = new LuaEnv();
        _env.AddLoader(Load);
        if (!FileSearchPaths) _env.DoString("package.path = ''; package.cpath = ''");
        using var function = (LuaFunction)_env.DoString($$"""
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
        _requireAll = function.Cast<Action>();
    }

    [GlobalCleanup]
    public void Cleanup() => _env.Dispose();

    private byte[]? Load(ref string name, out int length)
    {
        length = 0;
        if (!name.StartsWith(Prefix, StringComparison.Ordinal) || !int.TryParse(name.AsSpan(Prefix.Length), out int id))
            return null;
        ReadOnlySpan<byte> head = "return { id = "u8;
        ReadOnlySpan<byte> tail = ", kind = 'generated', values = { 1, 2, 3 } }"u8;
        int needed = head.Length + 11 + tail.Length;
        if (_buffer.Length < needed)
            Array.Resize(ref _buffer, Math.Max(needed, _buffer.Length * 2));
        head.CopyTo(_buffer);
        Utf8Formatter.TryFormat(id, _buffer.AsSpan(head.Length), out int digits);
        tail.CopyTo(_buffer.AsSpan(head.Length + digits));
        length = head.Length + digits + tail.Length;
        return _buffer;
    }

    [Benchmark(OperationsPerInvoke = Modules)]
    public void RequireThroughSharedBuffer() => _requireAll();
}
