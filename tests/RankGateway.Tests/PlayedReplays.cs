using System.Diagnostics;
using System.Text.Json.Nodes;

namespace RankGateway.Tests;

/// <summary>
/// Real replays: levels played headless by their plans with the game build the gateway verifies
/// with (its replay recorder writes them), made once for the tests that use them.
/// </summary>
public sealed class PlayedReplays : IDisposable
{
    private readonly string _folder = Directory.CreateTempSubdirectory("gateway-replays-").FullName;
    private readonly Dictionary<(int, int), string> _made = [];
    private readonly object _gate = new();

    /// <summary>The replay text of <paramref name="level"/> played by its plan with <paramref name="seed"/> (a new run per seed).</summary>
    public string Of(GatewayServer server, int level, int seed)
    {
        lock (_gate)
        {
            if (_made.TryGetValue((level, seed), out var made)) return made;
            var exe = server.GameBuild ?? throw new InvalidOperationException("the gateway has no game build (rank-gateway.sh start with GATEWAY_GAME_BUILD)");
            var data = Path.Combine(_folder, $"L{level}-{seed}");
            Directory.CreateDirectory(data);
            var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in new[] { "--headless", "--level", level.ToString(System.Globalization.CultureInfo.InvariantCulture), "--taps", "plan",
                         "--seed", seed.ToString(System.Globalization.CultureInfo.InvariantCulture), "--data-dir", data })
                psi.ArgumentList.Add(a);
            using (var p = Process.Start(psi)!)
            {
                p.BeginOutputReadLine(); // read and dropped, so the pipe never fills
                var err = p.StandardError.ReadToEnd();
                p.WaitForExit();
                if (p.ExitCode != 0) throw new InvalidOperationException($"level {level} was not played: {err}");
            }
            var file = Directory.GetFiles(Path.Combine(data, "replays"), "*.json").Single();
            return _made[(level, seed)] = File.ReadAllText(file);
        }
    }

    /// <summary>The replay's text with one change made to its JSON.</summary>
    public static string Edit(string replay, Action<JsonObject> change)
    {
        var o = JsonNode.Parse(replay)!.AsObject();
        change(o);
        return o.ToJsonString();
    }

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); }
        catch (IOException) { /* left in temp */ }
    }
}
