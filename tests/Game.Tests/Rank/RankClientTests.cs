/*
 * Runs the rank client through whole cycles against a live database and checks the stored rows,
 * the callbacks, the threads and the log. ConnectToMySql starts a cycle whose operation runs on a
 * worker thread, and Closed turns true when it ends; meanwhile the test thread has to keep
 * stepping frames, through RunUntil or a loop of its own. Query rows arrive in a callback on the
 * worker, while stored flags reach Prefs only when a later frame runs the queued commands, so
 * tests step once more before reading them. Tests that need other settings start a second world,
 * then take MySqlConnectMgr.Instance and call Init on it.
 */
using System.Diagnostics;
using Game.App;
using Game.Rank;
using Game.Tests.App;

namespace Game.Tests.Rank;

/// <summary>The rank server client against a real MariaDB: procedures, cycles, strict reads and failures.</summary>
[Collection(RankServerCollection.Name)]
public sealed class RankClientTests : IDisposable
{
    private readonly RankServer _server;
    private readonly TestWorld _game;
    /// <summary>
    /// The thread that steps the frames; worker callbacks are expected to report a different id.
    /// </summary>
    private readonly int _mainThread = Environment.CurrentManagedThreadId;

    /// <summary>
    /// The tests compare the complete row list, so the server is cleared first. Settings must be in
    /// place before Start, because Init builds the connection from them.
    /// </summary>
    public RankClientTests(RankServer server)
    {
        _server = server;
        server.Clear();
        _game = TestWorld.New().WithSettings(s => server.Configure(s)).WithDataFolder().WithCalendar().Start();
        Client.Init();
    }

    /// <summary>
    /// Waits for a running cycle before the world goes away, so the worker does not outlive it. The
    /// log check then applies to whatever each test made the client write in this world.
    /// </summary>
    public void Dispose()
    {
        _game.RunUntil(() => Client.Closed);
        Assert.DoesNotContain(_game.Log.Lines, l => l.Contains(_server.GamePassword, StringComparison.Ordinal));
        _game.Dispose();
    }

    private static MySqlConnectMgr Client => MySqlConnectMgr.Instance;

    /// <summary>Runs one cycle to its end (frames keep stepping meanwhile), then one more frame for the queue.</summary>
    private void Cycle(Action op, Action? failAct = null)
    {
        // The operation runs only if a server could be opened, otherwise failAct does. Tests that
        // read queued flags step a frame themselves after this returns.
        Client.ConnectToMySql(op, failAct);
        Assert.True(_game.RunUntil(() => Client.Closed), "the cycle did not end");
    }

    /// <summary>
    /// Captures what the query's callback receives. A null result means that the callback never
    /// ran, while a query without matches still calls it with an empty list.
    /// </summary>
    private List<RankResultData> Read(Action<Action<List<RankResultData>>> query)
    {
        List<RankResultData>? got = null;
        int thread = -1;
        Cycle(() => query(rows =>
        {
            thread = Environment.CurrentManagedThreadId;
            got = rows;
        }));
        Assert.NotNull(got);
        // The callback runs on the worker, so code in it must not assume that it may touch
        // main-thread state.
        Assert.NotEqual(_mainThread, thread);
        return got;
    }

    /// <summary>
    /// Keeps the returned order, so comparing the string checks the ranking as well as which rows
    /// came back.
    /// </summary>
    private static string Ids(List<RankResultData> rows) => string.Join(",", rows.Select(r => r.UserId));

