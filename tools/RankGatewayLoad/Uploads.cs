using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using MySqlConnector;

namespace RankGatewayLoad;

/// <summary>
/// Verified record uploads: POST /v1/records with real replays of the build the gateway verifies
/// with, against the direct client's upsert (one CALL InsertOrUpdateRank on a pooled connection, as
/// the game makes it) side by side. A run is taken once, so each client thread is one player with a
/// replay of its own, and its taken run is forgotten (as the administrator, untimed) after each
/// upload. Where the time of one verification goes is measured apart on the same build, one after
/// another: the game's process alone (--version), the process with its headless world set up and one
/// frame (--headless --frames 1), and a whole verification (--replay --verify); the simulation is
/// what the last takes beyond the second.
/// </summary>
internal sealed class Uploads(Uri gateway, string gameLogin, string adminLogin, string[] replays, string build, string country)
{
    private sealed record Player(string Id, string Secret, string Replay, int Level);

    public void Print(double seconds, IEnumerable<int> clientCounts)
    {
        using var http = new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = 256 }) { BaseAddress = gateway, Timeout = TimeSpan.FromSeconds(120) };
        var (start, world, verify) = VerifyParts(Math.Min(replays.Length, 8) * 2);
        string P(List<double> l) => string.Create(CultureInfo.InvariantCulture, $"p50 {Program.Percentile(l, 0.5):F0} ms, p99 {Program.Percentile(l, 0.99):F0} ms");
        Console.Out.WriteLine($"One verification on this build, one after another: the process alone (--version) {P(start)}; "
            + $"with its headless world and one frame (--headless --frames 1) {P(world)}; a whole verification (--replay --verify --report) {P(verify)}.");
        Console.Out.WriteLine();
        Console.Out.WriteLine("| Record upload | Clients | Direct calls/s | Direct p50 ms | Direct p99 ms | Gateway verified/s | Gateway p50 ms | Gateway p99 ms | Gateway / direct |");
        Console.Out.WriteLine("|---|---:|---:|---:|---:|---:|---:|---:|---:|");
        foreach (int clients in clientCounts)
        {
            var players = Enumerable.Range(0, clients).Select(t => Register(http, replays[t % replays.Length])).ToArray();
            var direct = Program.Run(clients, seconds, (t, rnd) =>
            {
                using var c = new MySqlConnection(gameLogin);
                c.Open();
                using var cmd = new MySqlCommand("CALL InsertOrUpdateRank(@guid, @country, 'null', @lv, @dist, @week)", c);
                cmd.Parameters.AddWithValue("@guid", players[t].Id);
                cmd.Parameters.AddWithValue("@country", country);
                cmd.Parameters.AddWithValue("@lv", players[t].Level + 1);
                cmd.Parameters.AddWithValue("@dist", rnd.Next(100, 5000));
                cmd.Parameters.AddWithValue("@week", Program.CurrentWeek);
                cmd.ExecuteNonQuery();
                return null;
            });
            var through = Program.Run(clients, seconds, (t, _) =>
            {
                var p = players[t];
                Upload(http, p);
                return () => Forget(p); // untimed: lets the same run be taken again
            });
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"| verified record | {clients} | {direct.PerSecond:N0} | {direct.P(0.5):F2} | {direct.P(0.99):F2} | {through.PerSecond:N1} | {through.P(0.5):F0} | {through.P(0.99):F0} | {through.PerSecond / direct.PerSecond:F4} |"));
        }
    }

    private Player Register(HttpClient http, string replay)
    {
        using var response = http.PostAsync("/v1/players", new StringContent("{}", Encoding.UTF8, "application/json")).GetAwaiter().GetResult();
        if (response.StatusCode != HttpStatusCode.Created) throw new InvalidOperationException($"POST /v1/players: {(int)response.StatusCode}");
        using var doc = JsonDocument.Parse(response.Content.ReadAsStream());
        using var file = JsonDocument.Parse(File.ReadAllText(replay));
        return new Player(doc.RootElement.GetProperty("playerId").GetString()!, doc.RootElement.GetProperty("secret").GetString()!,
            File.ReadAllText(replay), file.RootElement.GetProperty("level").GetInt32());
    }

    private void Upload(HttpClient http, Player p)
    {
        var body = new MemoryStream();
        using (var w = new Utf8JsonWriter(body))
        {
            w.WriteStartObject();
            w.WriteString("playerId", p.Id);
            w.WriteNumber("level", p.Level);
            w.WriteString("country", country);
            w.WriteString("replay", p.Replay);
            w.WriteEndObject();
        }
        using var request = new HttpRequestMessage(HttpMethod.Post, "/v1/records") { Content = new ByteArrayContent(body.ToArray()) };
        request.Content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", p.Secret);
        using var response = http.Send(request);
        if (response.StatusCode != HttpStatusCode.OK)
            throw new InvalidOperationException($"POST /v1/records: {(int)response.StatusCode} {new StreamReader(response.Content.ReadAsStream()).ReadToEnd()}");
    }

    private void Forget(Player p)
    {
        using var c = new MySqlConnection(adminLogin);
        c.Open();
        using var cmd = new MySqlCommand("DELETE FROM replays WHERE player_id = @id", c);
        cmd.Parameters.AddWithValue("@id", p.Id);
        cmd.ExecuteNonQuery();
    }

    /// <summary>The game's process alone, and a whole verification, each <paramref name="n"/> times one after another.</summary>
    private (List<double> Start, List<double> World, List<double> Verify) VerifyParts(int n)
    {
        var exe = Path.Combine(build, "TwinLanes");
        var start = new List<double>();
        var world = new List<double>();
        var verify = new List<double>();
        var scratch = Directory.CreateTempSubdirectory("verify-load-");
        try
        {
            for (int i = 0; i < n; i++)
            {
                start.Add(Time(exe, ["--version"]));
                var data = Path.Combine(scratch.FullName, i.ToString(CultureInfo.InvariantCulture));
                Directory.CreateDirectory(data);
                world.Add(Time(exe, ["--headless", "--frames", "1", "--data-dir", data]));
                verify.Add(Time(exe, ["--headless", "--replay", replays[i % replays.Length], "--verify", "--report", Path.Combine(data, "report.json"), "--data-dir", data]));
            }
        }
        finally
        {
            scratch.Delete(recursive: true);
        }
        return (start, world, verify);
    }

    private static double Time(string exe, string[] args)
    {
        var psi = new ProcessStartInfo(exe) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) psi.ArgumentList.Add(a);
        var output = new StringBuilder();
        var clock = Stopwatch.StartNew();
        using var p = Process.Start(psi)!;
        p.OutputDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.ErrorDataReceived += (_, e) => { lock (output) output.AppendLine(e.Data); };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"{exe} {string.Join(' ', args)}: exit {p.ExitCode}: {output}");
        return clock.Elapsed.TotalMilliseconds;
    }
}
