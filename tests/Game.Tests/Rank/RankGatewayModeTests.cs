/*
 * Runs the rank client and the code above it against a real gateway, and checks the result in the
 * preferences, the log, the notices and the database. Each test gets a new world configured for
 * the shared gateway, then starts a connection cycle and steps the game until the client reports
 * that it is closed. A further host step runs commands the cycle left queued, so assertions on
 * their effects must come after it. Sql goes to the database directly, so it can add rows or check
 * them without the client's help.
 */
using Game.App;
using Game.Rank;
using Game.Tests.App;

namespace Game.Tests.Rank;

/// <summary>
/// The rank client in gateway mode against the real gateway: the six operations keep their
/// contracts, the player registers on first need, the board marks the own row by public id, and a
/// refused name or record reaches the player as one notice.
/// </summary>
[Collection(RankGatewayCollection.Name)]
public sealed class RankGatewayModeTests : IDisposable
{
    private readonly RankGateway _gateway;
    private readonly TestWorld _game;
    /// <summary>
    /// From 20 to 49, as the upper bound is exclusive. Together with the random three-letter
    /// country it keeps this test's board apart from rows that other tests left in the shared
    /// database.
    /// </summary>
    private readonly int _week = Random.Shared.Next(20, 50);
    private readonly string _country = new([(char)('A' + Random.Shared.Next(26)), (char)('A' + Random.Shared.Next(26)), (char)('A' + Random.Shared.Next(26))]);

    public RankGatewayModeTests(RankGateway gateway)
    {
        _gateway = gateway;
        _game = TestWorld.New().WithSettings(s => gateway.Configure(s)).WithDataFolder().WithCalendar().Start();
        _game.Prefs.PlayerCountry = _country;
        _game.Prefs.PlayerCurrentWeek = _week;
        Client.Init();
    }

    private static MySqlConnectMgr Client => MySqlConnectMgr.Instance;

    /// <summary>
    /// Starts a cycle with the operation, then steps the game until the client has closed. Without
    /// the last step, the commands queued by the cycle would not have run when the caller asserts.
    /// </summary>
    private void Cycle(Action op, Action? failAct = null)
    {
        Client.ConnectToMySql(op, failAct);
        Assert.True(_game.RunUntil(() => Client.Closed), "the cycle did not end");
        _game.Host.Step(); // the queued commands
    }

    private string Deployment => new Uri(_gateway.Url).GetLeftPart(UriPartial.Authority);

    public void Dispose()
    {
        // Lets a cycle still under way finish first, so that its log lines are covered by the
        // check below.
        _game.RunUntil(() => Client.Closed);
        var secret = _game.Prefs.GetRankGatewaySecret(Deployment);
        // Holds for every test of the class: the secret must not appear in the log. A test that
        // never registered has no secret, and the check is skipped.
        if (secret.Length > 0) Assert.DoesNotContain(_game.Log.Lines, l => l.Contains(secret, StringComparison.Ordinal));
        _game.Dispose();
    }

    [Fact]
    public void A_first_write_registers_the_install_and_the_board_marks_its_row_by_public_id()
    {
        var prefs = _game.Prefs;
        var guid = prefs.PlayerGuid;
        Cycle(() => Client.UpdateNickmane(guid, "  Me "));
        Assert.Equal(guid, prefs.GetRankGatewayPlayerId(Deployment));
        Assert.Equal(43, prefs.GetRankGatewaySecret(Deployment).Length);
        Assert.Equal(["  Me "], _gateway.Sql("SELECT nickname FROM players WHERE player_id = @id", ("@id", guid)));

        var other = Guid.NewGuid().ToString("D");
        // Both rows go straight into the database. The other player has 900 against 300 here, so
        // the board by distance must list the other one first.
        _gateway.Sql("CALL InsertOrUpdateRank(@id, @c, '  Me ', 4, 300, @w)", ("@id", guid), ("@c", _country), ("@w", _week));
        _gateway.Sql("CALL InsertOrUpdateRank(@id, @c, 'null', 9, 900, @w)", ("@id", other), ("@c", _country), ("@w", _week));

        var db = DatabaseMgr.Instance;
        db.GetTopRankBySortColumn(100, withCountry: true, MySqlConnectMgr.SortByDistance, null);
        Assert.True(_game.RunUntil(() => db.GetedDistanceCountryRankData != null), "the board did not arrive");
        var board = db.GetedDistanceCountryRankData!;
        Assert.Equal([RankPublicId.Of(other), RankPublicId.Of(guid)], board.Select(e => e.UserId));

        prefs.PlayerUpdatedRankInfo = 1;
        var shown = new RankData();
        shown.GetRankScores(board);
        // The other row's stored name is "null", so it is shown as "Player" and the first five
        // characters of its public id. The own row keeps its spaces and is marked as the player's
        // at rank 2.
        Assert.Equal(["Player" + RankPublicId.Of(other)[..5] + "|False|1", "  Me |True|2"],
            shown.RankScores.Select(e => $"{e!.Nickname}|{e.IsPlayerSelf}|{e.PlayerRank}"));
        Assert.DoesNotContain(_game.Log.Lines, l => l.Contains(other, StringComparison.Ordinal));
    }