    /// <summary>
    /// Builds a small board step by step, then reads it by both sort columns, with and without a
    /// country. The final rows are g-1 (level 4, 150), g-2 (level 5, 99) and g-3 (level 2, 310) in
    /// week 10, and g-4 in week 11.
    /// </summary>
    [Fact]
    public void Every_procedure_stores_and_ranks_the_rows_and_flags_reach_the_store_on_the_main_thread()
    {
        var prefs = _game.Prefs;
        Cycle(() => Client.InsertRankData("g-1", "DEU", "null", 3, 120, 10));
        _game.Host.Step(); // the frame after the cycle has run the queued flags at the latest
        Assert.Equal((1, 1), (prefs.PlayerInMySql, prefs.PlayerUpdatedRankInfo));

        Cycle(() => Client.InsertRankData("g-1", "DEU", "again", 9, 9, 10)); // a repeat leaves the row as it is
        // Reset so that the 1 asserted below can come only from the update, not from the earlier
        // insert.
        prefs.PlayerUpdatedRankInfo = 0;
        Cycle(() => Client.UpdateRankData(4, 150, 10, "g-1"));
        _game.Host.Step();
        Assert.Equal(1, prefs.PlayerUpdatedRankInfo);
        Cycle(() => Client.InsertOrUpdate("g-2", "FRA", "Ann", 5, 99, 10));
        Cycle(() => Client.InsertOrUpdate("g-3", "FRA", "Bob", 2, 300, 10));
        // The second call for the same player and week takes the update path: 300 becomes 310 and
        // no second row appears.
        Cycle(() => Client.InsertOrUpdate("g-3", "FRA", "Bob", 2, 310, 10));
        // With level 50 and distance 5000 this row would lead every list, so its absence from the
        // week 10 reads proves the week filter.
        Cycle(() => Client.InsertOrUpdate("g-4", "FRA", "Old week", 50, 5000, 11));
        // The spaces around the name are deliberate: the expected row below keeps them, so nothing
        // on the way may trim.
        Cycle(() => Client.UpdateNickmane("g-1", "  Zoë "));

        Assert.Equal(["g-1|10|DEU|  Zoë |4|150", "g-2|10|FRA|Ann|5|99", "g-3|10|FRA|Bob|2|310", "g-4|11|FRA|Old week|50|5000"], _server.Rows());
        // By distance 310 > 150 > 99 gives g-3, g-1, g-2; by level 5 > 4 > 2 gives g-2, g-1, g-3.
        // The two orders differ, so a sort column that was ignored would show.
        Assert.Equal("g-3,g-1,g-2", Ids(Read(cb => Client.GetRankDataBySortColumn(10, 100, "MaxDistance", cb))));
        Assert.Equal("g-2,g-1,g-3", Ids(Read(cb => Client.GetRankDataBySortColumn(10, 100, "Level", cb))));
        Assert.Equal("g-3,g-2", Ids(Read(cb => Client.GetRankDataWithCountryBySortColumn(10, "FRA", 100, "MaxDistance", cb))));
        // The limit of 1 keeps the better level, 5, and cuts g-3 with level 2.
        Assert.Equal("g-2", Ids(Read(cb => Client.GetRankDataWithCountryBySortColumn(10, "FRA", 1, "Level", cb))));
        Assert.Empty(Read(cb => Client.GetRankDataBySortColumn(12, 100, "Level", cb)));
        Assert.Equal(new RankResultData("g-1", "DEU", "  Zoë ", 4, 150), Read(cb => Client.GetRankDataBySortColumn(10, 100, "Level", cb))[1]);
    }

    [Fact]
    public void An_unknown_sort_column_fails_with_the_statement_logged_and_no_rows()
    {
        bool called = false;
        Cycle(() => Client.GetRankDataBySortColumn(10, 100, "Level; DROP TABLE rank_week", _ => called = true));
        Assert.False(called);
        Assert.Contains(_game.Log.Lines, l => l.Contains("SQL: CALL GetRankDataBySortColumn(@week, @topCount, @sortColumn)|Unknown sort column", StringComparison.Ordinal));
        // Shows both that the table still exists and that the client accepts work after a failed
        // statement.
        Cycle(() => Client.InsertOrUpdate("g-1", "DEU", "Ann", 1, 1, 10));
        Assert.Single(_server.Rows());
    }

    /// <summary>
    /// No frame is stepped between the two calls, so the second finds the client busy. A dropped
    /// request counts as neither served nor failed, so a caller cannot rely on either callback to
    /// learn of it.
    /// </summary>
    [Fact]
    public void A_second_request_in_the_same_frame_is_dropped_without_callbacks()
    {
        int first = 0, second = 0, secondFailed = 0;
        Client.ConnectToMySql(() => Client.InsertOrUpdate("g-1", "DEU", "A", 1, 10, 10));
        Client.ConnectToMySql(() => second++, () => secondFailed++);
        Assert.True(_game.RunUntil(() => Client.Closed));
        Assert.Equal((0, 0), (second, secondFailed));
        Cycle(() => first++); // idle again: the next request is served
        Assert.Equal(1, first);
        Assert.Single(_server.Rows());
    }

