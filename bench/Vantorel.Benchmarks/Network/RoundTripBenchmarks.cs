using System.Net;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vantorel.Benchmarks.Host;
using Vantorel.DemoServer;
using Vantorel.Scripting;

namespace Vantorel.Benchmarks.Network;

/// <summary>
/// A request and its answer through the real channel, script to script: the demo's network script sends a
/// HeartbeatRequest through the network helper, and the headless host's frame loop runs until "DeserializePacket"
/// has handed the HeartbeatReply of the in-process demo server back to the script. One operation is one round trip,
/// framing, protobuf bodies, the socket threads and the one-packet-per-frame dispatch included; the result is the
/// number of frames it took. Reported with the median and the 99th percentile.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[IterationTime(250)]
[Config(typeof(P99Config))]
public class RoundTripBenchmarks
{
    private const int FrameCap = 1_000_000;

    private DemoGameServer m_Server = null!;
    private DemoGame m_Game = null!;
    private Action m_Ping = null!;
    private Func<long> m_Answered = null!;

    [GlobalSetup]
    public void Setup()
    {
        m_Server = DemoGameServer.Start(new IPEndPoint(IPAddress.Loopback, 0));
        m_Game = new DemoGame(configure: options =>
        {
            options.ServerAddress = "127.0.0.1";
            options.ServerPort = m_Server.EndPoint.Port;
        });
        for (int i = 0; i < FrameCap && m_Game.Lua("return require('Game/Net').State()")[0] as string != "connected"; i++)
        {
            m_Game.Frame();
            Thread.Sleep(1);
        }

        if (m_Game.Lua("return require('Game/Net').State()")[0] as string != "connected")
        {
            throw new InvalidOperationException("The demo did not log in to the server.");
        }

        var ping = (LuaFunction)m_Game.Lua("return function() SendNetworkChannelMessages('Game', 0) end")[0]!;
        var answered = (LuaFunction)m_Game.Lua("return require('Game/Net').HeartbeatsAnswered")[0]!;
        m_Ping = ping.Cast<Action>();
        m_Answered = answered.Cast<Func<long>>();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        m_Game.Dispose();
        m_Server.Dispose();
    }

    [Benchmark]
    public long HeartbeatRoundTrip()
    {
        long before = m_Answered();
        m_Ping();
        long frames = 0;
        while (m_Answered() == before)
        {
            m_Game.Frame();
            if (++frames > FrameCap)
            {
                throw new InvalidOperationException("No heartbeat reply.");
            }
        }

        return frames;
    }
}

/// <summary>Adds the 99th percentile of the measurements to the summary.</summary>
internal sealed class P99Config : ManualConfig
{
    public P99Config() => AddColumn(new P99Column());

    private sealed class P99Column : IColumn
    {
        public string Id => "P99";

        public string ColumnName => "P99";

        public bool AlwaysShow => true;

        public ColumnCategory Category => ColumnCategory.Statistics;

        public int PriorityInCategory => 10;

        public bool IsNumeric => true;

        public UnitType UnitType => UnitType.Time;

        public string Legend => "Percentile 99: 99 % of the measurements are at most this value";

        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;

        public bool IsAvailable(Summary summary) => true;

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, summary.Style);

        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style)
        {
            var statistics = summary[benchmarkCase]?.ResultStatistics;
            if (statistics is null)
            {
                return "NA";
            }

            double microseconds = statistics.Percentiles.Percentile(99) / 1000.0;
            return microseconds.ToString("N2", style.CultureInfo) + " us";
        }
    }
}
