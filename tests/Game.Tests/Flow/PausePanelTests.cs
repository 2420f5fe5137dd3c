using Engine;
using Game.Ports;
using Game.UI;
using static Game.Tests.Flow.GamepadJourneyTests;
using Game.Core.Autoplay;
using Game.Core.Common;
using Game.Core.Run;
using Game.Core.Tables;

namespace Game.Tests.Flow;

/// <summary>
/// The pause panel over a run in the game's own main scene: restart and home set a level up again,
/// which ends the paused run banking nothing (no coins, no level, no car, no upload) and asks for
/// no advertisement; the run pauses by itself only while a person plays it.
/// </summary>
public sealed class PausePanelTests
{
    [Theory]
    [InlineData("RestartBtn")]
    [InlineData("HomeBtn")]
    public void Restart_and_home_from_the_pause_panel_end_the_run_banking_nothing(string button)
    {
        var (world, host, store) = Boot();
        var leaderboard = (Game.Tests.UI.LeaderboardRecorder)GamePorts.Of(world).Leaderboard;
        var run = PlayMgr.Instance!;
        var finished = new List<RunFinished>();
        RunEvents.Of(world).Finished.Subscribe(finished.Add);
        int coins = store.GetInt("PlayerCoin", 0), cars = store.GetInt("MergeOutMaxCarLv", 0);
        Press(host, GamepadButton.South); // PLAY (which asks for an interstitial: the pause's buttons do not)
        int adRequests = store.GetInt("PopAdRequestedTimes", 0);
        host.StepSeconds(0.5);
        host.PressKey(Key.Space);
        host.Step();
        // Driven by the level's plan (the run's draws differ every time) until it has coins to bank.
        var plan = ScriptedRun.PlanSteps(LevelFiles.Load(2), LevelsMgr.Instance.GetLvCarInfo(2));
        int start = run.TapSteps[0];
        for (int i = 1; i < plan.Count && run.TouchedCoinCount == 0; i++)
        {
            host.StepUntil(() => run.StepsSinceSetUp >= start + plan[i] - plan[0] || run.TouchedCoinCount > 0);
            if (run.TouchedCoinCount > 0) break;
            host.PressKey(Key.Space);
            host.Step();
        }
        Assert.True(host.StepUntil(() => run.TouchedCoinCount > 0 || run.GameState != GameState.Playing, 60 * 60));
        Assert.Equal(GameState.Playing, run.GameState);

        world.SetFocused(false); // the window goes: the run pauses by itself
        host.Step();
        Assert.True(run.Paused);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIPause));
        host.StepSeconds(0.5);
        FocusOn(world, host, button);
        Press(host, GamepadButton.South);

        Assert.Equal(GameState.WaitingToStart, run.GameState);
        Assert.False(run.Paused);
        Assert.False(world.Time.StepsHeld);
        Assert.False(UIManager.IsUIActiveByTag(UITagType.UIPause));
        Assert.Equal(button == "HomeBtn" ? UITagType.UIStart : UITagType.UIPlay, UIManager.TopUI);
        Assert.Equal(button == "RestartBtn", !run.LockGame);
        Assert.Equal(0, run.TouchedCoinCount);
        Assert.Equal((coins, 2, cars), (store.GetInt("PlayerCoin", 0), store.GetInt("CurrentLevel", 0), store.GetInt("MergeOutMaxCarLv", 0)));
        Assert.Empty(finished);
        Assert.Equal(0, leaderboard.Uploads);
        Assert.Equal(adRequests, store.GetInt("PopAdRequestedTimes", 0));

        if (button == "RestartBtn")
        {
            // The restarted run is a run like any other: it starts on the tap and pauses again.
            host.PressKey(Key.Enter);
            host.Step();
            Assert.Equal(GameState.Playing, run.GameState);
            Press(host, GamepadButton.East);
            Assert.True(run.Paused);
        }
        world.Dispose();
    }

    [Fact]
    public void Back_opens_the_pause_panel_back_again_resumes_and_settings_open_over_it()
    {
        var (world, host, _) = Boot();
        var run = PlayMgr.Instance!;
        // On the start screen the window going away pauses nothing: no run is under way.
        world.SetFocused(false);
        host.Step();
        Assert.False(run.Paused);
        world.SetFocused(true);

        host.PressKey(Key.Enter); // PLAY
        host.StepSeconds(0.5);
        host.PressKey(Key.Escape);
        host.Step();
        Assert.True(run.Paused);
        Assert.Equal(UITagType.UIPause, UIManager.TopUI);
        host.StepSeconds(0.5);
        FocusOn(world, host, "SettingBtn");
        Press(host, GamepadButton.South);
        Assert.Equal(UITagType.UISetting, UIManager.TopUI);
        host.StepSeconds(0.5);
        host.PressKey(Key.Escape);
        host.StepFrames(3);
        Assert.Equal(UITagType.UIPause, UIManager.TopUI);
        Assert.True(run.Paused);
        host.PressKey(Key.Escape);
        host.StepFrames(3);
        Assert.False(run.Paused);
        Assert.Equal(UITagType.UIPlay, UIManager.TopUI);
        Assert.Equal(GameState.WaitingToStart, run.GameState);
        world.Dispose();
    }
}
