using Game.App;
using MySqlConnector;

namespace Game.Rank;

/// <summary>
/// The six server operations. Each runs inside a connection cycle (on its worker) and does nothing
/// when the cycle's connection is not open. Every value travels as a bound parameter of a CALL;
/// nothing is pasted into a statement. In gateway mode each goes to the gateway instead
/// (MySqlConnectMgr.Gateway.cs): the writes of level and distance as the run's replay.
/// </summary>
public sealed partial class MySqlConnectMgr
{
    public const string SortByLevel = "Level";
    public const string SortByDistance = "MaxDistance";

    private const string GetRankSql = "CALL GetRankDataBySortColumn(@week, @topCount, @sortColumn)";
    private const string GetCountryRankSql = "CALL GetRankDataWithCountryBySortColumn(@week, @country, @topCount, @sortColumn)";
    private const string UpdateNicknameSql = "CALL UpdateNickname(@nickname, @guid)";
    private const string UpdateRankSql = "CALL UpdateRankData(@lv, @maxDistance, @week, @guid)";
    private const string InsertRankSql = "CALL InsertRankData(@guid, @country, @nickname, @lv, @maxDistance, @week)";
    private const string InsertOrUpdateSql = "CALL InsertOrUpdateRank(@guid, @country, @nickname, @lv, @maxDistance, @week)";

    /// <summary>A week's top list; <paramref name="action"/> gets the rows on the worker thread.</summary>
    public void GetRankDataBySortColumn(int week, int topCount, string sortColumn, Action<List<RankResultData>>? action)
    {
        if (action == null) return;
        if (Volatile.Read(ref _gatewayCycle) is { } g)
        {
            action(GatewayBoard(g, week, null, topCount, sortColumn));
            return;
        }
        if (OpenConnection is not { } c) return;
        action(Query(c, GetRankSql, ("@week", week), ("@topCount", topCount), ("@sortColumn", sortColumn)));
    }

    /// <summary>A week's top list of one country; <paramref name="action"/> gets the rows on the worker thread.</summary>
    public void GetRankDataWithCountryBySortColumn(int week, string country, int topCount, string sortColumn, Action<List<RankResultData>>? action)
    {
        if (action == null) return;
        if (Volatile.Read(ref _gatewayCycle) is { } g)
        {
            action(GatewayBoard(g, week, country, topCount, sortColumn));
            return;
        }
        if (OpenConnection is not { } c) return;
        action(Query(c, GetCountryRankSql, ("@week", week), ("@country", country), ("@topCount", topCount), ("@sortColumn", sortColumn)));
    }

    /// <summary>Changes the nickname on the player's rows (note the order: id first, the procedure takes the nickname first).</summary>
    public void UpdateNickmane(string guid, string nickname)
    {
        if (Volatile.Read(ref _gatewayCycle) is { } g)
        {
            GatewayNickname(g, nickname);
            return;
        }
        if (OpenConnection is not { } c) return;
        Execute(c, UpdateNicknameSql, ("@nickname", nickname), ("@guid", guid));
    }

    /// <summary>Level and distance of the player's existing row of the week; flags the upload only when a row was there.</summary>
    public void UpdateRankData(int lv, int maxDistance, int week, string guid)
    {
        if (Volatile.Read(ref _gatewayCycle) is { } g)
        {
            GatewayRecord(g, g.Country, () => PlayerPrefsManager.Instance().PlayerUpdatedRankInfo = 1);
            return;
        }
        if (OpenConnection is not { } c) return;
        if (Execute(c, UpdateRankSql, ("@lv", lv), ("@maxDistance", maxDistance), ("@week", week), ("@guid", guid)) > 0)
            _queue?.AddCommond(() => PlayerPrefsManager.Instance().PlayerUpdatedRankInfo = 1);
    }

