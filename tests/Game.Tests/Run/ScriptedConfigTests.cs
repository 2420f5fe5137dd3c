/*
 * Checks that a file named by the remoteConfig.url setting changes how a scripted run plays out.
 * StepsAt builds a fresh world, plays level 1 headless with seed 7 and planned taps, and reads the
 * step count back from the report the run wrote. The constructor makes a temporary folder for
 * these files and Dispose deletes it.
 */
using System.Text.Json;
using Engine;
using Game.App;
using Game.Shell;

namespace Game.Tests.Run;

public sealed class ScriptedConfigTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), $"scripted-{Guid.NewGuid():N}");

    public ScriptedConfigTests() => Directory.CreateDirectory(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private long StepsAt(string? remoteFile)
    {
        var settings = new Settings();
        if (remoteFile != null) settings.Set("remoteConfig.url", remoteFile);
        var sim = TestWorld.New().WithShippedResources().WithSettings(settings).Start();
        var world = sim.World;
        GameScenes.Register(world);
        var report = Path.Combine(_dir, $"report-{Guid.NewGuid():N}.json");
        var options = GameOptions.Parse(["--headless", "--level", "1", "--taps", "plan", "--seed", "7", "--report", report]);
        Assert.Equal(0, ScriptedPlayer.Run(world, sim.Host, options));
        using var doc = JsonDocument.Parse(File.ReadAllText(report));
        // Without this check a run that ended early could pass for a fast one.
        Assert.Equal("Finished", doc.RootElement.GetProperty("state").GetString());
        return doc.RootElement.GetProperty("steps").GetInt64();
    }

    [Fact]
    public void A_file_of_remote_values_changes_the_run_speed_of_a_scripted_run()
    {
        var cfg = Path.Combine(_dir, "cfg.json");
        File.WriteAllText(cfg, """{ "cfg_runSpeed_mps": 30 }""");
        long normal = StepsAt(null);
        long faster = StepsAt(cfg);
        // Covering the same distance at 30 instead of 20 takes about 20/30 = 0.67 of the steps, so
        // 0.8 leaves some slack.
        Assert.True(faster < normal * 0.8, $"{faster} steps at 30 m/s against {normal} at 20 m/s");
    }
}
