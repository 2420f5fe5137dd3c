/*
 * Checks how RankData turns a fetched board into the rows on screen, without a database. Board
 * builds a ranked list, GetRankScores picks the rows using the PlayerGuid in the store, and Shape
 * writes them as a short string to compare. The last test covers the command queue through which a
 * worker hands actions to the main thread.
 */
using Game.App;
using Game.Ports;
using Game.Rank;
using Game.Tests.App;

namespace Game.Tests.Rank;

/// <summary>The displayed leaderboard: which fetched rows show, the gap row and the player's own row.</summary>
public sealed class RankDataTests : IDisposable
{
    private readonly TestWorld _game = TestWorld.New().WithCalendar().Start();

    public void Dispose() => _game.Dispose();

    /// <summary>
    /// Level and distance both fall as i grows, so the list is already in rank order. The default
    /// playerAt of -1 matches no row, which leaves the player off the board.
    /// </summary>
    private static List<HighestLevel> Board(int n, int playerAt = -1, string guid = "me") =>
        Enumerable.Range(1, n).Select(i => new HighestLevel
        {
            UserId = i == playerAt ? guid : $"id-{i:000}",
            Nickname = $"N{i}",
            County = "DEU",
            Level = 200 - i,
            MaxDistance = 5000 - i,
        }).ToList();

    /// <summary>The rows as ranks, "gap" for the gap row and "own38" for the own entry of rank 38.</summary>
    private static string Shape(IEnumerable<HighestLevel?> rows) => string.Join(" ", rows.Select(r => r switch
    {
        null => "gap",
        { UserId: null } own => "own" + own.PlayerRank,
        _ => r.PlayerRank.ToString(System.Globalization.CultureInfo.InvariantCulture),
    }));

    /// <summary>
    /// Both ends are included: 96 to 100 gives five ranks.
    /// </summary>
    private static string Ranks(int from, int to) => string.Join(" ", Enumerable.Range(from, to - from + 1));

    /// <summary>
    /// Without the player, 37 rows all show plus the own entry, 38, while 100 rows shrink to 10 +
    /// gap + 5 + own = 17. A player at rank 20 still gets the top 50; at rank 21 it is 10 + gap +
    /// 10 = 21.
    /// </summary>
    [Theory]
    [InlineData(37, -1, 38)]
    [InlineData(100, -1, 17)]
    [InlineData(100, 20, 50)]
    [InlineData(100, 21, 21)]
    [InlineData(30, 30, 16)]
    [InlineData(0, -1, 1)]
    [InlineData(100, 1, 50)]
    [InlineData(12, 3, 12)]
    public void Row_counts_of_every_case(int n, int playerAt, int rows)
    {
        // Must equal the guid that Board gives the player's row, or the player counts as absent.
        _game.Store.SetString("PlayerGuid", "me");
        var data = new RankData();
        data.GetRankScores(Board(n, playerAt));
        Assert.Equal(rows, data.RankCount);
    }

    [Fact]
    public void The_rows_of_each_case_in_order()
    {
        _game.Store.SetString("PlayerGuid", "me");
        string Rows(int n, int playerAt)
        {
            var data = new RankData();
            data.GetRankScores(Board(n, playerAt));
            return Shape(data.RankScores);
        }

        Assert.Equal(Ranks(1, 37) + " own38", Rows(37, -1));
        Assert.Equal(Ranks(1, 10) + " gap " + Ranks(96, 100) + " own101", Rows(100, -1));
        Assert.Equal(Ranks(1, 50), Rows(100, 20));
        // The window runs from four ranks above the player to five below, 17 to 26 for rank 21.
        // For rank 30 of 30 it is cut at the end of the board, leaving 26 to 30.
        Assert.Equal(Ranks(1, 10) + " gap " + Ranks(17, 26), Rows(100, 21));
        Assert.Equal(Ranks(1, 10) + " gap " + Ranks(26, 30), Rows(30, 30));
        Assert.Equal("own1", Rows(0, -1));
    }

    [Fact]
    public void Marking_names_the_nameless_flags_the_player_and_the_last_occurrence_wins()
    {
        _game.Store.SetString("PlayerGuid", "me-guid-1");
        var board = Board(4, playerAt: 2, guid: "me-guid-1");
        // Only the lower-case word marks a missing name; it is replaced by "Player" and the first
        // five characters of the id, here id-00.
        board[0].Nickname = "null";
        board[2].Nickname = "Null"; // a player's chosen name, not the mark of none
        // The guid now stands in rows 2 and 4: both are flagged as the player, but the rank
        // returned is the last one, 4.
        board[3].UserId = "me-guid-1";
        var marked = RankData.LoadHighestLevels(board, out int p);
        Assert.Equal(4, p);
        Assert.Equal(["Playerid-00", "Null"], [marked[0].Nickname, marked[2].Nickname]);
        Assert.Equal([false, true, false, true], marked.Select(e => e.IsPlayerSelf));
        Assert.Equal([1, 2, 3, 4], marked.Select(e => e.PlayerRank));
    }

    [Fact]
    public void The_own_entry_shows_distance_zero_until_the_weeks_first_upload()
    {
        var prefs = _game.Prefs;
        prefs.RecordDistance = 321.7f;
        prefs.CurrentShowLevel = 7;
        prefs.PlayerCountry = "FRA";
        prefs.PlayerNickname = "Ann";
        var data = new RankData();
        // The player is not among the three rows, so the own entry is built from Prefs and ranked
        // 3 + 1 = 4.
        data.GetRankScores(Board(3));
        var own = data.RankScores[^1]!;
        Assert.Equal((0f, 7, "FRA", "Ann", 4, true), (own.MaxDistance, own.Level, own.County, own.Nickname, own.PlayerRank, own.IsPlayerSelf));

        // With the flag set, the same entry shows the recorded distance instead of 0.
        prefs.PlayerUpdatedRankInfo = 1;
        data.GetRankScores(Board(3));
        Assert.Equal(321.7f, data.RankScores[^1]!.MaxDistance);
    }

    [Fact]
    public void Commands_queued_by_a_worker_run_on_the_main_thread_after_the_frame_in_order()
    {
        var queue = MySqlResultCommond.Of(_game.World);
        var ran = new List<(int Thread, string What)>();
        var worker = new Thread(() =>
        {
            queue.AddCommond(() => ran.Add((Environment.CurrentManagedThreadId, "first")));
            // A null command must not stop the ones queued after it.
            queue.AddCommond(null);
            queue.AddCommond(() =>
            {
                ran.Add((Environment.CurrentManagedThreadId, "second"));
                // Queued while the frame is draining, so it waits for the next frame instead of
                // prolonging this one.
                queue.AddCommond(() => ran.Add((Environment.CurrentManagedThreadId, "added while draining")));
            });
        });
        worker.Start();
        worker.Join();
        // The worker has finished, yet nothing ran: adding a command never executes it on the
        // spot.
        Assert.Empty(ran);
        _game.Host.Step();
        int main = Environment.CurrentManagedThreadId;
        Assert.Equal([(main, "first"), (main, "second")], ran);
        _game.Host.Step();
        Assert.Equal((main, "added while draining"), ran[^1]);
    }
}
