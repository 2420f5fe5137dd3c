/*
 * Compares the cost of board reads made straight on the database with the same reads made over
 * HTTP, printing one table row per client count and kind of read. Main takes two settings files,
 * the second named inside the first, fills the table, then hands each way of reading to Run as a
 * delegate. Run owns the client threads and the clocks, and gives back a Result whose rates and
 * percentiles Main prints. Uploads drives its own phases through the same Run, Percentile and
 * CurrentWeek. The fill must come before the reads, because both ways insist on exactly 100 rows.
 */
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
/// whole), from 1 and 16 clients. With --replays DIR and --build DIR (the game build the gateway
/// verifies with) verified record uploads follow (<see cref="Uploads"/>). Prints Markdown tables.
/// </summary>
public static class Program
{
    /// <summary>
    /// Returns 0 after a full run and 2 for bad options. A call that throws on a client thread is
    /// not caught there, so the process ends rather than printing a rate that hides failures.
    /// </summary>
    public static int Main(string[] args)
    {
        string? envFile = null, replayDir = null, build = null;
        int rows = 200_000;
        double seconds = 5, uploadSeconds = 10;
        var uploadClients = new List<int>();
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                // Each case moves i on to the option's value; an option given last without one
                // fails its guard and falls through to the usage text.
                case "--env" when i + 1 < args.Length: envFile = args[++i]; break;
                case "--rows" when i + 1 < args.Length: rows = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--replays" when i + 1 < args.Length: replayDir = args[++i]; break;
                case "--build" when i + 1 < args.Length: build = args[++i]; break;
                case "--upload-seconds" when i + 1 < args.Length: uploadSeconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--upload-clients" when i + 1 < args.Length:
                    uploadClients.AddRange(args[++i].Split(',').Select(c => int.Parse(c, CultureInfo.InvariantCulture)));
                    break;
                default:
                    Console.Error.WriteLine("usage: RankGatewayLoad --env GATEWAY_ENV_FILE [--rows N] [--seconds S] [--replays DIR --build DIR [--upload-seconds S] [--upload-clients 1,4,..]]");
                    return 2;
            }
        }
        if (envFile == null || !File.Exists(envFile))
        {
            Console.Error.WriteLine("RankGatewayLoad: --env must name the gateway.env of a running gateway");
            return 2;
        }
        string[] replays = [];
        // Either option demands the other as well. The ordinal sort keeps the choice of replay per
        // client the same from run to run, since Uploads picks them by index.
        if (replayDir != null || build != null)
        {
            replays = replayDir != null && Directory.Exists(replayDir) ? Directory.GetFiles(replayDir, "*.json").Order(StringComparer.Ordinal).ToArray() : [];
            if (replays.Length == 0 || build == null || !File.Exists(Path.Combine(build, "TwinLanes")))
            {
                Console.Error.WriteLine("RankGatewayLoad: --replays must name a folder of replay files and --build the game build that verifies them");
                return 2;
            }
        }
        var gateway = ReadEnv(envFile);
        var env = ReadEnv(gateway["RANK_ENV"]);
        // The two logins give different connection strings and so separate pools. The long command
        // timeout leaves room for the big INSERT statements of the fill.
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
        // Needs the administrator's login and drops the rows of all weeks, not just the filled
        // one. With 200,000 rows this makes two INSERTs, 1 to 100,000 and 100,001 to 200,000.
        Fill(Cs(env["RANK_ADMIN_USER"], env["RANK_ADMIN_PASSWORD"]), rows, 100_000, "TRUNCATE TABLE rank_week");
        Console.Out.WriteLine($"Filled week {Week} with {rows:N0} rows in {fill.Elapsed.TotalSeconds:F1} s ({Countries.Length} countries).");
        Console.Out.WriteLine();
        var game = Cs(env["RANK_USER"], env["RANK_PASSWORD"]);
        // The connection limit lies well above the 16 reading clients, so their requests don't
        // queue inside HttpClient.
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
                var direct = Run(clients, seconds, (_, rnd) =>
                {
                    using var c = new MySqlConnection(game);
                    c.Open();
                    using var cmd = c.CreateCommand();
                    ReadTop100(cmd, rnd, withCountry, sort);
                    return null;
                });
                var through = Run(clients, seconds, (_, rnd) =>
                {
                    // Thread t has the same seed in both phases and draws one number per country
                    // read, so both ways ask for the same sequence of countries.
                    var path = $"/v1/board?week={Week}&sort={sort}&top=100" + (withCountry ? "&country=" + Countries[rnd.Next(Countries.Length)] : "");
                    using var response = http.Send(new HttpRequestMessage(HttpMethod.Get, path));
                    if (response.StatusCode != HttpStatusCode.OK) throw new InvalidOperationException($"{path}: {(int)response.StatusCode}");
                    using var doc = JsonDocument.Parse(response.Content.ReadAsStream());
                    int n = doc.RootElement.GetProperty("rows").GetArrayLength();
                    // The same check as in ReadTop100. The fill deals players out evenly over 20
                    // countries, so country reads need at least 2,000 rows in all to find 100.
                    if (n != 100) throw new InvalidOperationException($"{path}: {n} rows");
                    return null;
                });
                Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"| {name} | {clients} | {direct.PerSecond:N0} | {direct.P(0.5):F2} | {direct.P(0.99):F2} | {through.PerSecond:N0} | {through.P(0.5):F2} | {through.P(0.99):F2} | {through.PerSecond / direct.PerSecond:F2} |"));
            }
        }
        if (replays.Length > 0)
        {
            Console.Out.WriteLine();
            var uploads = new Uploads(new Uri(gateway["GATEWAY_URL"]), game, Cs(env["RANK_ADMIN_USER"], env["RANK_ADMIN_PASSWORD"]), replays, build!, "DEU");
            // Without --upload-clients, 8 processors give phases of 1 and 4 clients; the lower
            // bound of 2 keeps the second phase apart from the first on small machines.
            uploads.Print(uploadSeconds, uploadClients.Count > 0 ? uploadClients : [1, Math.Max(2, Environment.ProcessorCount / 2)]);
        }
        MySqlConnection.ClearAllPools();
        return 0;
    }

    /// <summary>The rank week the gateway takes records for now: Monday first, week 1 holding 1 January, UTC.</summary>
    public static int CurrentWeek
    {
        get
        {
            var now = DateTime.UtcNow;
            // Days from Monday to 1 January, as DayOfWeek counts from Sunday = 0. If 1 January is
            // a Thursday, d is 3: 4 January gives (3 + 3) / 7 + 1 = 1, and Monday 5 January gives
            // (4 + 3) / 7 + 1 = 2.
            int d = ((int)new DateTime(now.Year, 1, 1, 0, 0, 0, DateTimeKind.Utc).DayOfWeek + 6) % 7;
            return (now.DayOfYear - 1 + d) / 7 + 1;
        }
    }

    public static double Percentile(List<double> latenciesMs, double q) => RankWorkload.Workload.Percentile(latenciesMs, q);

    internal sealed record Result(long Calls, double PerSecond, List<double> LatenciesMs)
    {
        public double P(double q) => Percentile(LatenciesMs, q);
    }

    /// <summary>
    /// <paramref name="clients"/> threads calling <paramref name="call"/> (thread index, its random)
    /// for <paramref name="seconds"/>, after one warm-up call each; what a call returns runs after it, untimed.
    /// </summary>
    internal static Result Run(int clients, double seconds, Func<int, Random, Action?> call)
    {
        // Each thread writes only its own slot and the slots are read after Join, so no lock is
        // needed.
        var latencies = new List<double>[clients];
        var timed = new double[clients];
        // One place more than the clients, for the calling thread, so no clock starts before every
        // warm-up is done.
        var start = new Barrier(clients + 1);
        var deadline = TimeSpan.FromSeconds(seconds);
        var threads = Enumerable.Range(0, clients).Select(t =>
        {
            latencies[t] = new List<double>(100_000);
            var th = new Thread(() =>
            {
                var rnd = new Random(1000 + t);
                // The returned action must run here too: after a warm-up upload it clears the
                // taken run, which the first timed upload sends again.
                call(t, rnd)?.Invoke();
                start.SignalAndWait();
                var clock = Stopwatch.StartNew();
                var untimed = TimeSpan.Zero;
                // Time spent in follow-up actions extends the loop: with a 5 s limit and 2 s of
                // them, the thread runs for about 7 s. A call begun before the limit is finished
                // and counted.
                while (clock.Elapsed - untimed < deadline)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    var after = call(t, rnd);
                    latencies[t].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                    if (after == null) continue;
                    long t1 = Stopwatch.GetTimestamp();
                    after();
                    untimed += Stopwatch.GetElapsedTime(t1);
                }
                timed[t] = (clock.Elapsed - untimed).TotalSeconds;
            });
            th.Start();
            // ToList starts the threads now; a lazy Select would leave the barrier below waiting
            // for clients that never started.
            return th;
        }).ToList();
        start.SignalAndWait();
        foreach (var th in threads) th.Join();
        // Each thread's calls over its own timed seconds, added up.
        double perSecond = Enumerable.Range(0, clients).Sum(t => latencies[t].Count / timed[t]);
        return new Result(latencies.Sum(l => l.Count), perSecond, latencies.SelectMany(l => l).ToList());
    }
}
