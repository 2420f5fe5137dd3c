/*
 * Tests the run controller, PlayMgr, from set-up to the end of a run: the start lock, stored level
 * progress, fuel bonuses, coin banking and the panels shown at the end. Most tests use RunWorld,
 * which sets a level up, unlocks it and then drives it with taps or a level's plan; the first
 * loads the main scene itself to see it still locked. Results are read from PlayMgr, from the
 * stored preferences and from the recorders attached to the test world. Level 900 is a made-up
 * straight that UseStraight registers, and this has to happen before the level is set up.
 */
using Engine;
using Game.App;
using Game.Core.Cars;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Core.Track;
using Game.Shell;

namespace Game.Tests.Run;

/// <summary>The run controller's set-up, start check, counters and endings.</summary>
public class RunControllerTests
{
    [Fact]
    public void The_main_scene_sets_up_the_stored_level_locked_and_without_an_error()
    {
        using var sim = TestWorld.New().WithShippedResources().Start();
        var (world, log, host) = (sim.World, sim.Log, sim.Host);
        // The stored level has to be in place before the scene loads, since loading is what sets
        // the level up.
        sim.Prefs.CurrentLevel = 33;
        GameScenes.Register(world);
        world.Scenes.Load(GameScenes.MainScene);
        host.StepFrames(5);

        Assert.Equal(33, PlayMgr.Instance!.PlayingLv);
        Assert.Equal(GameState.WaitingToStart, PlayMgr.Instance.GameState);
        Assert.True(PlayMgr.Instance.LockGame);
        Assert.True(SceneMgr.Instance!.PathLength > 0);
        // The scene comes up locked, so this tap must leave the run waiting.
        host.Tap();
        host.StepFrames(3);
        Assert.Equal(GameState.WaitingToStart, PlayMgr.Instance.GameState);
        Assert.DoesNotContain(log.Entries, e => e.Level == Engine.LogLevel.Error && !e.Line.Contains("not inited", StringComparison.Ordinal));
    }

    [Fact]
    public void Finishing_level_149_wraps_the_stored_level_to_127_while_the_shown_level_grows()
    {
        using var run = new RunWorld();
        var prefs = PlayerPrefsManager.Instance();
        prefs.CurrentLevel = 149;
        prefs.CurrentShowLevel = 300;
        run.SetUp(149);

        // Called straight after set-up, with no run played: the stored progress moves on without a
        // finish line or a rush.
        run.Play.OnFinished();

        Assert.Equal(127, prefs.CurrentLevel);
        Assert.Equal(301, prefs.CurrentShowLevel);
    }

    [Fact]
    public void A_retry_keeps_the_shown_level_and_finishing_an_older_level_does_not_advance()
    {
        using var run = new RunWorld();
        var prefs = PlayerPrefsManager.Instance();
        prefs.CurrentLevel = 5;
        prefs.CurrentShowLevel = 9;
        run.SetUp(5);
        Assert.Equal(9, run.Play.ShowingLv);
        run.Play.OnFinished();
        Assert.Equal((6, 10), (prefs.CurrentLevel, prefs.CurrentShowLevel));

        // Level 5 now lies behind the stored level 6. It still shows as 9 although the stored
        // shown level is 10, and finishing it changes neither stored value.
        run.SetUp(5);
        Assert.Equal(9, run.Play.ShowingLv);
        run.Play.OnFinished();
        Assert.Equal((6, 10), (prefs.CurrentLevel, prefs.CurrentShowLevel));
    }

    /// <summary>
    /// The bonus is a share of the fuel, and the fraction is dropped: 7 with 0.15 gives 8.05, so 8,
    /// and 10 with 0.07 gives 10.7, so 10. Small amounts can therefore gain nothing.
    /// </summary>
    [Theory]
    [InlineData(10, 0.07f, 10)]
    [InlineData(100, 0.07f, 107)]
    [InlineData(0, 0.17f, 0)]
    [InlineData(7, 0.15f, 8)]
    public void The_fuel_bonus_is_computed_in_single_precision_and_truncated(int oil, float bonus, int expected) =>
        Assert.Equal(expected, PlayMgr.FuelAfterBonus(oil, bonus));

