/*
 * Plays runs to their end and checks the row that reaches a live rank server, once in-process and
 * once with the game as a child process. The first test drives a simulated world: it seeds a
 * key-value store, taps the start button, replays a computed tap plan and steps until the upload
 * flag is set. The second passes the server's settings through environment variables, then
 * compares the server's row with the database the child left behind. Both share one server, so
 * each clears its rows before playing.
 */
using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Checking;
using Game.Core.Common;
using Game.Core.Run;
using Game.Core.Tables;
using Game.Rank;
using Game.Shell;
using Game.UI;

namespace Game.Tests.Rank;

/// <summary>The end of a played run uploads the player's row to the real rank server through the composition root's leaderboard port.</summary>
[Collection(RankServerCollection.Name)]
public sealed class RunUploadTests(RankServer server)
{
    [Fact]
    public void A_finished_run_uploads_the_weekly_record_and_the_next_level()
    {
        server.Clear();
        const int level = 5; // past the first-play guide
        var store = new MemoryKeyValueStore();
        store.SetInt("CurrentLevel", level);
        store.SetInt("CurrentShowLevel", level);
        store.SetInt("MergeOutMaxCarLv", 131);
        store.SetString("PlayerGuid", "run-guid-0001");
        store.SetString("PlayerCountry", "DEU");
        var settings = new Settings();
        server.Configure(settings);
        using var sim = TestWorld.New().WithShippedResources().WithStore(store).WithSettings(settings).WithSubsystems().Start();
        var (world, log) = sim;
        var prefs = PlayerPrefsManager.Instance();
        prefs.InitDayWeek();
        MySqlConnectMgr.Instance.Init();
        GameScenes.Register(world);
        var host = sim.Host;
        world.Scenes.Load(GameScenes.MainScene);
        // The start panel has to exist before its button can be looked up, hence the simulated
        // time between loading the scene and the search.
        host.StepSeconds(1.5);

        var start = UIManager.UIs[UITagType.UIStart].ThisPanel!.Transform.FindDeep("StartBtn")!.GameObject.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        host.Tap(new Vector2(start.X + start.Width / 2f, start.Y + start.Height / 2f));
        host.StepFrames(10);
        var roads = LevelFiles.Load(level).LevelRoads;
        var row = LevelsMgr.Instance.GetLvCarInfo(level);
        // The plan is worked out from the same roads and car levels the run will use, so its step
        // numbers fit this level only.
        var taps = TapPlanner.TapSteps(roads, LevelCheck.Check(roads, row.init_car_lv, row.final_car_lv).Plan);
        var field = new Vector2(world.Screen.Width / 2f, world.Screen.Height * 0.62f);
        // The plan counts from the start tap; a person taps it when they like, the rest as many steps after.
        var run = PlayMgr.Instance!;
        // Planned steps are relative to this count: with startStep 4, a tap planned at 120 is made
        // once the run reaches step 124.
        int startStep = run.StepsSinceSetUp;
        foreach (var t in taps)
        {
            host.StepUntil(() => run.StepsSinceSetUp >= startStep + t);
            host.Tap(field);
            host.Step();
        }
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIPlay));
        Assert.True(host.StepUntil(() => PlayMgr.Instance!.GameState == GameState.Finished, 60 * 120), PlayMgr.Instance!.GameState.ToString());

        // The upload talks to a real server, so simulated time alone cannot finish it. The loop
        // keeps stepping the game while real time passes, for ten seconds at most.
        var until = DateTime.UtcNow.AddSeconds(10);
        while (prefs.PlayerUpdatedRankInfo == 0 && DateTime.UtcNow < until)
        {
            host.Step();
            Thread.Sleep(2);
        }
        Assert.Equal(1, prefs.PlayerUpdatedRankInfo);
        int distance = (int)MathF.Truncate(prefs.RecordDistance);
        Assert.True(distance > 0);
        // The expected row carries the level after the one played, 6 for level 5, and the distance
        // without its fraction, so 123.9 would be stored as 123.
        Assert.Equal([$"run-guid-0001|{prefs.PlayerCurrentWeek}|DEU|null|{level + 1}|{distance}"], server.Rows());
        Assert.DoesNotContain(log.Lines, l => l.Contains("SQL: ", StringComparison.Ordinal) || l.Contains("Connect Failed", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("scripted")]
    [InlineData("autoplay")]
    public void A_scripted_or_autoplay_run_of_the_real_program_uploads_to_the_server_its_settings_name(string player)
    {
        server.Clear();
        var data = Directory.CreateTempSubdirectory("scripted-upload-").FullName;
        try
        {
            var settings = new Settings();
            server.Configure(settings);
            var psi = new System.Diagnostics.ProcessStartInfo("dotnet") { UseShellExecute = false, RedirectStandardError = true, RedirectStandardOutput = true };
            // The child cannot see this Settings object, so each rank key travels as a variable:
            // dots become underscores and letters upper case, turning a key like rank.host into
            // the prefix plus RANK_HOST.
            foreach (var key in settings.Keys.Where(k => k.StartsWith("rank.", StringComparison.Ordinal)))
                psi.Environment[GameBootstrap.EnvironmentPrefix + key.Replace('.', '_').ToUpperInvariant()] = settings.Get(key);
            var args = new List<string> { Path.Combine(AppContext.BaseDirectory, "TwinLanes.dll"), "--headless", "--data-dir", data, "--seed", "3" };
            args.AddRange(player == "scripted" ? ["--level", "3", "--taps", "plan"] : ["--autoplay", "--levels", "3-3"]);
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var p = System.Diagnostics.Process.Start(psi)!;
            // Standard output is drained in the background; otherwise a full pipe could block the
            // child while the blocking read of standard error waits for it.
            p.OutputDataReceived += (_, _) => { };
            p.BeginOutputReadLine();
            var errors = p.StandardError.ReadToEnd();
            Assert.True(p.WaitForExit(120_000), "the run did not end");
            Assert.Equal(0, p.ExitCode);

            using var store = new SqliteKeyValueStore(Path.Combine(data, "prefs.db"), new Logger());
            var row = Assert.Single(server.Rows());
            // The default of -1 makes a week that was never saved show up as a mismatch.
            int week = store.GetInt("PlayerCurrentWeek", -1), shown = store.GetInt("CurrentShowLevel", 1);
            int distance = (int)MathF.Truncate(store.GetFloat("RecordDistance", 0));
            Assert.True(distance > 0, errors);
            Assert.Equal($"{store.GetString("PlayerGuid")}|{week}|{store.GetString("PlayerCountry")}|null|{shown}|{distance}", row);
            Assert.Equal(1, store.GetInt("PlayerUpdatedRankInfo"));
            Assert.DoesNotContain("AppMetricaEventMgr not inited!", errors, StringComparison.Ordinal);
        }
        finally
        {
            // Pooled SQLite connections can keep prefs.db open after the store is disposed, which
            // on some systems makes deleting the folder fail.
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            Directory.Delete(data, recursive: true);
        }
    }
}
