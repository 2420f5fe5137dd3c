using System.Globalization;
using MySqlConnector;

namespace RankWorkload;

/// <summary>
/// The rank server's workload as the load tools play it: a week of players, the game's top-100 reads
/// and upserts, and percentiles of what they took. Compiled into each load tool.
/// </summary>
public static class Workload
{
    public const int Week = 10;

    public static readonly string[] Countries = ["DEU", "FRA", "USA", "BRA", "JPN", "IND", "GBR", "ITA", "ESP", "CAN", "MEX", "KOR", "TUR", "POL", "NLD", "SWE", "ARG", "IDN", "VNM", "EGY"];

    /// <summary>The KEY=value lines of a rank.env file (scripts/rank-server.sh, the cluster script).</summary>
    public static Dictionary<string, string> ReadEnv(string file) =>
        File.ReadAllLines(file).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);

    /// <summary>
    /// Empties the table with <paramref name="clear"/> and fills week <see cref="Week"/> with
    /// <paramref name="rows"/> players, <paramref name="rowsPerStatement"/> at a time (the sequence
    /// engine makes the numbers; on a cluster each statement is one replicated write set).
    /// </summary>
    public static void Fill(string admin, int rows, int rowsPerStatement, string clear)
    {
        using var c = new MySqlConnection(admin);
        c.Open();
        void Exec(string sql)
        {
            using var cmd = new MySqlCommand(sql, c);
            cmd.ExecuteNonQuery();
        }
        Exec(clear);
        var list = string.Join(",", Countries.Select(x => "'" + x + "'"));
        for (int from = 1; from <= rows; from += rowsPerStatement)
        {
            int to = Math.Min(rows, from + rowsPerStatement - 1);
            Exec($"INSERT INTO rank_week (player_id, week, country, nickname, level, max_distance) " +
                 $"SELECT CONCAT('p-', seq), {Week}, ELT(1 + seq % {Countries.Length}, {list}), CONCAT('N', seq), 1 + (seq * 31) % 150, (seq * 7919) % 40000 " +
                 $"FROM seq_{from}_to_{to}");
        }
        Exec("ANALYZE TABLE rank_week");
    }

    /// <summary>A top-100 list of the week, world-wide or for a random country, by <paramref name="sort"/>; all 100 rows read.</summary>
    public static void ReadTop100(MySqlCommand cmd, Random rnd, bool withCountry, string sort)
    {
        cmd.CommandText = withCountry
            ? "CALL GetRankDataWithCountryBySortColumn(@week, @country, @top, @sort)"
            : "CALL GetRankDataBySortColumn(@week, @top, @sort)";
        cmd.Parameters.AddWithValue("@week", Week);
        cmd.Parameters.AddWithValue("@top", 100);
        cmd.Parameters.AddWithValue("@sort", sort);
        if (withCountry) cmd.Parameters.AddWithValue("@country", Countries[rnd.Next(Countries.Length)]);
        using var reader = cmd.ExecuteReader();
        int n = 0;
        while (reader.Read()) n++;
        if (n != 100) throw new InvalidOperationException($"top 100 by {sort}{(withCountry ? " in a country" : "")}: {n} rows");
    }

    /// <summary>
    /// One upsert as a finished run makes it: nine in ten update a player of the filled week, one in
    /// ten adds a new one; with <paramref name="hotPlayers"/>, every call writes one of that many players.
    /// </summary>
    public static void Upsert(MySqlCommand cmd, Random rnd, int rows, int? hotPlayers = null)
    {
        cmd.CommandText = "CALL InsertOrUpdateRank(@guid, @country, @nickname, @lv, @maxDistance, @week)";
        int id = hotPlayers is { } hot ? 1 + rnd.Next(hot) : rnd.Next(10) == 0 ? rows + rnd.Next(1_000_000_000) : 1 + rnd.Next(rows);
        cmd.Parameters.AddWithValue("@guid", "p-" + id.ToString(CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("@country", Countries[id % Countries.Length]);
        cmd.Parameters.AddWithValue("@nickname", "N" + id.ToString(CultureInfo.InvariantCulture));
        cmd.Parameters.AddWithValue("@lv", 1 + rnd.Next(150));
        cmd.Parameters.AddWithValue("@maxDistance", rnd.Next(40000));
        cmd.Parameters.AddWithValue("@week", Week);
        if (cmd.ExecuteNonQuery() < 1) throw new InvalidOperationException("upsert stored nothing");
    }

    /// <summary>The <paramref name="q"/> quantile of <paramref name="latenciesMs"/> (NaN when empty).</summary>
    public static double Percentile(List<double> latenciesMs, double q)
    {
        if (latenciesMs.Count == 0) return double.NaN;
        var sorted = latenciesMs.Order().ToList();
        return sorted[Math.Min(sorted.Count - 1, (int)(q * sorted.Count))];
    }
}
