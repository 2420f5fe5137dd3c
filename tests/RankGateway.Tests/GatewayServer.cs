using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using MySqlConnector;

namespace RankGateway.Tests;

/// <summary>
/// The real gateway the tests talk to, in front of its own real MariaDB: the one ./test.sh started
/// (its gateway.env named by TWINLANES_TEST_GATEWAY_ENV), or one started here by
/// scripts/rank-gateway.sh and stopped when the tests end. Tests share it and keep apart by fresh
/// players and a country of their own; each client comes from an address of its own on the
/// loopback range (the gateway believes X-Forwarded-For from 127.0.0.1), so the per-address limits
/// of one test do not reach another.
/// </summary>
public sealed class GatewayServer : IDisposable
{
    /// <summary>The settings ./test.sh gives its gateway too (short enough that the limit tests end quickly).</summary>
    public static readonly Dictionary<string, string> TestSettings = new()
    {
        ["GATEWAY_TRUSTED_PROXIES"] = "127.0.0.1",
        ["GATEWAY_Limits__HeaderTimeoutSeconds"] = "2",
        ["GATEWAY_Records__VerifyTimeoutSeconds"] = "3",
        ["GATEWAY_ModerationRefreshSeconds"] = "1",
    };

    private static int _nextAddress;
    private readonly string? _ownFolder;
    private readonly Dictionary<string, string> _rankEnv;

