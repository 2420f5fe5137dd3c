/*
 * Measures how fast one rank server answers as the number of clients grows. Main reads the options
 * and the env file, refills the table over the admin connection, then runs the read phases and
 * after them the upsert phases over the game connection. The fill has to come first, because
 * ReadTop100 throws unless it gets exactly 100 rows, and Upsert draws its player ids from the
 * filled range. Run plays one phase at a time and returns a Result, which formats itself as one
 * table row.
 */
using System.Diagnostics;
using System.Globalization;
using MySqlConnector;
using static RankWorkload.Workload;

namespace RankLoad;

/// <summary>
/// Fills one week of the rank table with many rows, then measures the calls the game makes, each
/// as the game makes it (a pooled connection opened, one CALL, closed): top-100 reads world-wide and
/// for one country from 1 and 16 clients, and upserts from 1, 8 and 32 clients. Every phase runs for
/// a fixed time against the server named in a rank.env file (scripts/rank-server.sh writes one).
/// Prints a Markdown table.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? envFile = null;
        int rows = 1_000_000;
        double seconds = 5;
        // A flag given last, without its value, fails its guard and falls through to the usage
        // text.
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--env" when i + 1 < args.Length: envFile = args[++i]; break;
                case "--rows" when i + 1 < args.Length: rows = int.Parse(args[++i], CultureInfo.InvariantCulture); break;
                case "--seconds" when i + 1 < args.Length: seconds = double.Parse(args[++i], CultureInfo.InvariantCulture); break;
                default:
                    Console.Error.WriteLine("usage: RankLoad --env RANK_ENV_FILE [--rows N] [--seconds S]");
                    return 2;
            }
        }
        if (envFile == null || !File.Exists(envFile))
        {
            Console.Error.WriteLine("RankLoad: --env must name the rank.env of a running rank server");
            return 2;
        }
        var env = ReadEnv(envFile);
        // Pools are kept per connection string, so admin and game calls use separate ones. The
        // limit of 64 is above the largest phase (32 clients), so no thread waits for a free
        // connection.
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
        var admin = Cs(env["RANK_ADMIN_USER"], env["RANK_ADMIN_PASSWORD"]);
        var game = Cs(env["RANK_USER"], env["RANK_PASSWORD"]);

        var fill = Stopwatch.StartNew();
        // One statement per 100 000 rows keeps transactions small.
        Fill(admin, rows, 100_000, "TRUNCATE TABLE rank_week");
        Console.Out.WriteLine($"Filled week {Week} with {rows:N0} rows in {fill.Elapsed.TotalSeconds:F1} s ({Countries.Length} countries).");
        Console.Out.WriteLine();
        Console.Out.WriteLine("| Call | Clients | Calls/s | p50 ms | p95 ms | p99 ms |");
        Console.Out.WriteLine("|---|---:|---:|---:|---:|---:|");
        foreach (int clients in new[] { 1, 16 })
        {
            // The country reads need 100 players in whichever country is drawn. Fill deals players
            // out evenly over 20 countries, so 2,000 rows are just enough.
            foreach (var (name, withCountry, sort) in new[]
            {
                ("top 100 world by distance", false, "MaxDistance"),
                ("top 100 world by level", false, "Level"),
                ("top 100 country by distance", true, "MaxDistance"),
                ("top 100 country by level", true, "Level"),
            })
            {
                var r = Run(clients, seconds, game, (cmd, rnd) => ReadTop100(cmd, rnd, withCountry, sort));
                Console.Out.WriteLine(r.Row(name, clients));
            }
        }
        // These phases add players to the week, so they run after the reads, which then see only
        // the filled rows.
        foreach (int clients in new[] { 1, 8, 32 })
        {
            var r = Run(clients, seconds, game, (cmd, rnd) => Upsert(cmd, rnd, rows));
            Console.Out.WriteLine(r.Row("upsert (InsertOrUpdateRank)", clients));
        }
        MySqlConnection.ClearAllPools();
        return 0;
    }

    private sealed record Result(long Calls, double Seconds, List<double> LatenciesMs)
    {
        /// <summary>
        /// Sorts the whole list on each call, after the clock has stopped. With 10 latencies P(0.5)
        /// takes index 5, the sixth smallest.
        /// </summary>
        private double P(double q) => Percentile(LatenciesMs, q);

        public string Row(string name, int clients) => string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {clients} | {Calls / Seconds:N0} | {P(0.5):F2} | {P(0.95):F2} | {P(0.99):F2} |");
    }

    /// <summary><paramref name="clients"/> threads, each calling <paramref name="call"/> on a pooled connection of its own per call, for <paramref name="seconds"/>.</summary>
    private static Result Run(int clients, double seconds, string cs, Action<MySqlCommand, Random> call)
    {
        var latencies = new List<double>[clients];
        // One place more than there are clients: the calling thread takes it, so nobody starts
        // before all have warmed up.
        var start = new Barrier(clients + 1);
        var deadline = TimeSpan.FromSeconds(seconds);
        // Select is lazy; the closing ToList is what creates and starts the threads before this
        // thread reaches the barrier.
        var threads = Enumerable.Range(0, clients).Select(t =>
        {
            // Each thread adds only to its own list, so no lock is needed; the lists are merged
            // after Join.
            latencies[t] = new List<double>(100_000);
            var th = new Thread(() =>
            {
                var rnd = new Random(1000 + t);
                // Warm the pool and the procedure cache first.
                using (var warm = new MySqlConnection(cs)) warm.Open();
                start.SignalAndWait();
                var clock = Stopwatch.StartNew();
                // Checked only between calls: one begun at 4.99 s of 5 still finishes and counts.
                while (clock.Elapsed < deadline)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    using (var c = new MySqlConnection(cs))
                    {
                        c.Open();
                        using var cmd = c.CreateCommand();
                        call(cmd, rnd);
                    }
                    latencies[t].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            });
            th.Start();
            return th;
        }).ToList();
        start.SignalAndWait();
        // Runs until the slowest thread ends, so the rate is divided by the real time including
        // late calls, not by the requested seconds.
        var wall = Stopwatch.StartNew();
        foreach (var th in threads) th.Join();
        var all = latencies.SelectMany(l => l).ToList();
        return new Result(all.Count, wall.Elapsed.TotalSeconds, all);
    }
}