    [Fact]
    public void Update_of_a_missing_row_queues_nothing_while_insert_or_update_always_queues()
    {
        Cycle(() => Client.UpdateRankData(4, 150, 10, "nobody"));
        _game.Host.Step();
        // A command queued by the update would have run by this frame and set the flag, so a flag
        // still at 0 shows that none did.
        Assert.Equal(0, Client.Commands!.Count);
        Assert.Equal(0, _game.Prefs.PlayerUpdatedRankInfo);

        Cycle(() => Client.InsertOrUpdate("g-1", "DEU", "A", 1, 10, 10));
        _game.Host.Step();
        Assert.Equal(1, _game.Prefs.PlayerUpdatedRankInfo);
        // Cleared again so that the last assertion sees only the effect of the repeated call.
        _game.Prefs.PlayerUpdatedRankInfo = 0;
        Cycle(() => Client.InsertOrUpdate("g-1", "DEU", "A", 1, 10, 10)); // unchanged values still count as stored
        _game.Host.Step();
        Assert.Equal(1, _game.Prefs.PlayerUpdatedRankInfo);
    }

    /// <summary>
    /// The odd database has a procedure of the same name, and the sort column argument picks which
    /// kind of result it returns. Reading is all or nothing: with a NULL in row 2, counted from 1,
    /// even the good row 1 is not handed out.
    /// </summary>
    [Theory]
    [InlineData("Null", "is NULL in row 2")]
    [InlineData("Bigint", "column 3 (level) is BIGINT")]
    public void A_bad_value_in_any_row_fails_the_whole_read_and_the_next_request_is_served(string kind, string message)
    {
        // Both cases insert these three rows and later expect exactly a, b, c, so the table has to
        // be empty when each case starts.
        _server.Admin("INSERT INTO odd_rows VALUES ('a', 'Ann', 9), ('b', NULL, 5), ('c', 'Cy', 1)", RankServer.OddDatabase);
        using var odd = TestWorld.New().WithSettings(s => _server.Configure(s, database: RankServer.OddDatabase)).WithDataFolder().WithCalendar().Start();
        // Taken after the second world has started and initialised here, because the constructor's
        // Init ran for the first world.
        var client = MySqlConnectMgr.Instance;
        client.Init();
        List<RankResultData>? rows = null;
        client.ConnectToMySql(() => client.GetRankDataBySortColumn(1, 100, kind, r => rows = r));
        Assert.True(odd.RunUntil(() => client.Closed));
        Assert.Null(rows);
        Assert.Contains(odd.Log.Lines, l => l.Contains("SQL: CALL GetRankDataBySortColumn", StringComparison.Ordinal) && l.Contains(message, StringComparison.Ordinal));

        // The same client and connection settings now read a well-formed result, which shows that
        // the failed read left nothing behind.
        client.ConnectToMySql(() => client.GetRankDataBySortColumn(1, 100, "Plain", r => rows = r));
        Assert.True(odd.RunUntil(() => client.Closed));
        Assert.Equal("a,b,c", string.Join(",", rows!.Select(r => r.UserId)));
    }

    [Fact]
    public void A_server_that_is_down_then_up_gets_the_failure_callback_then_serves()
    {
        int port = LoopbackListener.FreePort();
        using var game = TestWorld.New().WithSettings(s => _server.Configure(s, port: port)).WithDataFolder().WithCalendar().Start();
        var client = MySqlConnectMgr.Instance;
        client.Init();
        int failed = 0, served = 0, failThread = -1;
        client.ConnectToMySql(() => served++, () => { failed++; failThread = Environment.CurrentManagedThreadId; });
        Assert.True(game.RunUntil(() => client.Closed));
        // When the open fails, the operation is skipped and only the failure callback runs.
        Assert.Equal((1, 0), (failed, served));
        // After a failed open the callback comes from the worker thread, unlike the case without a
        // connection, where the caller runs it directly.
        Assert.NotEqual(_mainThread, failThread);
        Assert.Contains(game.Log.Lines, l => l.Contains("Connect Failed：", StringComparison.Ordinal));

        // Opens the same port the client already has in its settings, so the server comes up
        // without another Init.
        using var up = LoopbackListener.Forward(port, _server.Port);
        client.ConnectToMySql(() => client.InsertOrUpdate("g-up", "DEU", "Up", 2, 20, 10), () => failed++);
        Assert.True(game.RunUntil(() => client.Closed));
        // Still the one failure from the first cycle; the second cycle added none.
        Assert.Equal(1, failed);
        Assert.Equal(["g-up|10|DEU|Up|2|20"], _server.Rows());
    }

