using System.Diagnostics;
using System.Globalization;
using Engine;
using Game.App;
using Game.Rank;

namespace RankClusterClient;

/// <summary>
/// The game clients of the gateway fault test: one headless game world whose rank client is in
/// gateway mode over --gateways (tried in that order), playing --count installs one after another.
/// Each install registers and takes a nickname through the game's own path (DatabaseMgr.UpdateNickname,
/// registration on first need), and every fifth reads the week's board. Lines written to --out:
/// "ok PLAYER_ID NICKNAME" when the client reported the name stored (NicknameNotOnServer back to 0),
/// "failed GUID"; "board ROWS" or "board_failed"; "leak ID" for a board row that shows a player id
/// of --hidden-ids (the board must give public ids only); "refused LINE" for every refusal or
/// unusable answer the client logged (a gateway or database that is down is not one: those are
/// "Connect Failed："); and the longest cycle against its limit.
/// </summary>
internal static class GatewayPlayers
{
    public static int Run(string urls, string outFile, string name, int count, int pauseMs, int week, string? hiddenIds)
    {
        var settings = new Settings();
        settings.Set("rank.mode", "gateway");
        settings.Set("rank.gatewayUrls", urls);
        settings.Set("rank.connectTimeoutSeconds", "2");
        settings.Set("rank.commandTimeoutSeconds", "5");
        var hidden = hiddenIds != null ? File.ReadAllLines(hiddenIds).Where(l => l.Length > 0).ToHashSet(StringComparer.Ordinal) : [];

        var refusals = new RefusalSink(new ConsoleFileLogSink(Path.ChangeExtension(outFile, ".log"), console: false));
        using var world = new World(new WorldOptions { Log = new Logger(refusals), Settings = settings, Store = new MemoryKeyValueStore() });
        GameRoot.Begin(world);
        var host = new HeadlessHost(world);
        var client = MySqlConnectMgr.Instance;
        client.Init();
        var db = DatabaseMgr.Instance;
        var deployment = new Uri(urls.Split(',')[0].Trim()).GetLeftPart(UriPartial.Authority);
        var limit = RankServerSettings.From(settings).CycleLimit;
        var prefs = PlayerPrefsManager.Instance();
        prefs.PlayerCurrentWeek = week;
        prefs.PlayerCountry = "DEU";
        var lines = new List<string>();
        double longestCycle = 0;

        double Cycle(Action start)
        {
            var clock = Stopwatch.StartNew();
            start();
            do
            {
                host.Step();
                Thread.Sleep(1);
            } while (!client.Closed);
            host.Step(); // the queued commands
            longestCycle = Math.Max(longestCycle, clock.Elapsed.TotalMilliseconds);
            return clock.Elapsed.TotalMilliseconds;
        }

        for (int i = 0; i < count; i++)
        {
            // A fresh install: a new player id, not registered yet, a name chosen and not yet on the server.
            var guid = Guid.NewGuid().ToString("D");
            world.Store.SetString(PlayerPrefsManager.GuidKey, guid);
            prefs.SetRankGatewaySecret(deployment, "");
            prefs.SetRankGatewayPlayerId(deployment, "");
            string nickname = $"{name}-{i:0000}";
            prefs.PlayerNickname = nickname;
            prefs.SetedNickname = 1;
            prefs.NicknameNotOnServer = 1;
            Cycle(db.UpdateNickname);
            var registered = prefs.GetRankGatewayPlayerId(deployment);
            lines.Add(prefs.NicknameNotOnServer == 0 && registered.Length > 0 ? $"ok {registered} {nickname}" : $"failed {guid}");

            if (i % 5 == 4)
            {
                Cycle(() => db.GetTopRankBySortColumn(100, withCountry: false, MySqlConnectMgr.SortByLevel, null));
                if (db.GetedLevelRankData is { } board)
                {
                    lines.Add(string.Create(CultureInfo.InvariantCulture, $"board {board.Count}"));
                    foreach (var row in board)
                        if (row.UserId is { } id && hidden.Contains(id)) lines.Add("leak " + id);
                }
                else lines.Add("board_failed");
            }
            Thread.Sleep(pauseMs);
        }
        foreach (var line in refusals.Lines) lines.Add("refused " + line);
        lines.Add(string.Create(CultureInfo.InvariantCulture, $"cycle_max_ms {longestCycle:F0} limit_ms {limit.TotalMilliseconds:F0}"));
        File.WriteAllLines(outFile, lines);
        refusals.Dispose();
        return 0;
    }

    /// <summary>Writes every line to the log file and keeps the client's refusals ("Rank gateway: " errors).</summary>
    private sealed class RefusalSink(ConsoleFileLogSink file) : ILogSink, IDisposable
    {
        private readonly List<string> _lines = [];

        public IReadOnlyList<string> Lines
        {
            get { lock (_lines) return _lines.ToArray(); }
        }

        public void Write(LogLevel level, string line)
        {
            file.Write(level, line);
            if (level >= LogLevel.Error && line.StartsWith("Rank gateway: ", StringComparison.Ordinal))
                lock (_lines) _lines.Add(line);
        }

        public void Dispose() => file.Dispose();
    }
}
