using Engine;
using Game.Ports;
using Game.Shell;
using Game.Tests.UI;
using Game.UI;
using Game.UI.Screens;

namespace Game.Tests.Flow;

/// <summary>
/// The player's journey around the screens with nothing but a gamepad, in the game's own main scene:
/// settings, the car collection, the leaderboard with its nickname, and a quit from the start screen;
/// a level played by the south button, paused and resumed on the way.
/// </summary>
public sealed class GamepadJourneyTests
{
    internal static (World World, HeadlessHost Host, MemoryKeyValueStore Store) Boot()
    {
        var store = new MemoryKeyValueStore();
        store.SetInt("CurrentLevel", 2);
        store.SetInt("CurrentShowLevel", 2);
        var sim = TestWorld.New().WithShippedResources().WithStore(store).WithSubsystems().Start();
        var world = sim.World;
        GamePorts.Of(world).Leaderboard = new LeaderboardRecorder();
        GameScenes.Register(world);
        var host = sim.Host;
        world.Scenes.Load(GameScenes.MainScene);
        host.StepSeconds(1.5);
        return (world, host, store);
    }

    private static UINavigator Nav(World world) => UINavigator.Of(world);

    internal static void Press(HeadlessHost host, GamepadButton button)
    {
        host.PressButton(button);
        host.StepFrames(3);
    }

    /// <summary>Moves the ring with the d-pad until it is on <paramref name="name"/>.</summary>
    internal static void FocusOn(World world, HeadlessHost host, string name)
    {
        Press(host, GamepadButton.DpadDown);
        for (int i = 0; i < 20 && Nav(world).Focus?.Name != name; i++) Press(host, GamepadButton.DpadDown);
        Assert.Equal(name, Nav(world).Focus?.Name);
        // The focus is always among the top panel's own buttons.
        Assert.Same(UIManager.UIs[UIManager.TopUI].ThisPanel, Nav(world).Focus!.Transform.Parent!.Parent!.GameObject);
    }

    [Fact]
    public void Settings_my_cars_the_leaderboard_and_a_quit_by_gamepad_alone()
    {
        var (world, host, store) = Boot();
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIStart));

        FocusOn(world, host, "SettingBtn");
        Press(host, GamepadButton.South);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UISetting));
        host.StepSeconds(0.6);
        Assert.Equal("Music", Nav(world).Focus?.Name);
        Press(host, GamepadButton.East);
        Assert.False(UIManager.IsUIActiveByTag(UITagType.UISetting));

        FocusOn(world, host, "MyCarsBtn");
        Press(host, GamepadButton.South);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UICarCollection));
        host.StepSeconds(0.5);
        Press(host, GamepadButton.East);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIStart));

        FocusOn(world, host, "RankBtn");
        Press(host, GamepadButton.South);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIRank));
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UINickname));
        host.StepSeconds(0.5);
        host.Type("Pad Player");
        host.Step();
        FocusOn(world, host, "Submit");
        Press(host, GamepadButton.South);
        Assert.Equal("Pad Player", store.GetString("PlayerNickname", ""));
        Assert.Equal(1, store.GetInt("SetedNickname", 0));
        // No rank server in this world: the board says so, and back still leads home.
        Assert.True(UIManager.Get<UIRank>(UITagType.UIRank)!.Problem.ActiveInHierarchy);
        Press(host, GamepadButton.East);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIStart));

        Press(host, GamepadButton.East);
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIQuit));
        host.StepSeconds(0.5);
        FocusOn(world, host, "QuitBtn");
        Press(host, GamepadButton.South);
        Assert.True(world.QuitRequested);
        Assert.Equal(2, store.GetInt("CurrentLevel", 0));
        world.Dispose();
    }

    [Fact]
    public void A_level_played_by_the_south_button_paused_by_east_and_resumed_finishes()
    {
        var (world, host, store) = Boot();
        var run = Game.Core.Run.PlayMgr.Instance!;
        Press(host, GamepadButton.South); // PLAY, the start screen's own choice
        Assert.True(UIManager.IsUIActiveByTag(UITagType.UIPlay));
        host.StepSeconds(0.5);
        var plan = Game.Core.Autoplay.ScriptedRun.PlanSteps(Game.Core.Tables.LevelFiles.Load(2), Game.Core.Tables.LevelsMgr.Instance.GetLvCarInfo(2));

        // The tap is the south button wherever the pointer is; the run counts the plan from its start tap.
        host.MovePointer(new System.Numerics.Vector2(60, 60));
        host.PressButton(GamepadButton.South);
        host.Step();
        Assert.Equal(Game.Core.Common.GameState.Playing, run.GameState);
        int start = run.TapSteps[^1];
        bool paused = false;
        for (int i = 1; i < plan.Count; i++)
        {
            Assert.True(host.StepUntil(() => run.StepsSinceSetUp >= start + plan[i] - plan[0]));
            if (!paused && i == plan.Count - 1)
            {
                paused = true;
                Press(host, GamepadButton.East);
                Assert.True(run.Paused);
                Assert.True(UIManager.IsUIActiveByTag(UITagType.UIPause));
                int at = run.StepsSinceSetUp;
                host.StepSeconds(1);
                Assert.Equal(at, run.StepsSinceSetUp);
                Press(host, GamepadButton.South); // RESUME, the panel's own choice: the press is no tap
                Assert.False(run.Paused);
                Assert.False(UIManager.IsUIActiveByTag(UITagType.UIPause));
                Assert.Equal(i, run.TapSteps.Count);
                Assert.True(host.StepUntil(() => run.StepsSinceSetUp >= start + plan[i] - plan[0]));
            }
            host.PressButton(GamepadButton.South);
            host.Step();
        }
        Assert.Equal(plan.Count, run.TapSteps.Count);
        Assert.True(host.StepUntil(() => UIManager.IsUIActiveByTag(UITagType.UIFinishTop), 60 * 120));
        Assert.Equal(Game.Core.Common.GameState.Finished, run.GameState);
        Assert.Equal(3, store.GetInt("CurrentLevel", 0));
        world.Dispose();
    }
}
