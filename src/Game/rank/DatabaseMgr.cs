using Engine;
using Game.App;
using Game.Ports;

namespace Game.Rank;

/// <summary>
/// The leaderboard facade: uploads the player's weekly record, fetches the top lists and sends the
/// nickname, each through one connection cycle. Fetched lists arrive on the client's worker and are
/// published into four hand-off fields (one atomic store of the finished list each) that the rank
/// screen polls. Everything read from the stored state is read on the main thread, before the cycle.
/// </summary>
public sealed class DatabaseMgr : ILeaderboardAccess
{
    private List<HighestLevel>? _distance, _distanceCountry, _level, _levelCountry;
    private int _failed;

    private MySqlConnectMgr? _client;

    public static DatabaseMgr Instance => GameRoot.Singleton<DatabaseMgr>();

    /// <summary>The facade of <paramref name="world"/> (the composition root binds it as the leaderboard port).</summary>
    public static DatabaseMgr Of(Engine.World world) => GameContext.Of(world).Singleton<DatabaseMgr>();

    private static PlayerPrefsManager Prefs => PlayerPrefsManager.Instance();

    /// <summary>The client the requests go through (the world's unless set).</summary>
    public MySqlConnectMgr Client { get => _client ??= MySqlConnectMgr.Instance; set => _client = value; }

    public List<HighestLevel>? GetedDistanceRankData { get => Volatile.Read(ref _distance); set => Volatile.Write(ref _distance, value); }
    public List<HighestLevel>? GetedDistanceCountryRankData { get => Volatile.Read(ref _distanceCountry); set => Volatile.Write(ref _distanceCountry, value); }
    public List<HighestLevel>? GetedLevelRankData { get => Volatile.Read(ref _level); set => Volatile.Write(ref _level, value); }
    public List<HighestLevel>? GetedLevelCountryRankData { get => Volatile.Read(ref _levelCountry); set => Volatile.Write(ref _levelCountry, value); }

    /// <summary>Set by the failure callback the rank screen passes in (on the worker, or at once when there is no connection).</summary>
    public bool GetRankDataFailed { get => Volatile.Read(ref _failed) != 0; set => Volatile.Write(ref _failed, value ? 1 : 0); }

    public void ClearHandOffs()
    {
        GetedDistanceRankData = null;
        GetedDistanceCountryRankData = null;
        GetedLevelRankData = null;
        GetedLevelCountryRankData = null;
    }

    /// <summary>Uploads the player's row of the week: shown level, the week's record distance (whole metres), nickname and country.</summary>
    public void UpdateHighestLevel()
    {
        var prefs = Prefs;
        int level = prefs.CurrentShowLevel;
        int maxDistance = (int)MathF.Truncate(prefs.RecordDistance);
        int week = prefs.PlayerCurrentWeek;
        string guid = prefs.PlayerGuid, country = prefs.PlayerCountry, nickname = prefs.PlayerNickname;
        var client = Client;
        // Without a server there is no cycle to run (and nothing to fail): no operation is made either.
        if (client.Connections.Count == 0 && !client.UsesGateway) return;
        Upload(client, guid, country, nickname, level, maxDistance, week);
    }

    // Apart, so the values the operation captures are copied into a closure only when an upload is made.
    private void Upload(MySqlConnectMgr client, string guid, string country, string nickname, int level, int maxDistance, int week) =>
        client.ConnectToMySql(() =>
        {
            Refusable(client, nickname, () => client.InsertOrUpdate(guid, country, nickname, level, maxDistance, week));
            // A direct upload carries the nickname: once it is stored, the name is on the server
            // (a gateway keeps the name of its own record and takes only the run).
            if (!client.UsesGateway) client.Commands?.AddCommond(() => NicknameArrived(nickname));
        });

    /// <summary>Starts a fetch of the top list by "Level" or "MaxDistance", world-wide or for the player's country.</summary>
    public void GetTopRankBySortColumn(int topCount, bool withCountry, string sortColumn, Action? failAct)
    {
        ClearHandOffs();
        GetRankDataFailed = false;
        var prefs = Prefs;
        int week = prefs.PlayerCurrentWeek;
        string country = prefs.PlayerCountry;
        var client = Client;

        void Publish(List<RankResultData> rows)
        {
            var list = new List<HighestLevel>(rows.Count);
            foreach (var r in rows)
                list.Add(new HighestLevel { UserId = r.UserId, County = r.Country, Nickname = r.Nickname, Level = r.Level, MaxDistance = r.MaxDistance });
            if (sortColumn == MySqlConnectMgr.SortByLevel)
            {
                if (withCountry) GetedLevelCountryRankData = list;
                else GetedLevelRankData = list;
            }
            else if (withCountry) GetedDistanceCountryRankData = list;
            else GetedDistanceRankData = list;
        }

        client.ConnectToMySql(() =>
        {
            if (withCountry) client.GetRankDataWithCountryBySortColumn(week, country, topCount, sortColumn, Publish);
            else client.GetRankDataBySortColumn(week, topCount, sortColumn, Publish);
        }, failAct);
    }