    [Fact]
    public void A_server_that_never_answers_ends_the_cycle_by_the_timeout_while_frames_go_on()
    {
        using var silent = LoopbackListener.Silent();
        using var game = TestWorld.New().WithSettings(s => _server.Configure(s, port: silent.Port, connectTimeout: 1)).WithDataFolder().WithCalendar().Start();
        var client = MySqlConnectMgr.Instance;
        client.Init();
        int failed = 0;
        var clock = Stopwatch.StartNew();
        client.ConnectToMySql(() => { }, () => failed++);
        int frames = 0;
        // Stepped by hand instead of through RunUntil in order to count frames; the 10 seconds
        // only stop a cycle that never ends.
        while (!client.Closed && clock.Elapsed < TimeSpan.FromSeconds(10))
        {
            game.Host.Step();
            frames++;
            Thread.Sleep(5);
        }
        Assert.True(client.Closed);
        // The timeout is 1 second. The lower bound proves that the client really waited rather
        // than failing at once, and the upper bound leaves room for a slow machine.
        Assert.InRange(clock.Elapsed.TotalSeconds, 0.9, 5);
        // With a 5 ms sleep, one second allows at most about 200 frames, so 50 tolerates coarse
        // timers yet still catches a blocked main thread.
        Assert.True(frames > 50, $"only {frames} frames ran while the cycle waited");
        Assert.Equal(1, failed);
        Assert.Contains(game.Log.Lines, l => l.StartsWith("Connect Failed：", StringComparison.Ordinal) || l.Contains(" Connect Failed：", StringComparison.Ordinal));
    }

    /// <summary>What a broken or hostile server may send once it has greeted: each must end the cycle as a failed open, never the process.</summary>
    public static TheoryData<string, byte[]> Garbage => new()
    {
        { "text", "HTTP/1.1 400 Bad Request\r\n\r\n"u8.ToArray() },
        { "an auth switch cut short", [0xFE, (byte)'m', (byte)'y'] },
        { "an error packet cut short", [0xFF, 0x15] },
        { "an OK packet with lengths past its end", [0x00, 0xFC, 0xFF, 0xFF] },
        { "an auth switch to an unknown plugin", [0xFE, .. "no_such_plugin\0"u8.ToArray(), 1, 2, 3] },
    };

    [Theory]
    [MemberData(nameof(Garbage))]
    public void A_server_that_greets_then_sends_garbage_fails_the_open_with_one_line_and_the_client_goes_on(string kind, byte[] garbage)
    {
        using var odd = LoopbackListener.GreetsThenGarbage(garbage);
        using var game = TestWorld.New().WithSettings(s => _server.Configure(s, port: odd.Port)).WithDataFolder().WithCalendar().Start();
        var client = MySqlConnectMgr.Instance;
        client.Init();
        int failed = 0, served = 0;
        // The second round proves that the client went idle after the garbage and tries to open
        // again.
        for (int cycle = 0; cycle < 2; cycle++)
        {
            client.ConnectToMySql(() => served++, () => failed++);
            Assert.True(game.RunUntil(() => client.Closed), kind);
        }
        Assert.Equal((2, 0), (failed, served));
        var lines = game.Log.Lines.Where(l => l.Contains("Connect Failed：", StringComparison.Ordinal)).ToList();
        // One line per cycle, and no line break inside it, even when the server's bytes contain
        // some.
        Assert.Equal(2, lines.Count);
        Assert.All(lines, l => Assert.DoesNotContain('\n', l));
    }

    [Fact]
    public void A_close_that_fails_is_one_close_failed_line_and_the_client_is_idle_for_the_next_cycle()
    {
        // The client raises the connection's state change inside Close: a handler that throws makes the close fail.
        Client.Connection!.StateChange += (_, e) =>
        {
            // Throws only on the change to Closed, so opening the connection and running the call
            // stay undisturbed.
            if (e.CurrentState == System.Data.ConnectionState.Closed) throw new InvalidOperationException("the socket would not close");
        };
        Cycle(() => Client.InsertOrUpdate("g-1", "DEU", "A", 1, 10, 10));
        // Compares a whole log line, so the text must stand without a prefix or a stack trace.
        Assert.Contains("Close Failed：the socket would not close", _game.Log.Lines);
        Assert.Null(Client.DatabaseThread);
        Cycle(() => Client.InsertOrUpdate("g-1", "DEU", "B", 2, 20, 10));
        // Both writes went through although both closes failed: the second replaced A, 1, 10 with
        // B, 2, 20.
        Assert.Equal(["g-1|10|DEU|B|2|20"], _server.Rows());
        // The handler stays attached, so each of the two cycles logs its own failed close.
        Assert.Equal(2, _game.Log.Lines.Count(l => l.Contains("Close Failed：", StringComparison.Ordinal)));
    }

