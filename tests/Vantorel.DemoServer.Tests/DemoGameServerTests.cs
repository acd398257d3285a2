/*
 * Runs the demo server on a loopback socket and talks to it through TestClient, checking login,
 * the case clock, verdict scoring and how connections are guarded. xUnit creates a new instance
 * for each test case and calls InitializeAsync before and DisposeAsync after it, so each case has
 * its own server, log and clock. Game time comes from m_Time and moves only when a test advances
 * it, whereas the idle and stall timeouts elapse without that. Limits such as SendQueueCapacity
 * are set before the client connects. Effects that happen on the server's side, such as log lines
 * and the connection count, are polled with WaitForAsync.
 */
using System.Collections.Concurrent;
using System.Net;
using Google.Protobuf;
using Vantorel.Demo;

namespace Vantorel.DemoServer.Tests;

public sealed class DemoGameServerTests : IAsyncLifetime
{
    /// <summary>
    /// The case time, in Unix milliseconds, that the clock must show at the moment of login. It is
    /// independent of the server time in m_Time.
    /// </summary>
    private static readonly long s_CaseStart = new DateTimeOffset(2026, 4, 17, 21, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    /// <summary>
    /// Concurrent because the server can log from its own tasks while a test is searching the
    /// lines.
    /// </summary>
    private readonly ConcurrentQueue<string> m_Log = new();
    private readonly ManualTime m_Time = new();
    private DemoGameServer m_Server = null!;

    public Task InitializeAsync()
    {
        // Port 0 lets the system choose a free port, so tests can run side by side; ConnectAsync
        // reads the real one from EndPoint.
        m_Server = DemoGameServer.Start(new IPEndPoint(IPAddress.Loopback, 0), m_Log.Enqueue);
        // Set before any client connects, so no session starts on another clock.
        m_Server.Time = m_Time;
        return Task.CompletedTask;
    }

    /// <summary>
    /// Also runs after the test that stops the server itself, so disposing the server twice has to
    /// work.
    /// </summary>
    public async Task DisposeAsync() => await m_Server.DisposeAsync();

    private Task<TestClient> ConnectAsync(int? receiveBufferSize = null) => TestClient.ConnectAsync(m_Server.EndPoint, receiveBufferSize);

    [Theory]
    [InlineData("inspector", true)]
    [InlineData("x", true)]
    [InlineData("", false)]
    [InlineData(64, true)]
    [InlineData(65, false)]
    public async Task LoginAcceptsAccountsOfOneTo64Characters(object account, bool accepted)
    {
        // An integer stands for a name of that many é characters. Each takes two bytes in UTF-8,
        // so the accepted 64 make 128 bytes, which shows that the limit counts characters and not
        // bytes.
        string name = account as string ?? new string('é', (int)account);
        using TestClient client = await ConnectAsync();
        LoginReply reply = await client.LoginAsync(name);
        Assert.Equal(accepted, reply.Accepted);
        Assert.Equal(accepted ? ErrorCode.ErrorNone : ErrorCode.ErrorBadAccount, reply.Error);
        // A refused login still gets a full reply with server name and time, but with an empty
        // session.
        Assert.Equal(accepted, reply.Session.Length > 0);
        Assert.Equal(m_Time.Start.ToUnixTimeMilliseconds(), reply.ServerTimeMs);
        Assert.False(string.IsNullOrEmpty(reply.ServerName));
    }

    [Theory]
    [InlineData(MessageId.ClockRequest)]
    [InlineData(MessageId.VerdictRequest)]
    public async Task CaseRequestsNeedALoginFirst(MessageId id)
    {
        using TestClient client = await ConnectAsync();
        IMessage request = id == MessageId.ClockRequest ? new ClockRequest { CaseCode = "QM0417" } : new VerdictRequest { CaseCode = "QM0417", SuspectRoleId = 2 };
        // A refused login must not count as one, so the request after it still has to fail.
        Assert.False((await client.LoginAsync("")).Accepted);
        ErrorReply error = await client.RequestAsync<ErrorReply>(id, request, MessageId.ErrorReply);
        Assert.Equal(ErrorCode.ErrorNotLoggedIn, error.Code);
        // The error names the id of the request it answers, so a client can tell which one failed.
        Assert.Equal((int)id, error.MessageId);

        Assert.True((await client.LoginAsync()).Accepted);
        // The same request on the same connection now succeeds: the earlier error did not close or
        // spoil it.
        var (replyId, _) = await SendAndReceiveAsync(client, id, request);
        Assert.NotEqual(MessageId.ErrorReply, replyId);
    }

    [Fact]
    public async Task TheCaseClockRunsFromTheLoginAndCountsDays()
    {
        using TestClient client = await ConnectAsync();
        // Time that passes between connecting and logging in must not count, so the first reply
        // below shows the bare start time.
        m_Time.Advance(TimeSpan.FromHours(5));
        await client.LoginAsync();
        ClockReply first = await client.RequestAsync<ClockReply>(MessageId.ClockRequest, new ClockRequest { CaseCode = "QM0417" }, MessageId.ClockReply);
        Assert.Equal(("QM0417", s_CaseStart, 1), (first.CaseCode, first.CaseTimeMs, first.CaseDay));

        // One millisecond short of 24 hours is still day 1, even though midnight has passed since
        // the 21:00 start. Days are counted as full 24-hour spans since the login, plus one.
        m_Time.Advance(TimeSpan.FromDays(1) - TimeSpan.FromMilliseconds(1));
        ClockReply sameDay = await client.RequestAsync<ClockReply>(MessageId.ClockRequest, new ClockRequest { CaseCode = "QM0417" }, MessageId.ClockReply);
        Assert.Equal((s_CaseStart + 86_399_999, 1), (sameDay.CaseTimeMs, sameDay.CaseDay));

        // Brings the elapsed time to exactly two days, which is the first millisecond of day 3.
        m_Time.Advance(TimeSpan.FromDays(1) + TimeSpan.FromMilliseconds(1));
        ClockReply third = await client.RequestAsync<ClockReply>(MessageId.ClockRequest, new ClockRequest { CaseCode = "QM0417" }, MessageId.ClockReply);
        Assert.Equal((s_CaseStart + (2 * 86_400_000), 3), (third.CaseTimeMs, third.CaseDay));
        // The server time includes the five hours before the login, which the case time leaves
        // out.
        Assert.Equal(m_Time.GetUtcNow().ToUnixTimeMilliseconds(), third.ServerTimeMs);

        // A new login restarts the case clock.
        await client.LoginAsync("other");
        ClockReply again = await client.RequestAsync<ClockReply>(MessageId.ClockRequest, new ClockRequest { CaseCode = "QM0417" }, MessageId.ClockReply);
        Assert.Equal((s_CaseStart, 1), (again.CaseTimeMs, again.CaseDay));
    }

    /// <summary>
    /// The score starts at 100 and loses 25 for each earlier wrong suspect: two wrong ones leave
    /// 50. Naming the culprit again costs nothing, so the second 2 also gets 50. After five wrong
    /// attempts the score is 25 and not below zero.
    /// </summary>
    [Theory]
    [InlineData(new[] { 2 }, new[] { 100 })]
    [InlineData(new[] { 1, 2 }, new[] { 0, 75 })]
    [InlineData(new[] { 3, 4, 2, 2 }, new[] { 0, 0, 50, 50 })]
    [InlineData(new[] { 1, 3, 4, 1, 9, 2 }, new[] { 0, 0, 0, 0, 0, 25 })]
    public async Task VerdictsScoreTheCulpritByTheEarlierWrongAttempts(int[] suspects, int[] scores)
    {
        using TestClient client = await ConnectAsync();
        await client.LoginAsync();
        for (int i = 0; i < suspects.Length; i++)
        {
            var request = new VerdictRequest { CaseCode = "QM0417", SuspectRoleId = suspects[i], EvidenceIds = { 3, 7 }, Motive = Motive.Money };
            VerdictReply reply = await client.RequestAsync<VerdictReply>(MessageId.VerdictRequest, request, MessageId.VerdictReply);
            VerdictResult expected = suspects[i] == 2 ? VerdictResult.VerdictCorrect : VerdictResult.VerdictWrongSuspect;
            // Attempts counts right and wrong verdicts alike, unlike the deduction, which only
            // looks at the wrong ones.
            Assert.Equal(("QM0417", expected, scores[i], i + 1), (reply.CaseCode, reply.Result, reply.Score, reply.Attempts));
        }

        VerdictReply unknown = await client.RequestAsync<VerdictReply>(MessageId.VerdictRequest, new VerdictRequest { CaseCode = "ZZ0001", SuspectRoleId = 2 }, MessageId.VerdictReply);
        Assert.Equal((VerdictResult.VerdictUnknownCase, 0), (unknown.Result, unknown.Score));

        // Attempts belong to the session: a new login starts again at full score.
        await client.LoginAsync();
        // No evidence or motive is given here and the score is still 100, so only the suspect and
        // the earlier attempts matter.
        VerdictReply fresh = await client.RequestAsync<VerdictReply>(MessageId.VerdictRequest, new VerdictRequest { CaseCode = "QM0417", SuspectRoleId = 2 }, MessageId.VerdictReply);
        Assert.Equal((100, 1), (fresh.Score, fresh.Attempts));
    }

    [Theory]
    [InlineData(105, new byte[0], ErrorCode.ErrorUnknownMessage)]
    [InlineData(201, new byte[0], ErrorCode.ErrorUnknownMessage)]
    [InlineData(int.MaxValue, new byte[] { 1, 2, 3 }, ErrorCode.ErrorUnknownMessage)]
    [InlineData(101, new byte[] { 0xFF, 0xFF, 0xFF }, ErrorCode.ErrorBadBody)]
    [InlineData(102, new byte[] { 0x08 }, ErrorCode.ErrorBadBody)]
    [InlineData(101, new byte[] { 0x0A, 0x05, 0x61 }, ErrorCode.ErrorBadBody)]
    public async Task UnknownIdsAndBadBodiesGetAnErrorAndTheConnectionStays(int id, byte[] body, ErrorCode code)
    {
        using TestClient client = await ConnectAsync();
        // The header is correct, so the server can tell where the packet ends even if the body or
        // id is of no use. The bad bodies are cut-off protobuf: 08 opens a number field without a
        // value, and 0A 05 61 promises five bytes but has one.
        await client.SendRawAsync(TestClient.Frame(body.Length, 0, id, body));
        ErrorReply error = await client.ReceiveAsync<ErrorReply>(MessageId.ErrorReply);
        Assert.Equal((code, id), (error.Code, error.MessageId));
        // A heartbeat on the same connection proves that the faulty packet was consumed whole and
        // the stream is still in step.
        Assert.Equal(41u, await client.HeartbeatAsync(41));
    }

    /// <summary>
    /// Ids of zero or below, a negative length and lengths above 64 KiB. The frames carry no body,
    /// so the server has to refuse them by the header alone and not wait for the bytes they
    /// announce. The last entry is text of another protocol, whose first bytes are taken as header
    /// numbers.
    /// </summary>
    public static TheoryData<byte[]> BadHeaders => new()
    {
        TestClient.Frame(0, 0, 0),
        TestClient.Frame(0, 0, -7),
        TestClient.Frame(-1, 0, 102),
        TestClient.Frame((64 * 1024) + 1, 0, 102),
        TestClient.Frame(int.MaxValue, 0, 102),
        "GET / HTTP/1.1\r\nHost: example\r\n\r\n"u8.ToArray(),
    };

    [Theory]
    [MemberData(nameof(BadHeaders))]
    public async Task ABadHeaderClosesOnlyThatConnection(byte[] bytes)
    {
        using TestClient bystander = await ConnectAsync();
        // The answer shows that the server is already serving this connection before the bad one
        // arrives.
        Assert.Equal(1u, await bystander.HeartbeatAsync(1));
        using TestClient hostile = await ConnectAsync();
        await hostile.SendRawAsync(bytes);
        Assert.True(await hostile.ClosedByServerAsync());
        Assert.Equal(2u, await bystander.HeartbeatAsync(2));
        Assert.True(await WaitForAsync(() => m_Log.Any(line => line.Contains("bad packet header", StringComparison.Ordinal))));
    }

    [Fact]
    public async Task AFullSizeBodyIsAccepted()
    {
        using TestClient client = await ConnectAsync();
        // A heartbeat padded with an unknown field to exactly 64 KiB.
        byte[] body = new byte[64 * 1024];
        // 08 09 sets field 1, the sequence, to 9. 1A opens field 3 as length-delimited, and the
        // last three bytes are its length in groups of seven bits. The parser skips the field
        // because it does not know it.
        byte[] lead = [0x08, 0x09, 0x1A, 0x80 | 0x7A, 0xFF, 0x03];
        lead.CopyTo(body, 0);
        int padding = body.Length - lead.Length;
        // 65536 - 6 = 65530 = 122 + 127 * 128 + 3 * 16384. The length bytes above are written by
        // hand, so this guards against changing the body size or the lead without them.
        Assert.Equal(0x7A | (0x7F << 7) | (0x03 << 14), padding);
        await client.SendRawAsync(TestClient.Frame(body.Length, 0, 102, body));
        Assert.Equal(9u, (await client.ReceiveAsync<HeartbeatReply>(MessageId.HeartbeatReply)).Sequence);
    }

    [Fact]
    public async Task AClientThatClosesInTheMiddleOfAPacketIsDroppedAlone()
    {
        using TestClient bystander = await ConnectAsync();
        Assert.Equal(1u, await bystander.HeartbeatAsync(1));
        using (TestClient quitter = await ConnectAsync())
        {
            // The header announces 100 bytes, only 10 follow, and leaving the using block closes
            // the socket while the server is waiting for the rest.
            await quitter.SendRawAsync(TestClient.Frame(100, 0, 101, new byte[10]));
        }

        Assert.True(await WaitForAsync(() => m_Server.ConnectionCount == 1));
        Assert.True(await WaitForAsync(() => m_Log.Any(line => line.Contains("middle of a packet", StringComparison.Ordinal))));
        Assert.Equal(2u, await bystander.HeartbeatAsync(2));
    }

    [Fact]
    public async Task ABurstOfHeartbeatsIsAnsweredInOrder()
    {
        const int count = 10_000;
        // A queue much shorter than the burst: the server has to pause reading again and again, and still answer all.
        m_Server.SendQueueCapacity = 16;
        using TestClient client = await ConnectAsync();
        var burst = new MemoryStream();
        for (uint i = 1; i <= count; i++)
        {
            burst.Write(TestClient.Frame(MessageId.HeartbeatRequest, new HeartbeatRequest { Sequence = i, ClientTimeMs = i }));
        }

        // Not awaited yet: the server stops reading while its queue is full, so sending everything
        // before receiving anything could block both sides for good.
        Task send = client.SendRawAsync(burst.ToArray());
        for (uint i = 1; i <= count; i++)
        {
            // Comparing each sequence number catches lost, doubled and reordered replies.
            Assert.Equal(i, (await client.ReceiveAsync<HeartbeatReply>(MessageId.HeartbeatReply)).Sequence);
        }

        // Brings up any error of the send, which would otherwise go unnoticed.
        await send;
    }

    [Fact]
    public async Task AClientThatNeverReadsIsDroppedAndOthersCarryOn()
    {
        m_Server.SendQueueCapacity = 8;
        // Short, so that the server gives up on the blocked client soon. It only matters once
        // replies can no longer be sent; the bystander, which reads its replies, is not affected.
        m_Server.SendStallTimeout = TimeSpan.FromMilliseconds(100);
        using TestClient bystander = await ConnectAsync();
        using TestClient deaf = await ConnectAsync(receiveBufferSize: 1024);
        byte[] heartbeat = TestClient.Frame(MessageId.HeartbeatRequest, new HeartbeatRequest { Sequence = 7 });
        // Many heartbeats go into one buffer, so that their replies quickly fill the small receive
        // buffer of the client and then the server's queue of 8.
        var flood = new byte[heartbeat.Length * 20_000];
        for (int i = 0; i < 20_000; i++)
        {
            heartbeat.CopyTo(flood, i * heartbeat.Length);
        }

        // The server stops reading once its queue is full, so this only ends when it drops the client.
        Task sending = Task.Run(async () =>
        {
            // Left only through the exception that SendAsync raises once the server has closed the
            // connection.
            while (true)
            {
                await deaf.Socket.SendAsync(flood, System.Net.Sockets.SocketFlags.None);
            }
        });
        // IsCompleted is also true for a failed task. The task is not awaited, because that would
        // throw the expected socket error into the test.
        Assert.True(await WaitForAsync(() => sending.IsCompleted));
        Assert.True(await WaitForAsync(() => m_Log.Any(line => line.Contains("does not read its replies", StringComparison.Ordinal))));
        Assert.Equal(3u, await bystander.HeartbeatAsync(3));
    }

    [Fact]
    public async Task ASilentClientIsClosedAfterTheIdleTimeout()
    {
        // The client sends nothing after connecting, and the test does not advance m_Time: this
        // timeout has to run out without it.
        m_Server.IdleTimeout = TimeSpan.FromMilliseconds(100);
        using TestClient client = await ConnectAsync();
        Assert.True(await client.ClosedByServerAsync());
        Assert.True(await WaitForAsync(() => m_Server.ConnectionCount == 0));
    }

    [Fact]
    public async Task ManyClientsHaveTheirOwnSessions()
    {
        TestClient[] clients = await Task.WhenAll(Enumerable.Range(0, 40).Select(_ => ConnectAsync()));
        try
        {
            await Task.WhenAll(clients.Where((_, i) => i % 2 == 0).Select(c => c.LoginAsync()));
            Assert.True(await WaitForAsync(() => m_Server.ConnectionCount == clients.Length));
            // WhenAll keeps the order of its tasks, so reply i belongs to client i. Even-numbered
            // clients are logged in and get the clock; the others get an error, which would not
            // happen if a login leaked between connections.
            var replies = await Task.WhenAll(clients.Select(c => SendAndReceiveAsync(c, MessageId.ClockRequest, new ClockRequest { CaseCode = "QM0417" })));
            Assert.Equal(
                Enumerable.Range(0, clients.Length).Select(i => i % 2 == 0 ? MessageId.ClockReply : MessageId.ErrorReply),
                replies.Select(r => r.Id));
        }
        finally
        {
            // Runs after a failed assertion too, so no sockets stay open into the next test.
            foreach (TestClient client in clients)
            {
                client.Dispose();
            }
        }
    }

    [Fact]
    public async Task StoppingTheServerClosesItsClients()
    {
        using TestClient client = await ConnectAsync();
        // Makes sure that the server has taken on the connection before it is stopped; otherwise
        // there might be nothing to close.
        Assert.Equal(1u, await client.HeartbeatAsync(1));
        await m_Server.DisposeAsync();
        Assert.True(await client.ClosedByServerAsync());
        Assert.Equal(0, m_Server.ConnectionCount);
    }

    /// <summary>
    /// For tests that accept more than one kind of reply: it returns whatever id arrives instead of
    /// demanding a certain one. It takes the next packet, so no earlier reply may be outstanding.
    /// </summary>
    private static async Task<(MessageId Id, byte[] Body)> SendAndReceiveAsync(TestClient client, MessageId id, IMessage request)
    {
        await client.SendAsync(id, request);
        var (replyId, body) = await client.ReceiveAsync();
        return ((MessageId)replyId, body);
    }

    /// <summary>
    /// Polls the condition about every 10 ms and gives up after TestClient.Patience of real time.
    /// It returns false instead of throwing, so callers have to assert the result. The condition is
    /// tested before the time limit, so one that already holds returns at once, and one that comes
    /// true during the last delay still counts.
    /// </summary>
    private static async Task<bool> WaitForAsync(Func<bool> condition)
    {
        using var cancel = new CancellationTokenSource(TestClient.Patience);
        while (!condition())
        {
            if (cancel.IsCancellationRequested)
            {
                return false;
            }

            await Task.Delay(10);
        }

        return true;
    }
}
