using System.Text.Json;
using System.Text.Json.Nodes;
using Game.Core.Checking;
using Game.Core.Autoplay;
using Game.Core.Tables;
using Game.Core.Common;
using Game.Core.Run;
using Game.Core.Replays;

namespace Game.Tests.Replays;

/// <summary>
/// Replays as the leaderboard meets them: runs played by the autoplay player in one process, each
/// replay verified in a fresh one, and the tampering a cheat would try caught with the step named.
/// </summary>
public sealed class ReplayVerifyTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("replay-verify-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string P(string name) => Path.Combine(_dir, name);

    private static (int Code, string[] Out, string[] Err) Verify(string file, string report, string data) =>
        ReplayProcess.Run("--headless", "--replay", file, "--verify", "--report", report, "--data-dir", data);

    [Fact]
    public void Twenty_autoplayed_levels_verify_in_fresh_processes_and_each_tampering_is_caught_at_its_step()
    {
        var played = ReplayProcess.Run("--headless", "--autoplay", "--levels", "1-20", "--seed", "5", "--data-dir", P("play"), "--report", P("autoplay.jsonl"));
        Assert.Equal(0, played.Code);
        var files = Directory.GetFiles(Path.Combine(P("play"), ReplayStore.FolderName), "*.json").Order(StringComparer.Ordinal).ToArray();
        Assert.Equal(20, files.Length);

        var verdicts = new (int Code, string[] Err, string Report)[files.Length];
        Parallel.For(0, files.Length, new ParallelOptions { MaxDegreeOfParallelism = 4 }, i =>
        {
            var report = P($"report-{i}.json");
            var v = Verify(files[i], report, P($"verify-{i}"));
            verdicts[i] = (v.Code, v.Err, File.Exists(report) ? File.ReadAllText(report) : "");
        });
        for (int i = 0; i < files.Length; i++)
        {
            Assert.True(verdicts[i].Code == 0, $"{Path.GetFileName(files[i])}: exit {verdicts[i].Code}: {string.Join(" | ", verdicts[i].Err)}");
            // The report is the re-simulated result, in the shape of the file's own.
            var claimed = JsonNode.Parse(File.ReadAllText(files[i]))!["result"]!.ToJsonString();
            Assert.Equal(claimed, JsonNode.Parse(verdicts[i].Report)!.ToJsonString());
        }

        // Level 1's run, tampered four ways: its second tap divides the car before a pair of cars
        // (an autoplayer's tap may change nothing, and then moving it changes nothing either).
        var file = files.Select(f => (File: f, Node: JsonNode.Parse(File.ReadAllText(f))!)).Single(f => (int)f.Node["level"]! == 1);
        Assert.True(file.Node["taps"]!.AsArray().Count >= 3 && file.Node["hashes"]!.AsArray().Count >= 6);
        var taps = file.Node["taps"]!.AsArray().Select(t => (int)t!).ToArray();
        int flipped = taps[1];
        var cases = new (string Name, Action<JsonNode> Change, Func<int, bool> StepFits)[]
        {
            // The second tap 20 steps (0.4 s) later: nothing can differ before it. (A step or two
            // later may well give the very same run: the divide is over before the next checkpoint.)
            ("tap", n => n["taps"]![1] = flipped + 20, step => step > flipped),
            ("hash", n => n["hashes"]![4] = Flip((string)n["hashes"]![4]!), step => step == 250),
            // Another seed lays out other obstacle kinds and coin rows: it shows by the first checkpoint that meets one.
            ("seed", n => n["seed"] = (int)n["seed"]! + 1, step => step > 0),
            ("result", n => n["result"]!["coins"] = (int)n["result"]!["coins"]! + 1, step => step == (int)file.Node["result"]!["steps"]!),
        };
        foreach (var (name, change, stepFits) in cases)
        {
            var node = JsonNode.Parse(file.Node.ToJsonString())!;
            change(node);
            var tampered = P($"tampered-{name}.json");
            File.WriteAllText(tampered, node.ToJsonString());
            var v = Verify(tampered, P($"tampered-{name}-report.json"), P("verify-tampered"));
            Assert.True(v.Code == 3, $"{name}: exit {v.Code}: {string.Join(" | ", v.Err)}");
            var line = Assert.Single(v.Err);
            var m = System.Text.RegularExpressions.Regex.Match(line, @"^TwinLanes: step (\d+): ");
            Assert.True(m.Success, $"{name}: {line}");
            Assert.True(stepFits(int.Parse(m.Groups[1].Value)), $"{name}: {line}");
            Assert.False(File.Exists(P($"tampered-{name}-report.json")), $"{name}: a report for a run that differs");
        }
    }

    private static string Flip(string hex) => (hex[0] == '0' ? '1' : '0') + hex[1..];

    [Fact]
    public void Unusable_files_exit_2_with_one_line_and_change_nothing_stored()
    {
        var played = ReplayProcess.Run("--headless", "--level", "1", "--taps", "plan", "--seed", "3", "--data-dir", P("play"));
        Assert.Equal(0, played.Code);
        var good = Directory.GetFiles(Path.Combine(P("play"), ReplayStore.FolderName), "*.json").Single();
        var text = File.ReadAllText(good);
        File.WriteAllText(P("truncated.json"), text[..(text.Length / 2)]);
        var other = JsonNode.Parse(text)!;
        other["gameVersion"] = "0.9.0";
        File.WriteAllText(P("old-version.json"), other.ToJsonString());
        using (var huge = File.Create(P("huge.json"))) huge.SetLength(1L << 30);
        var data = P("verify");
        var cases = new (string File, string Says)[]
        {
            (P("truncated.json"), "not JSON"),
            (P("old-version.json"), "game version 0.9.0; this is version"),
            (P("huge.json"), "more than the limit"),
            (P("missing.json"), "does not exist"),
        };
        foreach (var (file, says) in cases)
        {
            var before = Directory.Exists(data) ? Snapshot(data) : "";
            var v = Verify(file, P("report.json"), data);
            Assert.True(v.Code == 2, $"{Path.GetFileName(file)}: exit {v.Code}");
            var line = Assert.Single(v.Err);
            Assert.Contains(says, line);
            Assert.False(File.Exists(P("report.json")));
            if (before.Length > 0) Assert.Equal(before, Snapshot(data));
        }
    }

    /// <summary>The store's keys and values, and the replays folder's names.</summary>
    internal static string Snapshot(string data)
    {
        var rows = new List<string>();
        var db = Path.Combine(data, "prefs.db");
        if (File.Exists(db))
        {
            using var c = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={db};Mode=ReadOnly;Pooling=False");
            c.Open();
            using var cmd = c.CreateCommand();
            cmd.CommandText = "SELECT key, kind, quote(value) FROM prefs ORDER BY key";
            using var r = cmd.ExecuteReader();
            while (r.Read()) rows.Add($"{r.GetString(0)}:{r.GetInt64(1)}={r.GetString(2)}");
        }
        var replays = Path.Combine(data, ReplayStore.FolderName);
        if (Directory.Exists(replays)) rows.AddRange(Directory.GetFiles(replays).Select(f => "file " + Path.GetFileName(f)).Order());
        return string.Join("\n", rows);
    }
}