    /// <summary>
    /// A remote host with sslMode Preferred is refused during Init, which leaves Connection null.
    /// </summary>
    [Fact]
    public void Without_a_usable_setting_there_is_no_connection_and_the_failure_callback_runs_at_once()
    {
        using var remote = TestWorld.New().WithSettings(s =>
        {
            _server.Configure(s);
            s.Set("rank.host", "rank.example.org");
            s.Set("rank.sslMode", "Preferred");
        }).WithDataFolder().WithCalendar().Start();
        var client = MySqlConnectMgr.Instance;
        client.Init();
        Assert.Null(client.Connection);
        Assert.Contains(remote.Log.Lines, l => l.Contains("rank.sslMode must be VerifyFull or VerifyCA, not Preferred", StringComparison.Ordinal));
        int failed = 0;
        client.ConnectToMySql(() => { }, () => failed++);
        // No frame was stepped since the request, so the callback ran inside the call, without a
        // worker. Closed is true as well, so code that waits for it does not hang.
        Assert.Equal(1, failed);
        Assert.Null(client.DatabaseThread);
        Assert.True(client.Closed);
    }

    [Fact]
    public void A_refused_login_is_a_connect_failure_that_never_logs_the_password()
    {
        using var wrong = TestWorld.New().WithSettings(s =>
        {
            _server.Configure(s);
            // The wrong password contains the real one, so the single log check below would catch
            // either of them.
            s.Set("rank.password", "Wrong-" + _server.GamePassword);
        }).WithDataFolder().WithCalendar().Start();
        var client = MySqlConnectMgr.Instance;
        client.Init();
        // The failure callback is optional; a refused login without one still ends the cycle and
        // is logged.
        client.ConnectToMySql(() => { });
        Assert.True(wrong.RunUntil(() => client.Closed));
        Assert.Contains(wrong.Log.Lines, l => l.Contains("Connect Failed：Access denied", StringComparison.Ordinal));
        Assert.DoesNotContain(wrong.Log.Lines, l => l.Contains(_server.GamePassword, StringComparison.Ordinal));
    }

    /// <summary>
    /// The configured server comes first and the entries of rank.hosts follow, hence two
    /// connections. Failing over is not a failure for the caller: the operation runs on the next
    /// server and failAct stays silent.
    /// </summary>
    [Fact]
    public void A_server_that_is_down_hands_the_cycle_to_the_next_server_of_the_list_which_is_kept_for_later_cycles()
    {
        int dead = LoopbackListener.FreePort();
        using var game = TestWorld.New().WithSettings(s =>
        {
            _server.Configure(s, port: dead);
            s.Set("rank.hosts", $"127.0.0.1:{_server.Port}");
        }).WithDataFolder().WithCalendar().Start();
        var client = MySqlConnectMgr.Instance;
        client.Init();
        Assert.Equal(2, client.Connections.Count);
        int failed = 0;
        client.ConnectToMySql(() => client.InsertOrUpdate("g-fail-over", "DEU", "F", 3, 30, 10), () => failed++);
        Assert.True(game.RunUntil(() => client.Closed));
        Assert.Equal(0, failed);
        Assert.Single(game.Log.Lines, l => l.Contains("Connect Failed：", StringComparison.Ordinal));
        Assert.Equal(["g-fail-over|10|DEU|F|3|30"], _server.Rows());

        client.ConnectToMySql(() => client.UpdateNickmane("g-fail-over", "G"), () => failed++);
        Assert.True(game.RunUntil(() => client.Closed));
        Assert.Single(game.Log.Lines, l => l.Contains("Connect Failed：", StringComparison.Ordinal)); // straight to the good one
        Assert.Equal(["g-fail-over|10|DEU|G|3|30"], _server.Rows());
    }

