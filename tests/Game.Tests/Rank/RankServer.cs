using System.Diagnostics;
using Engine;
using MySqlConnector;

namespace Game.Tests.Rank;

/// <summary>
/// The real rank server the integration tests talk to: the one ./test.sh started (its rank.env
/// named by TWINLANES_TEST_RANK_ENV), or a throwaway one started here by scripts/rank-server.sh
/// and stopped when the tests end. Each test empties the table first.
/// </summary>
public sealed class RankServer : IDisposable
{
    private readonly string? _ownFolder;
    private readonly Dictionary<string, string> _env;

    public RankServer()
    {
        var envFile = Environment.GetEnvironmentVariable("TWINLANES_TEST_RANK_ENV");
        if (string.IsNullOrEmpty(envFile) || !File.Exists(envFile))
        {
            _ownFolder = Path.Combine(Path.GetTempPath(), "rank-test-" + Guid.NewGuid().ToString("N")[..8]);
            Script("start", _ownFolder);
            envFile = Path.Combine(_ownFolder, "rank.env");
        }
        _env = File.ReadAllLines(envFile).Where(l => l.Contains('=', StringComparison.Ordinal))
            .Select(l => l.Split('=', 2)).ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);
        Admin("CREATE DATABASE IF NOT EXISTS " + OddDatabase);
        foreach (var sql in OddSchema) Admin(sql, OddDatabase);
        Admin($"GRANT EXECUTE ON {OddDatabase}.* TO 'twinlanes'@'127.0.0.1'");
    }

    public string Host => _env["RANK_HOST"];
    public int Port => int.Parse(_env["RANK_PORT"], System.Globalization.CultureInfo.InvariantCulture);
    public string Database => _env["RANK_DATABASE"];

    /// <summary>A second database whose procedure answers with rows the client must refuse.</summary>
    public const string OddDatabase = "twinlanes_rank_odd";

    /// <summary>The game's settings for this server (the execute-only login), another port or database when given.</summary>
    public void Configure(Settings s, int? port = null, string? database = null, int connectTimeout = 2)
    {
        s.Set("rank.host", Host);
        s.Set("rank.port", (port ?? Port).ToString(System.Globalization.CultureInfo.InvariantCulture));
        s.Set("rank.database", database ?? Database);
        s.Set("rank.user", _env["RANK_USER"]);
        s.Set("rank.password", _env["RANK_PASSWORD"]);
        s.Set("rank.connectTimeoutSeconds", connectTimeout.ToString(System.Globalization.CultureInfo.InvariantCulture));
        // Generous for calls: many test hosts share this machine's disk, and a commit can wait.
        s.Set("rank.commandTimeoutSeconds", "5");
    }

    public string GamePassword => _env["RANK_PASSWORD"];

    private string AdminConnection(string? database) => new MySqlConnectionStringBuilder
    {
        Server = Host,
        Port = (uint)Port,
        UserID = _env["RANK_ADMIN_USER"],
        Password = _env["RANK_ADMIN_PASSWORD"],
        Database = database ?? "",
        SslMode = MySqlSslMode.None,
    }.ConnectionString;

    /// <summary>Runs a statement as the administrator (test set-up only).</summary>
    public void Admin(string sql, string? database = null)
    {
        using var c = new MySqlConnection(AdminConnection(database));
        c.Open();
        using var cmd = new MySqlCommand(sql, c);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The rows of the weekly table, "id|week|country|nickname|level|distance", by id and week.</summary>
    public List<string> Rows()
    {
        using var c = new MySqlConnection(AdminConnection(Database));
        c.Open();
        using var cmd = new MySqlCommand("SELECT player_id, week, country, nickname, level, max_distance FROM rank_week ORDER BY player_id, week", c);
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add($"{r.GetString(0)}|{r.GetByte(1)}|{r.GetString(2)}|{r.GetString(3)}|{r.GetInt32(4)}|{r.GetInt32(5)}");
        return rows;
    }

    /// <summary>The rows of the odd database's table, "id|nickname|level", by id.</summary>
    public List<string> OddRows()
    {
        using var c = new MySqlConnection(AdminConnection(OddDatabase));
        c.Open();
        using var cmd = new MySqlCommand("SELECT player_id, IFNULL(nickname, 'NULL'), level FROM odd_rows ORDER BY player_id", c);
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add($"{r.GetString(0)}|{r.GetString(1)}|{r.GetInt32(2)}");
        return rows;
    }

    public void Clear()
    {
        Admin("TRUNCATE TABLE rank_week", Database);
        Admin("TRUNCATE TABLE odd_rows", OddDatabase);
    }

    private static readonly string[] OddSchema =
    [
        "CREATE TABLE IF NOT EXISTS odd_rows (player_id VARCHAR(36) NOT NULL PRIMARY KEY, nickname VARCHAR(64) NULL, level INT NOT NULL) DEFAULT CHARSET utf8mb4",
        "DROP PROCEDURE IF EXISTS GetRankDataBySortColumn",
        "DROP PROCEDURE IF EXISTS InsertOrUpdateRank",
        // A server whose nickname holds 8 characters: it refuses a longer one ("Data too long").
        """
        CREATE PROCEDURE InsertOrUpdateRank(IN p_guid VARCHAR(36), IN p_country VARCHAR(3), IN p_nickname VARCHAR(8),
                                            IN p_lv INT, IN p_max_distance INT, IN p_week INT)
        BEGIN
          INSERT INTO odd_rows (player_id, nickname, level) VALUES (p_guid, p_nickname, p_lv)
            ON DUPLICATE KEY UPDATE nickname = p_nickname, level = p_lv;
        END
        """,
        // "Null" and "Bigint" answer with a NULL nickname or a 64-bit level; anything else with plain rows.
        """
        CREATE PROCEDURE GetRankDataBySortColumn(IN p_week INT, IN p_top_count INT, IN p_sort_column VARCHAR(32))
        BEGIN
          IF p_sort_column = 'Bigint' THEN
            SELECT player_id, 'DEU' AS country, IFNULL(nickname, 'x') AS nickname, CAST(level AS SIGNED) AS level, 7 AS max_distance FROM odd_rows ORDER BY level DESC;
          ELSEIF p_sort_column = 'Null' THEN
            SELECT player_id, 'DEU' AS country, nickname, level, level AS max_distance FROM odd_rows ORDER BY level DESC;
          ELSE
            SELECT player_id, 'DEU' AS country, IFNULL(nickname, 'x') AS nickname, level, level AS max_distance FROM odd_rows ORDER BY level DESC;
          END IF;
        END
        """,
    ];

    private static readonly string ScriptPath = Path.Combine(RepoRoot(), "scripts", "rank-server.sh");

    private static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinLanes.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The checkout was not found above " + AppContext.BaseDirectory);
    }

    private static void Script(string command, string folder)
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["RANK_OWNER_PID"] = Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture); // no server outlives a killed test host
        psi.ArgumentList.Add(ScriptPath);
        psi.ArgumentList.Add(command);
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"rank-server.sh {command} failed: {err}");
    }

    public void Dispose()
    {
        MySqlConnection.ClearAllPools();
        if (_ownFolder == null) return;
        Script("stop", _ownFolder);
        try { Directory.Delete(_ownFolder, recursive: true); }
        catch (IOException) { /* left in temp */ }
    }
}

/// <summary>
/// The tests that talk to the real rank server share it, and run one at a time after the tests
/// that run side by side: their cycles wait on real time (connect and command timeouts), which a
/// busy machine would otherwise stretch past the limits the tests check.
/// </summary>
[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RankServerCollection : ICollectionFixture<RankServer>
{
    public const string Name = "rank server";
}
