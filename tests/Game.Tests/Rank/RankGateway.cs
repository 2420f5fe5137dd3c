/*
 * Gives the tests a running rank gateway and administrator access to the database behind it. The
 * constructor uses the env file named by the environment variable, or has the shell script start a
 * gateway in a temporary folder and reads the env file found there. That file gives the URL and
 * the path of a second env file, which holds the database login. Configure points a game's
 * settings at the gateway, Sql prepares or inspects the tables, and Dispose stops a gateway that
 * was started here.
 */
using System.Diagnostics;
using System.Globalization;
using Engine;
using MySqlConnector;

namespace Game.Tests.Rank;

/// <summary>
/// The real rank gateway (and its own MariaDB) for the game's client in gateway mode: the one
/// ./test.sh started (TWINLANES_TEST_GATEWAY_ENV), or one started here by scripts/rank-gateway.sh.
/// Tests keep apart by fresh players and a week of their own.
/// </summary>
public sealed class RankGateway : IDisposable
{
    /// <summary>
    /// Null when the gateway was started elsewhere; Dispose then leaves it running.
    /// </summary>
    private readonly string? _ownFolder;
    private readonly Dictionary<string, string> _rank;

    public RankGateway()
    {
        var envFile = Environment.GetEnvironmentVariable("TWINLANES_TEST_GATEWAY_ENV");
        // A variable that names a missing file counts as not set, so a gateway is started here.
        if (string.IsNullOrEmpty(envFile) || !File.Exists(envFile))
        {
            _ownFolder = Path.Combine(Path.GetTempPath(), "gateway-game-test-" + Guid.NewGuid().ToString("N")[..8]);
            Script("start", _ownFolder);
            envFile = Path.Combine(_ownFolder, "gateway.env");
        }
        var env = Read(envFile);
        Url = env["GATEWAY_URL"];
        _rank = Read(env["RANK_ENV"]);
    }

    public string Url { get; }

    /// <summary>
    /// Splits at the first '=' only, so "A=b=c" gives key A with value "b=c". Lines without '=' are
    /// skipped, and a repeated key throws.
    /// </summary>
    private static Dictionary<string, string> Read(string file) =>
        File.ReadAllLines(file).Where(l => l.Contains('=', StringComparison.Ordinal)).Select(l => l.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);

    /// <summary>The game's settings for gateway mode through <paramref name="urls"/> (this gateway when none are given).</summary>
    public void Configure(Settings s, string? urls = null)
    {
        s.Set("rank.mode", "gateway");
        s.Set("rank.gatewayUrls", urls ?? Url);
        s.Set("rank.connectTimeoutSeconds", "2");
        s.Set("rank.commandTimeoutSeconds", "5");
    }

    private string Admin => new MySqlConnectionStringBuilder
    {
        Server = _rank["RANK_HOST"],
        Port = uint.Parse(_rank["RANK_PORT"], CultureInfo.InvariantCulture),
        UserID = _rank["RANK_ADMIN_USER"],
        Password = _rank["RANK_ADMIN_PASSWORD"],
        Database = _rank["RANK_DATABASE"],
        SslMode = MySqlSslMode.None,
    }.ConnectionString;

    /// <summary>Runs a statement as the administrator; answers the first column of each row.</summary>
    public List<string> Sql(string sql, params (string, object?)[] args)
    {
        using var c = new MySqlConnection(Admin);
        c.Open();
        using var cmd = new MySqlCommand(sql, c);
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        // A statement that returns no rows, such as an insert, gives an empty list.
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.IsDBNull(0) ? "NULL" : Convert.ToString(r.GetValue(0), CultureInfo.InvariantCulture)!);
        return rows;
    }

    private static void Script(string command, string folder)
    {
        var root = new DirectoryInfo(AppContext.BaseDirectory);
        while (root != null && !File.Exists(Path.Combine(root.FullName, "TwinLanes.sln"))) root = root.Parent;
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["RANK_OWNER_PID"] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        psi.ArgumentList.Add(Path.Combine(root!.FullName, "scripts", "rank-gateway.sh"));
        psi.ArgumentList.Add(command);
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi)!;
        // Both pipes must be drained at once: if standard output filled up while only standard
        // error was being read, the script would block and ReadToEnd would not return.
        _ = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"rank-gateway.sh {command} failed: {err}");
    }

    public void Dispose()
    {
        // Idle pooled connections are closed before the server behind them is stopped.
        MySqlConnection.ClearAllPools();
        if (_ownFolder == null) return;
        Script("stop", _ownFolder);
        try { Directory.Delete(_ownFolder, recursive: true); }
        catch (IOException) { /* left in temp */ }
    }
}

[CollectionDefinition(Name, DisableParallelization = true)]
public sealed class RankGatewayCollection : ICollectionFixture<RankGateway>
{
    public const string Name = "rank gateway";
}
