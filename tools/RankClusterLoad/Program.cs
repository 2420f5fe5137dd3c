using System.Diagnostics;
using System.Globalization;
using MySqlConnector;
using RankWorkload;
using static RankWorkload.Workload;

namespace RankClusterLoad;

/// <summary>
/// The rank server's calls on a three-node cluster next to one server, in one run: both are filled
/// with the same week, then every phase (top-100 reads from 1 and 16 clients, upserts from 1, 8 and
/// 32 clients) runs on the single server and right after on the cluster, so both meet the same
/// machine load. Each call is made as the game makes it: a pooled connection opened, one CALL with
/// bound parameters, all rows read, closed. On the cluster client thread t uses node t mod 3, and a
/// call that meets a replication conflict (1213) or a lost node is made once more on the next node,
/// as the game's client does; those retries are counted, and so are calls whose retry failed too.
/// A last phase writes 50 hot rows from 32 clients, where writes to one row meet on different
/// nodes. Prints a Markdown table.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? singleEnv = null, clusterEnv = null;
        int rows = 200_000;
        double seconds = 5;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--single" when i + 1 < args.Length: singleEnv = args[++i]; break;
                case "--cluster" when i + 1 < args.Length: clusterEnv = args[++i]; break;
                case "--rows" when i + 1 < args.Length && int.TryParse(args[i + 1], CultureInfo.InvariantCulture, out rows) && rows >= 1000: i++; break;
                case "--seconds" when i + 1 < args.Length && double.TryParse(args[i + 1], CultureInfo.InvariantCulture, out seconds) && seconds > 0: i++; break;
                default: return Usage();
            }
        }
        if (singleEnv == null || clusterEnv == null || !File.Exists(singleEnv) || !File.Exists(clusterEnv)) return Usage();

        var single = ReadEnv(singleEnv);
        var cluster = ReadEnv(clusterEnv);
        var singleServer = new Target("one server", [Cs(single, single["RANK_PORT"], game: true)], Cs(single, single["RANK_PORT"], game: false));
        var nodes = Enumerable.Range(1, 3).Select(n => cluster[$"NODE{n}_PORT"]).ToArray();
        var clusterServers = new Target("cluster", nodes.Select(p => Cs(cluster, p, game: true)).ToArray(), Cs(cluster, nodes[0], game: false));

        foreach (var t in new[] { singleServer, clusterServers })
        {
            var fill = Stopwatch.StartNew();
            // 20,000 rows a statement: on the cluster each statement is one replicated write set.
            Fill(t.Admin, rows, 20_000, "DELETE FROM rank_week");
            Console.Out.WriteLine($"{t.Name}: filled week {Week} with {rows:N0} rows in {fill.Elapsed.TotalSeconds:F1} s");
        }
        // Every node must hold the whole week before the reads count 100 rows from any of them.
        foreach (var node in clusterServers.Game) WaitForRows(Cs(cluster, new MySqlConnectionStringBuilder(node).Port.ToString(CultureInfo.InvariantCulture), game: false), rows);
        Console.Out.WriteLine();
        Console.Out.WriteLine("| Call | Clients | One server calls/s | p50 ms | p95 ms | Cluster calls/s | p50 ms | p95 ms | Cluster retries | failed |");
        Console.Out.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|---:|");

        foreach (int clients in new[] { 1, 16 })
        {
            void Read100(MySqlCommand cmd, Random rnd) => ReadTop100(cmd, rnd, withCountry: false, "MaxDistance");
            Row("top 100 world by distance", clients, Run(singleServer, clients, seconds, Read100), Run(clusterServers, clients, seconds, Read100));
        }
        foreach (int clients in new[] { 1, 8, 32 })
        {
            void Upsert(MySqlCommand cmd, Random rnd) => Workload.Upsert(cmd, rnd, rows);
            Row("upsert (InsertOrUpdateRank)", clients, Run(singleServer, clients, seconds, Upsert), Run(clusterServers, clients, seconds, Upsert));
        }
        // Hot rows: 32 clients on 50 players, so that writes to the same row meet on different nodes.
        void HotUpsert(MySqlCommand cmd, Random rnd) => Workload.Upsert(cmd, rnd, rows, hotPlayers: 50);
        Row("upsert, 50 hot players", 32, Run(singleServer, 32, seconds, HotUpsert), Run(clusterServers, 32, seconds, HotUpsert));
        Console.Out.WriteLine();
        Console.Out.WriteLine("Cluster retries: calls made once more on the next node after a conflict (1213) or a lost node; failed: calls whose retry failed too.");
        MySqlConnection.ClearAllPools();
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: RankClusterLoad --single RANK_ENV --cluster CLUSTER_ENV [--rows N (>= 1000)] [--seconds S]");
        return 2;
    }

    private static string Cs(Dictionary<string, string> env, string port, bool game) => new MySqlConnectionStringBuilder
    {
        Server = env["RANK_HOST"],
        Port = uint.Parse(port, CultureInfo.InvariantCulture),
        Database = env["RANK_DATABASE"],
        UserID = game ? env["RANK_USER"] : env["RANK_ADMIN_USER"],
        Password = game ? env["RANK_PASSWORD"] : env["RANK_ADMIN_PASSWORD"],
        SslMode = MySqlSslMode.None,
        Pooling = true,
        MaximumPoolSize = 64,
        DefaultCommandTimeout = game ? 5u : 600u,
        ConnectionTimeout = 5,
    }.ConnectionString;

    private sealed record Target(string Name, string[] Game, string Admin);

    private static void WaitForRows(string admin, int rows)
    {
        using var c = new MySqlConnection(admin);
        c.Open();
        var clock = Stopwatch.StartNew();
        while (true)
        {
            using var cmd = new MySqlCommand("SELECT COUNT(*) FROM rank_week", c);
            if (Convert.ToInt64(cmd.ExecuteScalar(), CultureInfo.InvariantCulture) >= rows) return;
            if (clock.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("a node did not receive the filled week");
            Thread.Sleep(200);
        }
    }

    private static void Row(string name, int clients, Result one, Result cluster) =>
        Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"| {name} | {clients} | {one.PerSecond:N0} | {one.P(0.5):F2} | {one.P(0.95):F2} | {cluster.PerSecond:N0} | {cluster.P(0.5):F2} | {cluster.P(0.95):F2} | {cluster.Retries} | {cluster.Failed} |"));

    private sealed record Result(long Calls, double Seconds, List<double> LatenciesMs, long Retries, long Failed)
    {
        public double PerSecond => Calls / Seconds;

        public double P(double q) => Percentile(LatenciesMs, q);
    }

    private static bool Retryable(Exception e) => e is MySqlException m &&
        (m.ErrorCode is MySqlErrorCode.LockDeadlock or MySqlErrorCode.UnableToConnectToHost || (int)m.ErrorCode is 1047 or 2006 or 2013 || m.IsTransient);

    /// <summary>
    /// <paramref name="clients"/> threads for <paramref name="seconds"/>, thread t on server t mod the
    /// target's count; a retryable failure is tried once more on the next server and counted.
    /// </summary>
    private static Result Run(Target target, int clients, double seconds, Action<MySqlCommand, Random> call)
    {
        var latencies = new List<double>[clients];
        long retries = 0, failed = 0;
        var start = new Barrier(clients + 1);
        var deadline = TimeSpan.FromSeconds(seconds);
        var threads = Enumerable.Range(0, clients).Select(t =>
        {
            latencies[t] = new List<double>(100_000);
            var th = new Thread(() =>
            {
                var rnd = new Random(1000 + t);
                int home = t % target.Game.Length;
                // Warm the pools and the procedure cache first.
                foreach (var cs in target.Game) using (var warm = new MySqlConnection(cs)) warm.Open();
                start.SignalAndWait();
                var clock = Stopwatch.StartNew();
                while (clock.Elapsed < deadline)
                {
                    long t0 = Stopwatch.GetTimestamp();
                    for (int attempt = 0; ; attempt++)
                    {
                        try
                        {
                            using var c = new MySqlConnection(target.Game[(home + attempt) % target.Game.Length]);
                            c.Open();
                            using var cmd = c.CreateCommand();
                            call(cmd, rnd);
                            break;
                        }
                        catch (Exception e) when (attempt == 0 && target.Game.Length > 1 && Retryable(e))
                        {
                            Interlocked.Increment(ref retries);
                        }
                        catch (Exception e) when (Retryable(e))
                        {
                            Interlocked.Increment(ref failed);
                            break;
                        }
                    }
                    latencies[t].Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
                }
            });
            th.Start();
            return th;
        }).ToList();
        start.SignalAndWait();
        var wall = Stopwatch.StartNew();
        foreach (var th in threads) th.Join();
        var all = latencies.SelectMany(l => l).ToList();
        return new Result(all.Count, wall.Elapsed.TotalSeconds, all, Interlocked.Read(ref retries), Interlocked.Read(ref failed));
    }
}
