/*
 * Plays the demo against a real server on loopback, without one, and against a peer that only
 * accepts logins, and checks who judged the verdict and what the status bar says. StartAtHome
 * starts a game on a given port and clears the first-launch steps; OpenReport and Verdict then
 * drive the report by taps, and the outcome is read from log lines and labels. Servers listen on
 * port 0, so the system picks a free port that is handed on to the game. Waits are counted in
 * frames, not in wall-clock time.
 */
using System.Buffers.Binary;
using System.Net;
using System.Net.Sockets;
using Vantorel.DemoServer;
using Vantorel.Engine;
using Vantorel.Engine.UI;
using Vantorel.Host.Tests.UI;

namespace Vantorel.Host.Tests.Apps;

/// <summary>
/// The demo online: the scripts log in to a game server on loopback, keep the connection with heartbeats, show its
/// case clock and connection in the status bar, and have the final report's verdict judged by the server, or, offline
/// and without an answer, checked on the phone.
/// </summary>
public sealed class NetworkPlayTests
{
    private const string HomeAsset = "Assets/GameMain/UI/UIForms/HomeForm.kiln";
    private const string ReportAsset = "Assets/GameMain/UI/UIForms/ReportForm.kiln";

    // Frames at 60 per second: a login takes a few, a reconnection the first retry's 2 s and a little more.
    private const int LoginFrames = 1200;
    /// <summary>
    /// 3000 frames are 50 s of game time, against 20 s for LoginFrames.
    /// </summary>
    private const int ReconnectFrames = 3000;

    [Fact]
    public void Online_the_player_logs_in_sees_the_case_clock_and_the_server_judges_the_verdict()
    {
        using DemoGameServer server = DemoGameServer.Start(new IPEndPoint(IPAddress.Loopback, 0));
        using TestGame game = StartAtHome(server.EndPoint.Port);
        game.RunUntil(() => game.Log.Has("net: case clock day 1 21:"), what: "the server's case clock arrives", maxFrames: LoginFrames);
        // The wait above only shows that the clock line exists; this also checks that connection
        // and login came before it.
        AssertInOrder(game, "net: connected to 127.0.0.1:", "net: logged in as ", "net: case clock day 1 21:");
        // Only the lines that start with "net:" are held to this; the same text in another line
        // would not fail the test.
        Assert.DoesNotContain(game.Log.Lines, l => l.Message.StartsWith("net:", StringComparison.Ordinal) && l.Message.Contains("guest:", StringComparison.Ordinal));

        SceneObject home = GameEntry.UI!.GetUIForm(HomeAsset)!.SceneObject;
        // The expected text stops after the hour because the server's clock moves on while the
        // test runs.
        Assert.StartsWith("第 1 天 · 21:", Label(home, "StatusBar/Time"), StringComparison.Ordinal);
        Assert.Contains(Text(96201), Label(home, "StatusBar/Battery"), StringComparison.Ordinal);

        SceneObject report = OpenReport(game);
        Assert.Contains(Text(96201), Label(report, "StatusBar/Battery"), StringComparison.Ordinal);
        Assert.Equal(Text(20804), Label(report, "Case/Title"));
        Assert.Equal(["苏砚", "韩知秋", "周野", "乔一禾"], Enumerable.Range(1, 4).Select(i => Label(report, $"Suspects/Suspect{i}/Name")));

        Verdict(game, report, suspect: 3);
        // The answer has to travel to the server and back, so the result is waited for and not
        // asserted straight after the tap.
        game.RunUntil(() => game.Log.Has("report: verdict wrong, score 0, attempt 1, judged by the server"), what: "the server finds the wrong suspect");
        Assert.Equal(Text(96214), Label(report, "Result/Headline"));

        Verdict(game, report, suspect: 2);
        // The wrong verdict before it costs points: a correct second attempt scores 75, where a
        // correct first one scores 100.
        game.RunUntil(() => game.Log.Has("report: verdict correct, score 75, attempt 2, judged by the server"), what: "the server finds the culprit");
        Assert.True(game.Log.Has("net: verdict correct, score 75"), game.Log.Dump());
        Assert.Equal(Text(96213), Label(report, "Result/Headline"));
        Assert.Equal(Text(96217), Label(report, "Result/Source"));
        Assert.Contains("75", Label(report, "Result/Details"), StringComparison.Ordinal);

        // Heartbeats keep the connection: five more seconds without a word from the scripts.
        game.RunFrames(400);
        // The 400 frames are about 6.7 s of game time, in which a dropped connection would have
        // been logged.
        Assert.False(game.Log.Has("net: connection lost"), game.Log.Dump());

        // Bodies the codec rejects and ids nobody knows cost a line each; the connection goes on.
        Lua("DeserializePacket(204, '\\255\\255\\255') DeserializePacket(777, '')");
        // Each \255 in the Lua string is one byte, which makes the 3 bytes named in the log line.
        Assert.True(game.Log.Has("net: message 204 (3 bytes) could not be read: "), game.Log.Dump());
        Assert.True(game.Log.Has("net: message 777 from the server is not known, ignored"), game.Log.Dump());
        Assert.Equal("connected", Lua("return require('Game/Net').State()")[0]);
    }

