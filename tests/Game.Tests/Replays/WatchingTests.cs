/*
 * Plays level 5 in a headless world to its completed screen by tapping real buttons, then checks
 * what is done with the replay of that run. The constructor sets up the world over an SQLite store
 * in a temporary folder, seeds the level and puts recorders behind the showroom and leaderboard
 * ports. PlayToCompleted depends on that seeded level and is the common start of both tests. One
 * test then watches the replay through the UI and compares store, coins and recorders before and
 * after; the other reads the kept replay file and verifies it in the same world.
 */
using System.Numerics;
using Engine;
using Game.Ports;
using Game.Rank;
using Game.Shell;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;
using Game.Core.Checking;
using Game.Core.Autoplay;
using Game.Core.Tables;
using Game.Core.Common;
using Game.Core.Run;
using Game.Core.Replays;

namespace Game.Tests.Replays;

/// <summary>
/// A replay watched in the game: from the completed screen's button, at ×4, skipped to its end and
/// back, with the player's store exactly as it was; and the run behind an upload hands over its replay.
/// </summary>
public sealed class WatchingTests : IDisposable
{
    private readonly DataFolder _data = DataFolder.CreateTemporary("replay-watch");
    private readonly SqliteKeyValueStore _store;
    private readonly TestWorld _sim;
    private readonly World _world;
    private readonly HeadlessHost _host;
    private readonly ShowroomRecorder _showroom = new();
    private readonly LeaderboardRecorder _leaderboard = new();

    public WatchingTests()
    {
        // The game's own store in the data folder, so the test reads every row it holds.
        _store = new SqliteKeyValueStore(Path.Combine(_data.Root, "prefs.db"), new Logger());
        // Written before the world starts, so the start screen leads into level 5, the level whose
        // plan PlayToCompleted works out.
        _store.SetInt("CurrentLevel", 5);
        _store.SetInt("CurrentShowLevel", 5);
        _store.SetInt("MergeOutMaxCarLv", 131); // nothing new to discover: the run ends on the completed screen
        _sim = TestWorld.New().WithShippedResources().WithStore(_store).WithDataFolder(_data).WithSubsystems().Start();
        _world = _sim.World;
        // The recorders go in before the scene is loaded, so uploads and discoveries can be
        // counted from the first run on.
        GamePorts.Of(_world).Showroom = _showroom;
        GamePorts.Of(_world).Leaderboard = _leaderboard;
        GameScenes.Register(_world);
        _host = _sim.Host;
        _world.Scenes.Load(GameScenes.MainScene);
        _host.StepSeconds(1.5);
    }