    /// <summary>The player's first row of the week.</summary>
    public void InsertRankData(string guid, string country, string nickname, int lv, int maxDistance, int week)
    {
        if (Volatile.Read(ref _gatewayCycle) is { } g)
        {
            GatewayRecord(g, country, () =>
            {
                var prefs = PlayerPrefsManager.Instance();
                prefs.PlayerInMySql = 1;
                prefs.PlayerUpdatedRankInfo = 1;
            });
            return;
        }
        if (OpenConnection is not { } c) return;
        Execute(c, InsertRankSql, ("@guid", guid), ("@country", country), ("@nickname", nickname), ("@lv", lv), ("@maxDistance", maxDistance), ("@week", week));
        _queue?.AddCommond(() =>
        {
            var prefs = PlayerPrefsManager.Instance();
            prefs.PlayerInMySql = 1;
            prefs.PlayerUpdatedRankInfo = 1;
        });
    }

    /// <summary>The player's row of the week with these values, inserted or replaced; flags the upload.</summary>
    public void InsertOrUpdate(string guid, string country, string nickname, int lv, int maxDistance, int week)
    {
        if (Volatile.Read(ref _gatewayCycle) is { } g)
        {
            // The gateway takes the level and distance from the verified replay, the nickname from its own record.
            GatewayRecord(g, country, () => PlayerPrefsManager.Instance().PlayerUpdatedRankInfo = 1);
            return;
        }
        if (OpenConnection is not { } c) return;
        Execute(c, InsertOrUpdateSql, ("@guid", guid), ("@country", country), ("@nickname", nickname), ("@lv", lv), ("@maxDistance", maxDistance), ("@week", week));
        _queue?.AddCommond(() => PlayerPrefsManager.Instance().PlayerUpdatedRankInfo = 1);
    }

    private MySqlCommand Command(MySqlConnection c, string sql, (string Name, object Value)[] args)
    {
        var cmd = new MySqlCommand(sql, c) { CommandTimeout = CommandSeconds() };
        foreach (var (name, value) in args) cmd.Parameters.AddWithValue(name, value);
        return cmd;
    }

    private int Execute(MySqlConnection c, string sql, params (string Name, object Value)[] args)
    {
        try
        {
            using var cmd = Command(c, sql, args);
            return cmd.ExecuteNonQuery();
        }
        catch (Exception e) when (e is MySqlException or InvalidOperationException or TimeoutException or IOException)
        {
            throw new RankQueryException(sql, e.Message, e);
        }
    }

    /// <summary>
    /// Reads the first result set strictly: columns 0 to 2 must be text and 3 and 4 32-bit integers,
    /// in every row, with no NULL; anything else fails the whole read. The column types are checked
    /// by the result's metadata, since the reader would quietly convert a BIGINT or a DECIMAL.
    /// </summary>
    private List<RankResultData> Query(MySqlConnection c, string sql, params (string Name, object Value)[] args)
    {
        try
        {
            using var cmd = Command(c, sql, args);
            using var reader = cmd.ExecuteReader();
            var rows = new List<RankResultData>();
            if (reader.FieldCount == 0) return rows;
            if (reader.FieldCount < 5) throw new InvalidDataException($"the result has {reader.FieldCount} columns, 5 expected");
            for (int i = 0; i < 5; i++)
            {
                var expected = i < 3 ? typeof(string) : typeof(int);
                var actual = reader.GetFieldType(i);
                if (actual != expected)
                    throw new InvalidDataException($"column {i} ({reader.GetName(i)}) is {reader.GetDataTypeName(i)}, {(i < 3 ? "text" : "a 32-bit integer")} expected");
            }
            while (reader.Read())
            {
                for (int i = 0; i < 5; i++)
                    if (reader.IsDBNull(i)) throw new InvalidDataException($"column {i} ({reader.GetName(i)}) is NULL in row {rows.Count + 1}");
                rows.Add(new RankResultData(reader.GetString(0), reader.GetString(1), reader.GetString(2), reader.GetInt32(3), reader.GetInt32(4)));
            }
            return rows;
        }
        catch (Exception e) when (e is MySqlException or InvalidOperationException or InvalidDataException or InvalidCastException
                                      or TimeoutException or IOException)
        {
            throw new RankQueryException(sql, e.Message, e);
        }
    }
}
