using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Text.Json;
using MySqlConnector;
using static RankWorkload.Workload;

namespace RankGatewayLoad;

/// <summary>
/// Fills one week of the gateway's rank database, then measures top-100 board reads two ways side
/// by side, each phase right after the other: the direct client (a pooled connection opened, one
/// CALL, all rows read, closed, as the game does) and the gateway (GET /v1/board, the JSON read
/// whole), from 1 and 16 clients. Prints a Markdown table.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? envFile = null;
        int rows = 200_000;
        double seconds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--env" when i + 1 < args.Length: envFile = args[++i]; break;
                case "--rows" when i + 1 < args.Length: rows = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: RankGatewayLoad --env GATEWAY_ENV_FILE [--rows N] [--seconds S]");
                    return 2;
            }
        }
        if (envFile == null || !File.Exists(envFile))
        {
            Console.Error.WriteLine("RankGatewayLoad: --env must name the gateway.env of a running gateway");
            return 2;
        }
        var gateway = ReadEnv(envFile);
        var env = ReadEnv(gateway["RANK_ENV"]);
        string Cs(string user, string password) => new MySqlConnectionStringBuilder
        {
            Server = env["RANK_HOST"],
            Port = uint.Parse(env["RANK_PORT"], CultureInfo.InvariantCulture),
            Database = env["RANK_DATABASE"],
            UserID = user,
            Password = password,
            SslMode = MySqlSslMode.None,
            Pooling = true,
            MaximumPoolSize = 64,
            DefaultCommandTimeout = 600,
        }.ConnectionString;
        var fill = Stopwatch.StartNew();
        Fill(Cs(env["RANK_ADMIN_USER"], env["RANK_ADMIN_PASSWORD"]), rows, 100_000, "TRUNCATE TABLE rank_week");
        Console.Out.WriteLine($"Filled week {Week} with {rows:N0} rows in {fill.Elapsed.TotalSeconds:F1} s ({Countries.Length} countries).");
        Console.Out.WriteLine();
        var game = Cs(env["RANK_USER"], env["RANK_PASSWORD"]);
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256, PooledConnectionLifetime = TimeSpan.FromMinutes(10) })
        {
            BaseAddress = new Uri(gateway["GATEWAY_URL"]),
        };

        Console.Out.WriteLine("| Board read | Clients | Direct calls/s | Direct p50 ms | Direct p99 ms | Gateway calls/s | Gateway p50 ms | Gateway p99 ms | Gateway / direct |");
        Console.Out.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int clients in new[] { 1, 16 })
        {
            foreach (var (name, withCountry, sort) in new[]
            {
                ("top 100 world by distance", false, "MaxDistance"),
                ("top 100 world by level", false, "Level"),
                ("top 100 country by distance", true, "MaxDistance"),
                ("top 100 country by level", true, "Level"),
            })
            {
                var direct = Run(clients, seconds, rnd =>
                {
                    using var c = new MySqlConnection(game);
                    c.Open();
                    using var cmd = c.CreateCommand();
                    ReadTop100(cmd, rnd, withCountry, sort);
                });
                var through = Run(clients, seconds, rnd =>
                {
                    var path = $"/v1/board?week={Week}&sort={sort}&top=100" + (withCountry ? "&country=" + Countries[rnd.Next(Countries.Length)] : "");
                    using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, path));
                    if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path}: {(int)response.StatusCode}");
                    using var doc = JsonDocument.Parse(response.Content.ReadAsStream());
                    int n = doc.RootElement.GetProperty("rows").GetArrayLength();
                    if (n != 100) throw new InvalidOperationException($"{path}: {n} rows");
                });
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {clients} | {direct.PerSecond:N0} | {direct.P(0.5):F2} | {direct.P(0.99):F2} | {through.PerSecond:N0} | {through.P(0.5):F2} | {through.P(0.99):F2} | {through.PerSecond / direct.PerSecond:F2} |"));
            }
        }
        MySqlConnection.ClearAllPools();
        return 0;
    }

    private sealed record Result(long Calls, double Seconds, List<double> LatenciesMs)
    {
        public double PerSecond => Calls / Seconds;
        public double P(double q) => Percentile(LatenciesMs, q);
    }

    /// <summary><paramref name="clients"/> threads calling <paramref name="call"/> for <paramref name="seconds"/>, after one warm-up call each.</summary>
    private static Result Run(int clients, double seconds, Action<Random> call)
    {
        var latencies = new List<double>[clients];
        var start = new Barrier(clients + 1);
        var deadline = TimeSpan.FromSeconds(seconds);
        var threads = Enumerable.Range(0, clients).Select(t =>
        {
            latencies[t] = new List<double>(100_000);
            var th = new Thread(() =>
            {
                var rnd = new Random(1000 + t);
                call(rnd);
                start.SignalAndWait();
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < deadline)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    call(rnd);
                    latencies[t].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            });
            th.Start();
            return th;
        }).ToList();
        start.SignalAndWait();
        var wall = Stopwatch.StartNew();
        foreach (var th in threads) th.Join();
        return new Result(latencies.Sum(l => l.Count), wall.Elapsed.TotalSeconds, latencies.SelectMany(l => l).ToList());
    }
}