    public GatewayServer()
    {
        var envFile = Environment.GetEnvironmentVariable("TWINLANES_TEST_GATEWAY_ENV");
        if (string.IsNullOrEmpty(envFile) || !File.Exists(envFile))
        {
            _ownFolder = Path.Combine(Path.GetTempPath(), "gateway-test-" + Guid.NewGuid().ToString("N")[..8]);
            // The game build beside these tests verifies the real replays (./test.sh gives its native build).
            var build = AppContext.BaseDirectory.Contains("/Debug/", StringComparison.Ordinal) ? "Debug" : "Release";
            Script("start", _ownFolder, new Dictionary<string, string>(TestSettings)
            {
                ["GATEWAY_GAME_BUILD"] = Path.Combine(RepoRoot(), "src", "Game", "bin", build, "net10.0"),
            });
            envFile = Path.Combine(_ownFolder, "gateway.env");
        }
        var env = ReadEnv(envFile);
        Url = new Uri(env["GATEWAY_URL"]);
        ConfigFile = env["GATEWAY_CONFIG"];
        _rankEnv = ReadEnv(env["RANK_ENV"]);
        using var config = JsonDocument.Parse(File.ReadAllText(ConfigFile));
        BuildsFolder = config.RootElement.GetProperty("Records").GetProperty("BuildsFolder").GetString()!;
        using var remote = JsonDocument.Parse(File.ReadAllText(config.RootElement.GetProperty("Records").GetProperty("RemoteValuesFile").GetString()!));
        AllowedRemote = remote.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetDouble());
    }

    public Uri Url { get; }

    /// <summary>The executable of the game build the gateway verifies with (what rank-gateway.sh added for GATEWAY_GAME_BUILD), or null.</summary>
    public string? GameBuild
    {
        get
        {
            var file = Path.Combine(Folder, "game-build.fingerprint");
            if (!File.Exists(file)) return null;
            var exe = Path.Combine(BuildsFolder, File.ReadAllText(file).Trim(), "TwinLanes");
            return File.Exists(exe) ? exe : null;
        }
    }
    public string ConfigFile { get; }
    public string BuildsFolder { get; }
    public IReadOnlyDictionary<string, double> AllowedRemote { get; }
    public int DatabasePort => int.Parse(_rankEnv["RANK_PORT"], CultureInfo.InvariantCulture);

    /// <summary>The folder of the gateway's files (its config, admin.json).</summary>
    public string Folder => Path.GetDirectoryName(ConfigFile)!;

    /// <summary>A client from an address no other client of this run uses.</summary>
    public GatewayClient Client()
    {
        int n = Interlocked.Increment(ref _nextAddress);
        return new GatewayClient(Url, $"127.0.{(n >> 8) & 255}.{(n & 255) + 1}");
    }

    /// <summary>A country code of its own for a test's board rows.</summary>
    public static string Country()
    {
        var r = Random.Shared;
        return new string([(char)('A' + r.Next(26)), (char)('A' + r.Next(26)), (char)('A' + r.Next(26))]);
    }

    private string AdminConnection => new MySqlConnectionStringBuilder
    {
        Server = _rankEnv["RANK_HOST"],
        Port = uint.Parse(_rankEnv["RANK_PORT"], CultureInfo.InvariantCulture),
        UserID = _rankEnv["RANK_ADMIN_USER"],
        Password = _rankEnv["RANK_ADMIN_PASSWORD"],
        Database = _rankEnv["RANK_DATABASE"],
        SslMode = MySqlSslMode.None,
    }.ConnectionString;

    /// <summary>Runs a statement as the administrator (set-up and checks only).</summary>
    public int Admin(string sql, params (string, object?)[] args)
    {
        using var c = new MySqlConnection(AdminConnection);
        c.Open();
        using var cmd = new MySqlCommand(sql, c);
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        return cmd.ExecuteNonQuery();
    }

    /// <summary>The rows of a query as "a|b|c" lines.</summary>
    public List<string> Query(string sql, params (string, object?)[] args)
    {
        using var c = new MySqlConnection(AdminConnection);
        c.Open();
        using var cmd = new MySqlCommand(sql, c);
        foreach (var (n, v) in args) cmd.Parameters.AddWithValue(n, v ?? DBNull.Value);
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read())
        {
            var cells = new string[r.FieldCount];
            for (int i = 0; i < r.FieldCount; i++) cells[i] = r.IsDBNull(i) ? "NULL" : Convert.ToString(r.GetValue(i), CultureInfo.InvariantCulture)!;
            rows.Add(string.Join('|', cells));
        }
        return rows;
    }

    /// <summary>Everything stored about a player: their registration, rank rows and taken runs.</summary>
    public string Stored(string playerId) => string.Join(" / ",
        Query("SELECT IFNULL(nickname, 'NULL'), hidden, verified_level, refused_replays FROM players WHERE player_id = @id", ("@id", playerId))
            .Concat(Query("SELECT week, country, nickname, level, max_distance FROM rank_week WHERE player_id = @id ORDER BY week", ("@id", playerId)))
            .Concat(Query("SELECT week, level, max_distance FROM replays WHERE player_id = @id", ("@id", playerId))));

    /// <summary>A rank row for a test's board, as the administrator writes it.</summary>
    public void Row(string playerId, int week, string country, string nickname, int level, int distance) =>
        Admin("CALL InsertOrUpdateRank(@id, @country, @nickname, @level, @distance, @week)",
            ("@id", playerId), ("@country", country), ("@nickname", nickname), ("@level", level), ("@distance", distance), ("@week", week));

    /// <summary>Waits until <paramref name="holds"/> (moderation reaches an instance within its refresh time).</summary>
    public static async Task<bool> EventuallyAsync(Func<Task<bool>> holds)
    {
        for (int i = 0; i < 100; i++)
        {
            if (await holds()) return true;
            await Task.Delay(200);
        }
        return false;
    }

    internal static Dictionary<string, string> ReadEnv(string file) =>
        File.ReadAllLines(file).Where(l => l.Contains('=', StringComparison.Ordinal)).Select(l => l.Split('=', 2))
            .ToDictionary(p => p[0], p => p[1], StringComparer.Ordinal);

    internal static string RepoRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinLanes.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("The checkout was not found above " + AppContext.BaseDirectory);
    }

    internal static string Script(string command, string folder, IReadOnlyDictionary<string, string>? env = null, string script = "rank-gateway.sh")
    {
        var psi = new ProcessStartInfo("bash") { RedirectStandardError = true, RedirectStandardOutput = true };
        psi.Environment["RANK_OWNER_PID"] = Environment.ProcessId.ToString(CultureInfo.InvariantCulture);
        foreach (var (k, v) in env ?? new Dictionary<string, string>()) psi.Environment[k] = v;
        psi.ArgumentList.Add(Path.Combine(RepoRoot(), "scripts", script));
        psi.ArgumentList.Add(command);
        psi.ArgumentList.Add(folder);
        using var p = Process.Start(psi)!;
        var outText = p.StandardOutput.ReadToEndAsync();
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{script} {command} failed: {err}");
        return outText.GetAwaiter().GetResult() + err;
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

/// <summary>An HTTP client of the gateway that speaks from one address.</summary>
public sealed class GatewayClient : IDisposable
{
    private readonly HttpClient _http;

    public GatewayClient(Uri url, string address)
    {
        Address = address;
        _http = new HttpClient { BaseAddress = url, Timeout = TimeSpan.FromSeconds(30) };
        _http.DefaultRequestHeaders.Add("X-Forwarded-For", address);
    }

    public string Address { get; }

    public sealed record Answer(HttpStatusCode Status, string Body, HttpResponseHeaders Headers)
    {
        public JsonElement Json => JsonDocument.Parse(Body).RootElement;
        public string Error => Json.GetProperty("error").GetString()!;
    }

    public Task<Answer> SendAsync(HttpMethod method, string path, string? json = null, string? bearer = null, string contentType = "application/json") =>
        SendRawAsync(method, path, json, bearer == null ? null : "Bearer " + bearer, contentType);

    /// <summary>Sends with the Authorization header exactly as given.</summary>
    public async Task<Answer> SendRawAsync(HttpMethod method, string path, string? json, string? authorization, string contentType = "application/json")
    {
        using var request = new HttpRequestMessage(method, path);
        if (json != null) request.Content = new StringContent(json, Encoding.UTF8);
        if (json != null) request.Content!.Headers.ContentType = MediaTypeHeaderValue.Parse(contentType);
        if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
        using var response = await _http.SendAsync(request);
        return new Answer(response.StatusCode, await response.Content.ReadAsStringAsync(), response.Headers);
    }

    /// <summary>Registers a new player; answers its id and secret.</summary>
    public async Task<(string Id, string Secret)> RegisterAsync(string? id = null)
    {
        var a = await SendAsync(HttpMethod.Post, "/v1/players", id == null ? "{}" : JsonSerializer.Serialize(new { playerId = id }));
        Assert.Equal(HttpStatusCode.Created, a.Status);
        return (a.Json.GetProperty("playerId").GetString()!, a.Json.GetProperty("secret").GetString()!);
    }

    public Task<Answer> RenameAsync(string id, string? secret, string nickname) =>
        SendAsync(HttpMethod.Put, $"/v1/players/{id}/nickname", JsonSerializer.Serialize(new { nickname }), secret);

    public Task<Answer> BoardAsync(string query) => SendAsync(HttpMethod.Get, "/v1/board?" + query);

    public void Dispose() => _http.Dispose();
}

[CollectionDefinition(Name)]
public sealed class GatewayCollection : ICollectionFixture<GatewayServer>
{
    public const string Name = "gateway";
}