    /// <summary>Sends the stored nickname to the player's rows.</summary>
    public void UpdateNickname()
    {
        string nickname = Prefs.PlayerNickname, guid = Prefs.PlayerGuid;
        var client = Client;
        client.ConnectToMySql(() =>
        {
            Refusable(client, nickname, () => client.UpdateNickmane(guid, nickname));
            client.Commands?.AddCommond(() => NicknameArrived(nickname));
        });
    }

    /// <summary>
    /// The first connection cycle of a launch: it sends the nickname when the last one chosen never
    /// reached the server (the game was closed first), and is an empty cycle otherwise. A stored name
    /// the server's column cannot hold is dealt with as a refused one first. Main thread.
    /// </summary>
    public void FirstCycle()
    {
        var prefs = Prefs;
        var stored = prefs.StoredNickname;
        if (stored != NicknameRule.None && !NicknameRule.FitsColumn(stored))
            NicknameRefused(stored, $"the name has {NicknameRule.CodePoints(stored)} code points, the leaderboard holds {NicknameRule.MaxCodePoints}");
        if (prefs.NicknameNotOnServer == 1 && prefs.PlayerNickname != NicknameRule.None) UpdateNickname();
        else Client.ConnectToMySql();
    }

    /// <summary>Runs a write that carries <paramref name="nickname"/>; when the server (or the gateway) refuses it, the name is given up on the main thread.</summary>
    private void Refusable(MySqlConnectMgr client, string nickname, Action write)
    {
        try
        {
            write();
        }
        catch (RankQueryException e) when (e.ValueRefused && nickname != NicknameRule.None)
        {
            client.Commands?.AddCommond(() => NicknameRefused(nickname, e.InnerException!.Message));
            throw;
        }
        catch (RankNicknameRefusedException e) when (nickname != NicknameRule.None)
        {
            client.Commands?.AddCommond(() => NicknameRefused(nickname, "the gateway answered " + e.Line));
            throw;
        }
    }

    /// <summary>The server has <paramref name="nickname"/>: no need to send it at the next start (unless the player chose another meanwhile).</summary>
    private static void NicknameArrived(string nickname)
    {
        var prefs = Prefs;
        if (prefs.NicknameNotOnServer != 0 && prefs.StoredNickname == nickname) prefs.NicknameNotOnServer = 0;
    }

    public const string RefusedNicknameKey = "PlayerNickname_Refused";

    /// <summary>
    /// Gives up a nickname the leaderboard cannot take, so it is not sent with every later upload
    /// (each of which the server would refuse): the name is kept under "PlayerNickname_Refused", the
    /// stored one goes back to "null" so the rank screen asks for another, and the player is told once.
    /// </summary>
    public static void NicknameRefused(string nickname, string why)
    {
        var prefs = Prefs;
        var world = GameRoot.World;
        if (prefs.StoredNickname != nickname) return; // the player has chosen another meanwhile
        world.Store.SetString(RefusedNicknameKey, nickname);
        prefs.PlayerNickname = NicknameRule.None;
        prefs.SetedNickname = 0;
        prefs.NicknameNotOnServer = 0;
        world.Log.Warning($"The leaderboard refused the nickname ({why}); it is kept under {RefusedNicknameKey} and the player asked for another");
        PlayerNotices.Of(world).Post(PlayerNotices.RankNameRefused);
    }

    /// <summary>The player's own entry from the stored values (distance 0 when <paramref name="resetValue"/>).</summary>
    public static HighestLevel PlayerRankInfo(bool resetValue, int rank)
    {
        var prefs = Prefs;
        return new HighestLevel
        {
            UserId = null,
            Level = prefs.CurrentShowLevel,
            MaxDistance = resetValue ? 0f : prefs.RecordDistance,
            County = prefs.PlayerCountry,
            Nickname = prefs.PlayerNickname,
            PlayerRank = rank,
            IsPlayerSelf = true,
        };
    }
}
