/*
 * Answers the requests of one connection and keeps its login state. Handle picks a method by
 * message id, parses the body and returns the reply with its id; unknown ids, unreadable bodies
 * and requests made before login become error replies instead of exceptions. Login sets the
 * session, the start of the case clock and the verdict counters, which Clock and Verdict then use.
 * There is no locking, so calls must come one at a time, as the connection's read loop makes them.
 */
using System.Security.Cryptography;
using Google.Protobuf;
using Vantorel.Demo;

namespace Vantorel.DemoServer;

/// <summary>The protocol state of one connection: who is logged in, since when, and the verdicts tried.</summary>
internal sealed class DemoSession
{
    public const string ServerName = "Vantorel demo server";
    public const string CaseCode = "QM0417";
    public const int CulpritRoleId = 2;
    public const int MaxAccountLength = 64;

    /// <summary>The case clock at the moment of login: 2026-04-17 21:00 UTC.</summary>
    public static readonly long CaseStartUnixMs = new DateTimeOffset(2026, 4, 17, 21, 0, 0, TimeSpan.Zero).ToUnixTimeMilliseconds();

    private const long DayMs = 24L * 60 * 60 * 1000;

    private readonly TimeProvider m_Time;
    /// <summary>
    /// A timestamp for measuring elapsed time, not a date, so the case clock does not depend on the
    /// wall clock that NowMs reads.
    /// </summary>
    private long m_LoginTimestamp;
    private int m_Attempts;
    /// <summary>
    /// Counts wrong suspects for the known case since the last login; it alone lowers the score.
    /// </summary>
    private int m_WrongAttempts;

    public DemoSession(TimeProvider time)
    {
        m_Time = time;
    }

    public string? Account { get; private set; }

    /// <summary>
    /// Null until a login is accepted; Handle tests it to gate the clock and verdict requests.
    /// </summary>
    public string? Session { get; private set; }

    /// <summary>Answers one request; returns the reply's message id and body.</summary>
    public (MessageId Id, IMessage Reply) Handle(int messageId, ReadOnlySpan<byte> body)
    {
        try
        {
            return (MessageId)messageId switch
            {
                MessageId.LoginRequest => Login(LoginRequest.Parser.ParseFrom(body)),
                MessageId.HeartbeatRequest => Heartbeat(HeartbeatRequest.Parser.ParseFrom(body)),
                MessageId.ClockRequest => Session is null ? NotLoggedIn(messageId) : Clock(ClockRequest.Parser.ParseFrom(body)),
                MessageId.VerdictRequest => Session is null ? NotLoggedIn(messageId) : Verdict(VerdictRequest.Parser.ParseFrom(body)),
                _ => Error(ErrorCode.ErrorUnknownMessage, messageId, $"no request has message id {messageId}"),
            };
        }
        catch (InvalidProtocolBufferException e)
        {
            // A malformed body costs only an error reply; the frame has been read whole, so the
            // connection can go on with the next packet.
            return Error(ErrorCode.ErrorBadBody, messageId, e.Message);
        }
    }

    private long NowMs => m_Time.GetUtcNow().ToUnixTimeMilliseconds();

    private (MessageId, IMessage) Login(LoginRequest request)
    {
        // Counts Unicode code points, not UTF-16 units, so an emoji stored as a surrogate pair
        // counts as 1. A refused name returns before any field is touched, which leaves an earlier
        // login in force.
        int length = request.Account.EnumerateRunes().Count();
        if (length is < 1 or > MaxAccountLength)
        {
            return (MessageId.LoginReply, new LoginReply { Accepted = false, Error = ErrorCode.ErrorBadAccount, ServerName = ServerName, ServerTimeMs = NowMs });
        }

        // A new login starts a new session: a fresh clock and no verdicts tried yet.
        Account = request.Account;
        // Eight random bytes become 16 lowercase hex digits.
        Session = Convert.ToHexStringLower(RandomNumberGenerator.GetBytes(8));
        m_LoginTimestamp = m_Time.GetTimestamp();
        m_Attempts = 0;
        m_WrongAttempts = 0;
        return (MessageId.LoginReply, new LoginReply { Accepted = true, Session = Session, ServerName = ServerName, ServerTimeMs = NowMs });
    }

    private (MessageId, IMessage) Heartbeat(HeartbeatRequest request) =>
        (MessageId.HeartbeatReply, new HeartbeatReply { Sequence = request.Sequence, ServerTimeMs = NowMs });

    private (MessageId, IMessage) Clock(ClockRequest request)
    {
        // Days are counted in 24-hour spans from login, not at midnight: after 25 hours elapsed is
        // 90000000 ms, the division by DayMs gives 1 and CaseDay is 2. The floor of 0 keeps the
        // case time from falling before its start.
        long elapsed = Math.Max(0L, (long)m_Time.GetElapsedTime(m_LoginTimestamp).TotalMilliseconds);
        return (MessageId.ClockReply, new ClockReply
        {
            CaseCode = request.CaseCode,
            CaseTimeMs = CaseStartUnixMs + elapsed,
            CaseDay = (int)Math.Min(int.MaxValue, 1 + (elapsed / DayMs)),
            ServerTimeMs = NowMs,
        });
    }

    private (MessageId, IMessage) Verdict(VerdictRequest request)
    {
        // Returns before the counters change, so a wrong case code costs no attempt.
        if (request.CaseCode != CaseCode)
        {
            return (MessageId.VerdictReply, new VerdictReply { CaseCode = request.CaseCode, Result = VerdictResult.VerdictUnknownCase, Attempts = m_Attempts });
        }

        m_Attempts++;
        if (request.SuspectRoleId != CulpritRoleId)
        {
            m_WrongAttempts++;
            return (MessageId.VerdictReply, new VerdictReply { CaseCode = CaseCode, Result = VerdictResult.VerdictWrongSuspect, Score = 0, Attempts = m_Attempts });
        }

        // No wrong attempt gives 100, one 75, two 50, and three or more stay at 25. A correct
        // verdict resets nothing, so repeating it gives the same score with a higher attempt
        // count.
        int score = Math.Max(25, 100 - (25 * m_WrongAttempts));
        return (MessageId.VerdictReply, new VerdictReply { CaseCode = CaseCode, Result = VerdictResult.VerdictCorrect, Score = score, Attempts = m_Attempts });
    }

    private static (MessageId, IMessage) NotLoggedIn(int messageId) =>
        Error(ErrorCode.ErrorNotLoggedIn, messageId, "log in first");

    private static (MessageId, IMessage) Error(ErrorCode code, int messageId, string detail) =>
        (MessageId.ErrorReply, new ErrorReply { Code = code, MessageId = messageId, Detail = Truncate(detail) });

    /// <summary>
    /// Keeps at most 200 UTF-16 units, which bounds the size of an error reply.
    /// </summary>
    private static string Truncate(string text) => text.Length <= 200 ? text : text[..200];
}
