using System.Numerics;
using Engine;
using Game.App;
using Game.Core.Checking;
using Game.Core.Common;
using Game.Core.Run;
using Game.Core.Tables;
using Game.Ports;
using Game.Shell;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.Flow;

/// <summary>A level played as a player plays it: real screens, real run, taps on the screen.</summary>
public class PlayedThroughScreensTests
{
    private static (World World, HeadlessHost Host, MemoryKeyValueStore Store, ShowroomRecorder Showroom, LeaderboardRecorder Leaderboard) Boot(int level)
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("CurrentLevel", level);
        store.SetInt("CurrentShowLevel", level);
        store.SetInt("MergeOutMaxCarLv", 131); // nothing new to discover: the run ends on the completed screen
        var sim = TestWorld.New().WithShippedResources().WithStore(store).WithSubsystems().Start();
        var world = sim.World;
        // The run's end reaches the subsystems through the ports the composition root bound.
        var (showroom, leaderboard) = (new ShowroomRecorder(), new LeaderboardRecorder());
        GamePorts.Of(world).Showroom = showroom;
        GamePorts.Of(world).Leaderboard = leaderboard;
        GameScenes.Register(world);
        var host = sim.Host;
        world.Scenes.Load(GameScenes.MainScene);
        host.StepSeconds(1.5); // the start screen's fade-in
        return (world, host, store, showroom, leaderboard);
    }

    private static void TapButton(HeadlessHost host, UIBase panel, string name)
    {
        var button = panel.ThisPanel!.Transform.FindDeep(name)!.GameObject;
        var r = button.GetComponent<Engine.UI.RectTransform>()!.ScreenRect;
        host.Tap(new Vector2(r.X + r.Width / 2f, r.Y + r.Height / 2f));
        host.StepFrames(2);
    }

    [Fact]
    public void Start_screen_then_the_play_field_tap_then_a_planned_run_ends_on_the_completed_screen_with_three_stars()
    {
        const int level = 5;
        var (world, host, store, showroom, leaderboard) = Boot(level);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIStart));
        var play = PlayMgr.Instance!;
        Assert.Equal(level, play.PlayingLv);

        TapButton(host, UIManager.UIs[UITagType.UIStart], "StartBtn");
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIPlay));
        host.StepFrames(10);
        Assert.Equal(GameState.WaitingToStart, play.GameState); // the button's tap did not start the run

        var roads = LevelFiles.Load(level).LevelRoads;
        var row = LevelsMgr.Instance.GetLvCarInfo(level);
        var taps = TapPlanner.TapSteps(roads, LevelCheck.Check(roads, row.init_car_lv, row.final_car_lv).Plan);
        var field = new Vector2(world.Screen.Width / 2f, world.Screen.Height * 0.62f);
        // The plan counts from the start tap; a person taps it when they like, the rest as many steps after.
        var run = PlayMgr.Instance!;
        int start = run.StepsSinceSetUp;
        foreach (var t in taps)
        {
            host.StepUntil(() => run.StepsSinceSetUp >= start + t);
            host.Tap(field);
            host.Step();
            if (t == taps[0]) Assert.Equal(GameState.Playing, play.GameState);
        }
        // The in-run screen follows the fuel the run picks up (the run reaches the screen through its binding).
        Assert.True(host.StepUntil(() => play.TouchedOilCount > 0, 60 * 60));
        var inRun = (UIPlay)UIManager.UIs[UITagType.UIPlay];
        Assert.Equal("x" + play.TouchedOilCount, inRun.TouchedOilCount.Value);
        Assert.True(host.StepUntil(() => UIManager.IsUIActiveByTag(UITagType.UICompleted), 60 * 120));
        Assert.Equal(GameState.Finished, play.GameState);
        var completed = (UICompleted)UIManager.UIs[UITagType.UICompleted];
        Assert.Equal(3, StarRule.Stars(play.StartCarLv, play.FinalCarLv, play.LvMaxCarLv));
        Assert.Equal(level + 1, store.GetInt("CurrentLevel"));
        Assert.Equal(play.TouchedCoinCount, completed.GetedCoin);
        Assert.Equal(1, leaderboard.Uploads);
        Assert.Equal([[]], showroom.Discovered);

        host.StepSeconds(3); // the pop-in
        // Next leads through the car collection back to the start screen with the next level laid out.
        TapButton(host, completed, "NextBtn");
        host.StepFrames(30);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UICarCollection));
        TapButton(host, UIManager.UIs[UITagType.UICarCollection], "ContinueBtn");
        host.StepFrames(30);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIStart));
        Assert.Equal(level + 1, play.PlayingLv);
        Assert.Equal(GameState.WaitingToStart, play.GameState);
    }
}
