using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.App;
using Game.Rank;

namespace RankClusterClient;

/// <summary>
/// One game client of the cluster fault test. It runs a headless game world with the game's rank
/// client over the three nodes (its list starting at --first) and uploads --count rows, one
/// connection cycle each, stepping frames meanwhile. A row counts as stored when the client
/// reported it (the queued flag reached the stored state). Writes one line per upload to --out
/// ("ok ID DISTANCE" or "failed ID") and a last line with the longest cycle and the longest frame.
/// With --gateways it is a client of the rank gateways instead (<see cref="GatewayPlayers"/>).
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string? env = null, outFile = null, name = "c", gateways = null, hiddenIds = null;
        int first = 1, count = 200, pauseMs = 20, week = 10;
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--env": env = args[i + 1]; break;
                case "--out": outFile = args[i + 1]; break;
                case "--name": name = args[i + 1]; break;
                case "--first": first = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--count": count = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--pause-ms": pauseMs = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--gateways": gateways = args[i + 1]; break;
                case "--week": week = int.Parse(args[i + 1], CultureInfo.InvariantCulture); break;
                case "--hidden-ids": hiddenIds = args[i + 1]; break;
                default: return Usage();
            }
        }
        if (gateways != null && outFile != null) return GatewayPlayers.Run(gateways, outFile, name, count, pauseMs, week, hiddenIds);
        if (env == null || outFile == null || !File.Exists(env) || first is < 1 or > 3) return Usage();
        var e = File.ReadAllLines(env).Select(l => l.Split('=', 2)).Where(p => p.Length == 2).ToDictionary(p => p[0], p => p[1]);
        var order = Enumerable.Range(0, 3).Select(k => (first - 1 + k) % 3 + 1).ToList();
        var settings = new Settings();
        settings.Set("rank.host", "127.0.0.1");
        settings.Set("rank.port", e[$"NODE{order[0]}_PORT"]);
        settings.Set("rank.hosts", string.Join(",", order.Skip(1).Select(n => "127.0.0.1:" + e[$"NODE{n}_PORT"])));
        settings.Set("rank.database", e["RANK_DATABASE"]);
        settings.Set("rank.user", e["RANK_USER"]);
        settings.Set("rank.password", e["RANK_PASSWORD"]);
        settings.Set("rank.connectTimeoutSeconds", "2");
        settings.Set("rank.commandTimeoutSeconds", "5"); // the settings docs/rank-cluster.md gives for a list of servers

        using var log = new ConsoleFileLogSink(Path.ChangeExtension(outFile, ".log"), console: false);
        using var world = new World(new WorldOptions { Log = new Logger(log), Settings = settings, Store = new MemoryKeyValueStore() });
        GameRoot.Begin(world);
        var host = new HeadlessHost(world);
        var client = MySqlConnectMgr.Instance;
        client.Init();
        var limit = RankServerSettings.From(settings).CycleLimit;
        var prefs = PlayerPrefsManager.Instance();
        var lines = new List<string>();
        double longestCycle = 0, longestFrame = 0;
        var rnd = new Random(first);
        for (int i = 0; i < count; i++)
        {
            string id = $"{name}-{i:0000}";
            int distance = 100 + rnd.Next(30000);
            prefs.PlayerUpdatedRankInfo = 0;
            var cycle = Stopwatch.StartNew();
            client.ConnectToMySql(() => client.InsertOrUpdate(id, "DEU", name, 1 + i % 150, distance, 10));
            // The game's frames go on while the cycle runs; one more frame runs the queued flag.
            do
            {
                var frame = Stopwatch.StartNew();
                host.Step();
                longestFrame = Math.Max(longestFrame, frame.Elapsed.TotalMilliseconds);
                Thread.Sleep(1);
            } while (!client.Closed);
            longestCycle = Math.Max(longestCycle, cycle.Elapsed.TotalMilliseconds);
            host.Step();
            lines.Add(prefs.PlayerUpdatedRankInfo == 1 ? $"ok {id} {distance}" : $"failed {id}");
            Thread.Sleep(pauseMs);
        }
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"cycle_max_ms {longestCycle:F0} limit_ms {limit.TotalMilliseconds:F0} frame_max_ms {longestFrame:F1}"));
        File.WriteAllLines(outFile, lines);
        return 0;
    }

    private static int Usage()
    {
        Console.Error.WriteLine("usage: RankClusterClient --env CLUSTER_ENV --out FILE [--name N] [--first 1|2|3] [--count N] [--pause-ms MS]\n"
                                + "       RankClusterClient --gateways URL,URL --out FILE [--name N] [--count N] [--pause-ms MS] [--week W] [--hidden-ids FILE]");
        return 2;
    }
}