    [Fact]
    public void A_name_the_board_refuses_is_kept_aside_as_the_direct_path_does_and_told_once()
    {
        var prefs = _game.Prefs;
        // Written straight to the preferences, because the nickname panel would refuse the control
        // character. The two flags describe a name that is set but has not reached the server.
        prefs.PlayerNickname = "bell\u0007"; // an older build took it
        prefs.SetedNickname = 1;
        prefs.NicknameNotOnServer = 1;
        var guid = prefs.PlayerGuid;
        DatabaseMgr.Instance.UpdateNickname();
        Assert.True(_game.RunUntil(() => Client.Closed), "the cycle did not end");
        _game.Host.Step(); // the queued commands

        // The refused name moves to a key of its own, while the stored name returns to "null" and
        // both flags to 0. With the flags cleared, a later start has no name left to send.
        Assert.Equal(("bell\u0007", "null", 0, 0),
            (_game.Store.GetString(DatabaseMgr.RefusedNicknameKey), prefs.StoredNickname, prefs.SetedNickname, prefs.NicknameNotOnServer));
        Assert.Equal([PlayerNotices.RankNameRefused.Id], PlayerNotices.Of(_game.World).Posted);
        Assert.Contains(_game.Log.Lines, l => l.Contains("Rank gateway: the nickname was refused: 422 a nickname may not hold control characters", StringComparison.Ordinal));
        Assert.Contains(_game.Log.Lines, l => l.Contains("The leaderboard refused the nickname (the gateway answered 422", StringComparison.Ordinal));
        // One row with no nickname: the player was registered although the name was refused.
        Assert.Equal(["NULL"], _gateway.Sql("SELECT IFNULL(nickname, 'NULL') FROM players WHERE player_id = @id", ("@id", guid)));

        // The next start sends no name, so the player hears of it once.
        DatabaseMgr.Instance.FirstCycle();
        Assert.True(_game.RunUntil(() => Client.Closed));
        _game.Host.Step();
        Assert.Single(PlayerNotices.Of(_game.World).Posted);
    }

    [Fact]
    public void A_record_without_a_replay_sends_nothing_and_says_so_once()
    {
        var prefs = _game.Prefs;
        var guid = prefs.PlayerGuid;
        prefs.RecordDistance = 5000;
        DatabaseMgr.Instance.UpdateHighestLevel();
        Assert.True(_game.RunUntil(() => Client.Closed));
        // The second attempt is what tests "once": the log line below must still appear a single
        // time.
        DatabaseMgr.Instance.UpdateHighestLevel();
        Assert.True(_game.RunUntil(() => Client.Closed));
        _game.Host.Step();

        Assert.Single(_game.Log.Lines, l => l.Contains("the run has no replay, so no record is uploaded", StringComparison.Ordinal));
        // Still 0, so the record does not pass for an uploaded one.
        Assert.Equal(0, prefs.PlayerUpdatedRankInfo);
        Assert.Empty(_gateway.Sql("SELECT player_id FROM rank_week WHERE player_id = @id", ("@id", guid)));
        Assert.Empty(_gateway.Sql("SELECT player_id FROM players WHERE player_id = @id", ("@id", guid))); // not even registered
    }

    [Fact]
    public void A_gateway_that_is_down_hands_the_cycle_to_the_next_and_with_none_left_the_failure_callback_runs()
    {
        int dead = LoopbackListener.FreePort();
        // The addresses are separated by a comma and the dead one comes first, so rows can arrive
        // only if the client moves on to the second.
        using var failover = TestWorld.New().WithSettings(s => _gateway.Configure(s, $"http://127.0.0.1:{dead},{_gateway.Url}")).WithDataFolder().WithCalendar().Start();
        failover.Prefs.PlayerCurrentWeek = _week;
        var client = MySqlConnectMgr.Instance;
        client.Init();
        List<RankResultData>? rows = null;
        client.ConnectToMySql(() => client.GetRankDataBySortColumn(_week, 10, MySqlConnectMgr.SortByLevel, r => rows = r));
        Assert.True(failover.RunUntil(() => client.Closed));
        // Shows that the callback ran; an empty board would be an answer too.
        Assert.NotNull(rows);

        using var none = TestWorld.New().WithSettings(s => _gateway.Configure(s, $"http://127.0.0.1:{dead}")).WithDataFolder().WithCalendar().Start();
        var lonely = MySqlConnectMgr.Instance;
        lonely.Init();
        int failed = 0;
        bool called = false;
        lonely.ConnectToMySql(() => lonely.GetRankDataBySortColumn(_week, 10, MySqlConnectMgr.SortByLevel, _ => called = true), () => failed++);
        Assert.True(none.RunUntil(() => lonely.Closed));
        // With no address left, the failure callback runs exactly once and the row callback does
        // not run.
        Assert.Equal((1, false), (failed, called));
        Assert.Contains(none.Log.Lines, l => l.Contains("Connect Failed：127.0.0.1:" + dead, StringComparison.Ordinal));
    }

    /// <summary>
    /// Three unusable settings: no address, plain http to another machine, and a scheme other than
    /// http or https. Each must leave its reason in the log.
    /// </summary>
    [Theory]
    [InlineData("", "the setting rank.gatewayUrls is empty")]
    [InlineData("http://192.0.2.7:8080", "192.0.2.7:8080 is not on this machine, so it needs https")]
    [InlineData("ftp://127.0.0.1", "is not an http(s) address without a path")]
    public void Gateway_addresses_the_client_cannot_use_leave_it_without_a_server(string urls, string line)
    {
        using var bad = TestWorld.New().WithSettings(s => _gateway.Configure(s, urls)).WithDataFolder().WithCalendar().Start();
        var client = MySqlConnectMgr.Instance;
        client.Init();
        int failed = 0;
        client.ConnectToMySql(() => { }, () => failed++);
        // No frame is stepped in between, so the failure callback has to run inside ConnectToMySql
        // itself.
        Assert.Equal(1, failed); // at once, no worker
        Assert.Contains(bad.Log.Lines, l => l.Contains(line, StringComparison.Ordinal));
    }
}