    [Fact]
    public void A_combo_rating_counts_only_while_playing_and_half_a_unit_is_unbelievable()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 2);
        run.SetUp(900);
        for (int i = 0; i < 100; i++) run.Play.OnTouchedOil();

        // The run is still waiting to start, so this rating must leave the 100 fuel as it is.
        run.Play.ShowNearRate(0.5f);
        Assert.Equal(100, run.Play.TouchedOilCount);

        run.Tap();
        Assert.Equal(GameState.Playing, run.Play.GameState);
        run.Play.ShowNearRate(0.5f);
        run.Play.ShowNearRate(1.0f);

        Assert.Equal((1, 1), (run.Play.TriggeredUnbelievable, run.Play.TriggeredPerfectCount));
        // Recorded as rate, combos, bonus: 0.5 gets rate 1 with 0.15, and 1.0 gets rate 0 with
        // 0.05.
        Assert.Equal([(1, 0, 0.15f), (0, 0, 0.05f)], run.Record.Rates);
        // Bonuses compound on the truncated result: 100 becomes 115, then 5 percent of 115 is
        // 5.75, which leaves 120.
        Assert.Equal(PlayMgr.FuelAfterBonus(PlayMgr.FuelAfterBonus(100, 0.15f), 0.05f), run.Play.TouchedOilCount);

        run.Play.CrossFinish(run.Move, [run.Move.Transform.Position + new System.Numerics.Vector3(0, 0, 50)], 100f);
        Assert.Equal(GameState.TriggerEnd, run.Play.GameState);
        int before = run.Play.TouchedOilCount;
        // 0.49 would rate even closer than 0.5, but the run has passed the finish and is no longer
        // playing, so the fuel must not change.
        run.Play.ShowNearRate(0.49f);
        Assert.Equal(before, run.Play.TouchedOilCount);
    }

    [Fact]
    public void The_start_waits_for_the_unlock_and_a_hidden_guide_and_never_divides_the_car()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 3);
        // Init is called directly because RunWorld.SetUp would also clear the lock that this test
        // needs.
        run.Play.Init(900);

        run.Tap();
        Assert.Equal(GameState.WaitingToStart, run.Play.GameState);

        run.Play.LockGame = false;
        run.Record.GuideShown = true;
        run.Tap();
        Assert.Equal(GameState.WaitingToStart, run.Play.GameState);

        run.Record.GuideShown = false;
        run.Tap();
        Assert.Equal(GameState.Playing, run.Play.GameState);
        // The tap that starts the run must not also divide the car; the next tap does.
        Assert.Equal(CarState.Merged, run.Cars.CarState);
        run.Tap();
        Assert.Equal(CarState.Dividing, run.Cars.CarState);
    }

    [Fact]
    public void A_run_without_new_cars_ends_on_completed_and_one_with_new_cars_hands_them_to_the_showroom()
    {
        using var run = new RunWorld();
        // The car starts at level 2, so a stored best of 10 leaves nothing new to discover.
        PlayerPrefsManager.Instance().MergeOutMaxCarLv = 10;
        run.UseStraight(900, 2);
        run.SetUp(900);
        run.Tap();
        run.RunToEnd();
        run.Host.StepSeconds(2.1);
        Assert.Equal([Game.UI.UITagType.UIFinishTop, Game.UI.UITagType.UICompleted], run.Record.Shown);
        // Single also checks that the showroom was told exactly once, with an empty list rather
        // than no call.
        Assert.Equal([], run.Showroom.Discovered.Single());

        run.Record.Shown.Clear();
        PlayerPrefsManager.Instance().MergeOutMaxCarLv = 2;
        run.PlayByPlan(1);
        run.Host.StepSeconds(2.1);
        Assert.Equal([Game.UI.UITagType.UIFinishTop, Game.UI.UITagType.UICarDiscovered], run.Record.Shown);
        // With a stored best of 2, both new levels are handed over in order, not just the highest,
        // and the stored best rises to 4.
        Assert.Equal([3, 4], run.Showroom.Discovered[^1]);
        Assert.Equal(4, PlayerPrefsManager.Instance().MergeOutMaxCarLv);
    }

    /// <summary>Coins owned before, and whether the run finishes (level 1 by its plan) or fails (a level-1 car into a centre obstacle).</summary>
    [Theory]
    [InlineData(0, true)]
    [InlineData(40, true)]
    [InlineData(40, false)]
    public void Coins_collected_are_banked_when_the_run_finishes_and_only_then(int before, bool finish)
    {
        using var run = new RunWorld();
        var prefs = PlayerPrefsManager.Instance();
        prefs.PlayerCoin = before;
        if (finish)
        {
            run.PlayByPlan(1);
        }
        else
        {
            // No tap follows the start, so the car stays merged in the centre and meets the
            // obstacle there.
            run.UseStraight(900, 1, ("car_single", 5), ("ob_single", 0));
            run.SetUp(900);
            run.Tap();
            run.RunToEnd();
        }

        Assert.Equal(finish ? GameState.Finished : GameState.Failed, run.Play.GameState);
        int banked = finish ? run.Play.TouchedCoinCount : 0;
        if (finish) Assert.True(banked > 0, "level 1 by its plan collects coins");
        Assert.Equal(before + banked, prefs.PlayerCoin);
        // Reading the store as well shows that the coins were written through and not just held by
        // the preferences object.
        Assert.Equal(before + banked, run.Store.GetInt("PlayerCoin"));

        // A second finished run adds its own coins on top.
        if (!finish) return;
        run.PlayByPlan(1);
        Assert.Equal(before + banked + run.Play.TouchedCoinCount, prefs.PlayerCoin);
    }
}