    [Fact]
    public void The_first_verdict_of_a_session_scores_100()
    {
        using DemoGameServer server = DemoGameServer.Start(new IPEndPoint(IPAddress.Loopback, 0));
        using TestGame game = StartAtHome(server.EndPoint.Port);
        // The login must be through before the verdict is submitted, since without a connection
        // the phone would check it. The server is new for this test, so no earlier attempt lowers
        // the score.
        game.RunUntil(() => game.Log.Has("net: logged in as "), what: "the login", maxFrames: LoginFrames);

        SceneObject report = OpenReport(game);
        Verdict(game, report, suspect: 2);
        game.RunUntil(() => game.Log.Has("report: verdict correct, score 100, attempt 1, judged by the server"), what: "the server's verdict");
        Assert.True(game.Log.Has("net: verdict correct, score 100"), game.Log.Dump());
    }

    [Fact]
    public void Offline_the_report_checks_the_verdict_on_the_phone_and_says_so()
    {
        using TestGame game = StartAtHome(port: null);
        Assert.True(game.Log.Has("net: offline"), game.Log.Dump());
        SceneObject home = GameEntry.UI!.GetUIForm(HomeAsset)!.SceneObject;
        Assert.Contains(Text(96203), Label(home, "StatusBar/Battery"), StringComparison.Ordinal);
        // The server's clock text carries this day character, so its absence shows that the status
        // bar is not using that clock.
        Assert.DoesNotContain("天", Label(home, "StatusBar/Time"), StringComparison.Ordinal);

        SceneObject report = OpenReport(game);
        Verdict(game, report, suspect: 1);
        // The phone's check needs no answer from outside, so the result is expected as soon as
        // Verdict returns, with no wait.
        Assert.True(game.Log.Has("report: verdict wrong, score 0, checked on the phone (offline)"), game.Log.Dump());
        Assert.Equal(Text(96214), Label(report, "Result/Headline"));

        Verdict(game, report, suspect: 2);
        // The phone gives 100 even after the wrong verdict before it, unlike the server, which
        // counts attempts.
        Assert.True(game.Log.Has("report: verdict correct, score 100, checked on the phone (offline)"), game.Log.Dump());
        Assert.Equal(Text(96213), Label(report, "Result/Headline"));
        Assert.Equal(Text(96218), Label(report, "Result/Source"));

        HomeScreenTests.Tap(game, report.Find("AppBar/Back")!.RectTransform!);
        game.RunUntil(() => game.Log.Has("report: closed"), what: "the report closes");
    }

    [Fact]
    public void A_stopped_server_puts_the_game_into_reconnecting_and_a_restarted_one_on_the_same_port_takes_it_back()
    {
        // The variable is given a second server later on, which a using declaration would not
        // allow; the finally block disposes whichever one it holds at the end.
        var server = DemoGameServer.Start(new IPEndPoint(IPAddress.Loopback, 0));
        // Kept because the running game goes on trying the port it was started with, so the second
        // server must listen on the same one.
        int port = server.EndPoint.Port;
        try
        {
            using TestGame game = StartAtHome(port);
            game.RunUntil(() => game.Log.Has("net: case clock day 1"), what: "the login", maxFrames: LoginFrames);
            SceneObject home = GameEntry.UI!.GetUIForm(HomeAsset)!.SceneObject;

            server.Dispose();
            game.RunUntil(() => game.Log.Has("net: connection lost"), what: "the scripts notice the server is gone", maxFrames: LoginFrames);
            // The wait before the first retry is announced together with the loss, so it can be
            // asserted without running more frames.
            Assert.True(game.Log.Has("net: reconnecting in 2 s"), game.Log.Dump());
            Assert.Equal("reconnecting", Lua("return require('Game/Net').State()")[0]);
            Assert.Contains(Text(96202), Label(home, "StatusBar/Battery"), StringComparison.Ordinal);

            // A verdict while the server is away is checked on the phone.
            SceneObject report = OpenReport(game);
            Verdict(game, report, suspect: 2);
            Assert.True(game.Log.Has("report: verdict correct, score 100, checked on the phone (offline)"), game.Log.Dump());
            HomeScreenTests.Tap(game, report.Find("AppBar/Back")!.RectTransform!);

            server = DemoGameServer.Start(new IPEndPoint(IPAddress.Loopback, port));
            // The first login is already in the log, so only a count of 2 proves a new one.
            game.RunUntil(() => game.Log.Count("net: logged in as ") == 2, what: "the scripts log in again", maxFrames: ReconnectFrames);
            // Gives the status bar a moment to show the new state before its label is read.
            game.RunFrames(2);
            Assert.Equal("connected", Lua("return require('Game/Net').State()")[0]);
            Assert.Contains(Text(96201), Label(home, "StatusBar/Battery"), StringComparison.Ordinal);
        }
        finally
        {
            server.Dispose();
        }
    }