    /// <summary>
    /// The first server accepts the connection and freezes before the call, so the wait ends by the
    /// command timeout. That wait must be cut short enough for a retry on the second server to fit
    /// into the 6 second limit.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_server_that_hangs_in_the_middle_of_a_call_still_leaves_the_next_server_time_within_the_cycle_limit(bool nextHangsToo)
    {
        using var first = LoopbackListener.Forward(0, _server.Port);
        using var next = LoopbackListener.Forward(0, _server.Port);
        using var game = TestWorld.New().WithSettings(s =>
        {
            _server.Configure(s, port: first.Port);
            s.Set("rank.hosts", $"127.0.0.1:{next.Port}");
            s.Set("rank.commandTimeoutSeconds", "4");
        }).WithDataFolder().WithCalendar().Start();
        var client = MySqlConnectMgr.Instance;
        client.Init();
        var limit = RankServerSettings.From(game.World.Settings).CycleLimit; // 2 s to connect + 4 s for the call
        int failed = 0;
        var clock = Stopwatch.StartNew();
        // The operation is run again for the next server, so it must bear repetition: when only
        // the first server hangs, Freeze is called on it twice and the second run stores the row.
        client.ConnectToMySql(() =>
        {
            first.Freeze(); // the connection is open; the machine stops answering before the call
            if (nextHangsToo) next.Freeze();
            client.InsertOrUpdate("g-hang", "DEU", "H", 3, 30, 10);
        }, () => failed++);
        int frames = 0;
        // Twice the limit, 12 seconds, lets a late cycle finish, so that the duration check below
        // reports how long it took.
        while (!client.Closed && clock.Elapsed < limit * 2)
        {
            game.Host.Step();
            frames++;
            Thread.Sleep(5);
        }
        var took = clock.Elapsed;
        Assert.True(client.Closed);
        Assert.True(took < limit, $"the cycle took {took.TotalSeconds:F1} s, its limit is {limit.TotalSeconds:F0} s");
        // The frames went on while the worker waited: about one every 5 ms (a blocked main thread would give a handful).
        Assert.True(frames > took.TotalMilliseconds / 50, $"only {frames} frames ran in {took.TotalSeconds:F1} s");
        // Lets the flag queued by the worker reach Prefs before it is read.
        game.Host.Step();
        if (nextHangsToo)
        {
            Assert.Equal(1, failed); // the second try could not even open
            Assert.Empty(_server.Rows());
            Assert.NotEqual(1, game.Prefs.PlayerUpdatedRankInfo);
        }
        else
        {
            Assert.Equal(0, failed);
            Assert.Equal(["g-hang|10|DEU|H|3|30"], _server.Rows());
            Assert.Equal(1, game.Prefs.PlayerUpdatedRankInfo);
        }
        // Holds in both cases, since the call on the first server times out either way.
        Assert.Contains(game.Log.Lines, l => l.Contains("Command Timeout expired", StringComparison.OrdinalIgnoreCase));
    }

    [Fact]
    public void A_fetch_dropped_while_a_cycle_runs_publishes_nothing_and_reports_no_failure()
    {
        var db = DatabaseMgr.Instance;
        // Keeps the worker inside its operation so that the client is busy when the fetch is asked
        // for; the 5 second wait bounds it if the test stops early.
        using var hold = new ManualResetEventSlim();
        Client.ConnectToMySql(() => hold.Wait(TimeSpan.FromSeconds(5)));
        // Starts as true so that the later false proves two things: the fetch cleared the flag
        // when it was asked for, and the failure callback did not set it again.
        db.GetRankDataFailed = true;
        db.GetTopRankBySortColumn(100, false, MySqlConnectMgr.SortByDistance, () => db.GetRankDataFailed = true);
        hold.Set();
        Assert.True(_game.RunUntil(() => Client.Closed));
        Assert.False(db.GetRankDataFailed);
        Assert.Null(db.GetedDistanceRankData);
        Assert.Null(db.GetedDistanceCountryRankData);
        Assert.Null(db.GetedLevelRankData);
        Assert.Null(db.GetedLevelCountryRankData);

        db.GetTopRankBySortColumn(100, false, MySqlConnectMgr.SortByDistance, () => db.GetRankDataFailed = true);
        // Waits for the board itself. Null means nothing was published, while an empty list is a
        // fetch that found no rows.
        Assert.True(_game.RunUntil(() => db.GetedDistanceRankData != null)); // idle again: served
        Assert.Empty(db.GetedDistanceRankData!);
    }
}