    public void Dispose()
    {
        // The order matters: the world uses the store, so it goes first. Microsoft.Data.Sqlite
        // pools connections after they are closed, so the pools are cleared before the folder with
        // the database is deleted.
        _sim.Dispose();
        _store.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_data.Root, recursive: true);
    }

    /// <summary>
    /// Taps the middle of the button's screen rectangle through the host instead of calling its
    /// handler: X 100 with width 60 is tapped at 130. The two frames let the tap take effect before
    /// the caller looks at the result.
    /// </summary>
    private void Tap(string tag, string name)
    {
        var button = UIManager.UIs[tag].ThisPanel!.Transform.FindDeep(name)!.GameObject;
        Assert.True(button.ActiveInHierarchy, $"{tag}.{name} is not shown");
        var r = button.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        _host.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        _host.StepFrames(2);
    }

    /// <summary>Level 5 played by its plan from the start screen, tapped on the play field, to the completed screen.</summary>
    private PlayMgr PlayToCompleted()
    {
        Tap(UITagType.UIStart, "StartBtn");
        var run = PlayMgr.Instance!;
        var roads = LevelFiles.Load(5).LevelRoads;
        var row = LevelsMgr.Instance.GetLvCarInfo(5);
        var field = new Vector2(_world.Screen.Width / 2f, _world.Screen.Height * 0.62f);
        // The plan counts its steps from here: with a start of 40, a tap planned for step 120
        // waits until the run has made 160.
        int start = run.StepsSinceSetUp;
        foreach (var t in TapPlanner.TapSteps(roads, LevelCheck.Check(roads, row.init_car_lv, row.final_car_lv).Plan))
        {
            _host.StepUntil(() => run.StepsSinceSetUp >= start + t);
            _host.Tap(field);
            // One step passes after each tap, so it is taken before the wait for the next one
            // begins.
            _host.Step();
        }
        Assert.True(_host.StepUntil(() => UIManager.IsUIActiveByTag(UITagType.UICompleted), 60 * 120));
        _host.StepSeconds(1);
        return run;
    }

    [Fact]
    public void Watching_from_the_completed_screen_at_x4_and_skipped_leaves_the_store_as_it_was_and_returns_there()
    {
        var run = PlayToCompleted();
        var completed = (UICompleted)UIManager.UIs[UITagType.UICompleted];
        // The baseline is taken once the run has ended, so what the run itself stored, uploaded or
        // handed over is already in it and only the replay could change it.
        int coins = completed.GetedCoin;
        var before = ReplayVerifyTests.Snapshot(_data.Root);
        (int uploads, int handed) = (_leaderboard.Uploads, _showroom.Discovered.Count);

        Tap(UITagType.UICompleted, "ReplayBtn");
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIReplay));
        Assert.False(UIManager.IsUIActiveByTag(UITagType.UICompleted));
        // The replay runs in the same PlayMgr that played the level, which is why BackBtn has to
        // clear IsReplay again.
        Assert.True(run.IsReplay);
        _host.StepSeconds(3);
        Assert.Equal(GameState.Playing, run.GameState);
        int stepsAtX1 = run.StepsSinceSetUp;
        Tap(UITagType.UIReplay, "SpeedBtn");
        Tap(UITagType.UIReplay, "SpeedBtn");
        Assert.Equal(4f, _world.Time.TimeScale);
        _host.StepSeconds(1);
        // One second at ×4 and 50 steps a second is 200 steps. The margin of 10 covers the frames
        // that the two speed taps step through after stepsAtX1 was read.
        Assert.InRange(run.StepsSinceSetUp - stepsAtX1, 4 * 50 - 10, 4 * 50 + 10);
        Tap(UITagType.UIReplay, "SkipBtn");
        Assert.True(_host.StepUntil(() => run.GameState == GameState.Finished, 60 * 60));
        _host.StepSeconds(3); // the finish's own panels would open by now: a replay opens none
        Assert.False(UIManager.IsUIActiveByTag(UITagType.UIFinishTop));
        Tap(UITagType.UIReplay, "BackBtn");

        Assert.True(UIManager.IsUIActiveByTag(UITagType.UICompleted));
        Assert.False(UIManager.IsUIActiveByTag(UITagType.UIReplay));
        Assert.Equal(1f, _world.Time.TimeScale);
        Assert.False(run.IsReplay);
        // The completed screen is the same object as before and must still show the coins of the
        // played run.
        Assert.Equal(coins, completed.GetedCoin);
        Assert.Equal(5, run.PlayingLv);
        Assert.Equal(before, ReplayVerifyTests.Snapshot(_data.Root));
        Assert.Equal((uploads, handed), (_leaderboard.Uploads, _showroom.Discovered.Count));
    }

    [Fact]
    public void The_upload_takes_the_replay_of_the_run_it_uploads_and_that_replay_verifies()
    {
        // Nothing is kept before a run has finished, so the replay found below can only come from
        // the run played here.
        Assert.Null(RunReplaySource.Of(_world).LastFinishedRun());
        var run = PlayToCompleted();
        var kept = RunReplaySource.Of(_world).LastFinishedRun();

        Assert.NotNull(kept);
        Assert.Equal(5, kept.Level);
        var replay = ReplayFile.Read(kept.Path, out var problem);
        // Checked with Assert.True so that a file that cannot be read fails with the reader's own
        // reason.
        Assert.True(replay != null, problem);
        Assert.Equal(run.TapSteps, replay.Taps);
        // Played again in the same world after the run: alike.
        var verdict = ReplayVerifier.Verify(_world, _host, replay);
        Assert.True(verdict.Code == ReplayVerdict.Alike, verdict.Line);
    }
}