    [Fact]
    public void Without_a_server_the_attempts_back_off_from_2_s_doubling_up_to_30_s()
    {
        // Disposed by hand in the middle of the test, since its disappearance is what starts the
        // retries.
        var server = DemoGameServer.Start(new IPEndPoint(IPAddress.Loopback, 0));
        using TestGame game = StartAtHome(server.EndPoint.Port);
        game.RunUntil(() => game.Log.Has("net: logged in as "), what: "the login", maxFrames: LoginFrames);
        server.Dispose();

        // The waits before the second 30 s line add up to 2 + 4 + 8 + 16 + 30 = 60 s. The limit of
        // 6000 frames is 100 s, which leaves 40 s for the failing attempts themselves.
        game.RunUntil(() => game.Log.Count("net: reconnecting in 30 s") == 2, what: "two attempts 30 s apart", maxFrames: 60 * 100);
        // The last text is listed twice on purpose: the search moves past each match, so two
        // separate lines are needed.
        AssertInOrder(game, "net: reconnecting in 2 s", "net: reconnecting in 4 s", "net: reconnecting in 8 s", "net: reconnecting in 16 s", "net: reconnecting in 30 s", "net: reconnecting in 30 s");
        // Failed attempts log only their next wait; the loss is reported once, when the working
        // connection goes.
        Assert.Equal(1, game.Log.Count("net: connection lost"));
        Assert.Equal("reconnecting", Lua("return require('Game/Net').State()")[0]);
    }

    [Fact]
    public void A_verdict_the_server_leaves_unanswered_is_checked_on_the_phone_after_5_seconds()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        // The listener must be started before its port is read below, because the system assigns
        // the port only when the socket is bound.
        listener.Start();
        // Using declarations are disposed in reverse order: first the game, then this peer, then
        // the listener it accepted from.
        using var silent = new SilentServer(listener);
        using TestGame game = StartAtHome(((IPEndPoint)listener.LocalEndpoint).Port);
        game.RunUntil(() => game.Log.Has("net: logged in as "), what: "the login", maxFrames: LoginFrames);

        SceneObject report = OpenReport(game);
        Verdict(game, report, suspect: 4);
        // While an answer is pending the button carries another label; the last assertion checks
        // that it changes back after the timeout.
        Assert.Equal(Text(96212), Label(report, "Submit/Label"));
        // 240 frames are 4 s and the wait below allows 120 more, so the 5 s timeout has to fall
        // between the fourth and the sixth second.
        game.RunFrames(240);
        Assert.False(game.Log.Has("checked on the phone"), "four seconds are not enough to give up");
        game.RunUntil(() => game.Log.Has("net: no verdict answer within 5 s"), what: "the verdict times out", maxFrames: 120);
        Assert.True(game.Log.Has("report: verdict wrong, score 0, checked on the phone (no answer)"), game.Log.Dump());
        Assert.Equal(Text(96219), Label(report, "Result/Source"));
        Assert.Equal(Text(96211), Label(report, "Submit/Label"));
    }

    /// <summary>Starts the demo with a game server at <paramref name="port"/> on loopback (none: offline), past the name entry and the guide.</summary>
    private static TestGame StartAtHome(int? port)
    {
        var game = new TestGame(configure: options =>
        {
            // With no port the options are left as they are, and the game then reports itself
            // offline.
            if (port is { } p)
            {
                options.ServerAddress = "127.0.0.1";
                options.ServerPort = p;
            }
        });
        // The order matters: the guide opens only after a name is accepted, and it has to be open
        // before it can be hidden. Saving GuideDone marks it as finished, and hiding it clears the
        // home screen for the taps that follow.
        NameEntryTests.EnterName(game);
        game.RunUntil(() => game.Log.Has("guide step 1: spotlight open"), what: "the guide opens");
        Lua("GameEntry.LuaMgr.GetLuaPlayerPrefsHelper:SaveData('GuideDone', '1') require('Game/NoviceGuide').Hide(nil)");
        // The report takes its content from the level's tables, so no test may open it before they
        // have rows; "or {}" makes a missing table count as 0.
        game.RunUntil(() => Lua("return #(GameEntry.LuaMgr.GetLuaDataTableHelper:GetAllFinalReportInformation('Demo') or {})")[0] is long n && n > 0, what: "the level's tables load");
        game.RunFrames(30);
        return game;
    }

    /// <summary>Taps the home screen's report icon.</summary>
    private static SceneObject OpenReport(TestGame game)
    {
        SceneObject home = GameEntry.UI!.GetUIForm(HomeAsset)!.SceneObject;
        HomeScreenTests.Tap(game, home.Find("Grid/App7")!.RectTransform!);
        // The form is looked up only after this line is logged, as the lookup's result is used
        // without a null check.
        game.RunUntil(() => game.Log.Has("report: opened, 4 suspects"), what: "the report opens");
        return GameEntry.UI!.GetUIForm(ReportAsset)!.SceneObject;
    }

    /// <summary>Picks a suspect of the report and submits the verdict.</summary>
    private static void Verdict(TestGame game, SceneObject report, int suspect)
    {
        HomeScreenTests.Tap(game, report.Find($"Suspects/Suspect{suspect}")!.RectTransform!);
        // Checked before submitting, so that a missed tap fails here and not later as a wrong
        // verdict. The method returns right after the submit tap; waiting for a result is left to
        // the caller.
        Assert.True(report.Find($"Suspects/Suspect{suspect}/Selected")!.ActiveSelf, "the picked suspect is marked");
        HomeScreenTests.Tap(game, report.Find("Submit")!.RectTransform!);
    }

    /// <summary>
    /// Looks for each text after the end of the previous match, so other lines may lie between them
    /// but none may be out of order. For "a", "b" the log "a x b" passes and "b a" fails, since no
    /// "b" follows the "a". A text listed twice must occur twice.
    /// </summary>
    private static void AssertInOrder(TestGame game, params string[] lines)
    {
        string log = game.Log.Dump();
        int at = 0;
        foreach (string line in lines)
        {
            int found = log.IndexOf(line, at, StringComparison.Ordinal);
            Assert.True(found >= 0, $"'{line}' after the earlier lines in:\n{log}");
            at = found + line.Length;
        }
    }

    private static string Label(SceneObject form, string path) => form.Find(path)!.GetComponent<GlyphonQuillo>()!.Text;

    private static string Text(int key) => GameEntry.Localization!.GetStringForint(key);

    private static object?[] Lua(string chunk) => GameEntry.LuaMgr!.LuaEnv!.DoString(chunk, "test");

    /// <summary>A peer that accepts every login and answers nothing else.</summary>
    private sealed class SilentServer : IDisposable
    {
        /// <summary>
        /// Sent unchanged as the reply to every message with id 101, after which the game logs that
        /// it is logged in.
        /// </summary>
        private static readonly byte[] s_Accepted = [0, 0, 0, 2, 0, 0, 0, 0, 0, 0, 0, 201, 0x08, 0x01];
        private readonly CancellationTokenSource m_Stop = new();
        private readonly Task m_Run;

        /// <summary>
        /// The loop starts at once and runs beside the test. Field initializers run before the
        /// constructor body, so the token source already exists here.
        /// </summary>
        public SilentServer(TcpListener listener) => m_Run = RunAsync(listener, m_Stop.Token);

        public void Dispose()
        {
            // Cancelling comes first, because the loop otherwise sits in a read that may never
            // complete and the wait would use up its 5 s.
            m_Stop.Cancel();
            try
            {
                // Wait wraps the task's exception in an AggregateException. That covers
                // cancellation and also the end of the stream, which the loop meets when the game
                // closes its side first.
                m_Run.Wait(TimeSpan.FromSeconds(5));
            }
            catch (AggregateException)
            {
                // Cancelled reads end the loop.
            }

            m_Stop.Dispose();
        }

        /// <summary>
        /// Serves a single connection and never accepts a second, so a game that reconnected would
        /// get no login from it.
        /// </summary>
        private static async Task RunAsync(TcpListener listener, CancellationToken token)
        {
            using TcpClient client = await listener.AcceptTcpClientAsync(token);
            NetworkStream stream = client.GetStream();
            byte[] header = new byte[12];
            while (!token.IsCancellationRequested)
            {
                // TCP may deliver a message in pieces; ReadExactlyAsync waits until the whole
                // 12-byte header is there and throws if the stream ends before that.
                await stream.ReadExactlyAsync(header, token);
                // The body length is in the first four header bytes and the message id in the last
                // four, both big-endian; the four between them are not looked at.
                int length = BinaryPrimitives.ReadInt32BigEndian(header);
                int id = BinaryPrimitives.ReadInt32BigEndian(header.AsSpan(8));
                // The body is read even though nobody uses it: left in the stream, its bytes would
                // be taken for the next header.
                await stream.ReadExactlyAsync(new byte[length], token);
                // Every other message, the verdict included, is read and dropped, which is what
                // makes the game's 5 s limit run out.
                if (id == 101)
                {
                    await stream.WriteAsync(s_Accepted, token);
                }
            }
        }
    }
}
