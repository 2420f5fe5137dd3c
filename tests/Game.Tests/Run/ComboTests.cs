/*
 * Checks how passes close to other cars are counted and rated, by running a headless world and
 * reading the combo listener and the run's record. Some tests start a run on an empty road and
 * call the listener's enter, collide and exit methods by hand, in that order, then step the run
 * before asserting. The others put a waiting car on the road and measure the distance from its
 * zone, either to a probe box or to the driven car itself.
 */
using System.Numerics;
using Engine;
using Game.Core.Cars;
using Game.Core.Common;
using Game.Core.Run;

namespace Game.Tests.Run;

/// <summary>Combo zones, the pass evaluation and its cool-down.</summary>
public class ComboTests
{
    /// <summary>A run under way on an empty straight, half a second in.</summary>
    private static RunWorld DrivingOnEmptyStraight(out ComboListener combo)
    {
        var run = new RunWorld();
        run.UseStraight(900, 2);
        run.SetUp(900);
        run.Tap();
        // Read once the run is set up, because the listener is reached through a static instance;
        // the caller owns the returned run and disposes it.
        combo = ComboListener.Instance!;
        run.RunSteps(25);
        return run;
    }

    [Fact]
    public void A_clean_pass_counts_once_and_a_collision_inside_the_zone_spoils_it()
    {
        using var run = DrivingOnEmptyStraight(out var combo);

        combo.OnEnterTrigger();
        combo.OnExitTrigger();
        run.RunSteps(1);
        Assert.Equal(1, combo.Combos);
        Assert.Single(run.Record.Rates);

        // A longer gap than the 10 steps of the cool-down test, so that the collision, not the
        // cool-down, decides this second pass.
        run.RunSteps(25);
        combo.OnEnterTrigger();
        combo.OnEnterCollide(false);
        combo.OnExitTrigger();
        run.RunSteps(1);
        Assert.Equal(0, combo.Combos);
        Assert.Single(run.Record.Rates);
        // The best count outlives the reset of the current one.
        Assert.Equal(1, combo.MaxCombos);
    }

    [Fact]
    public void A_second_pass_within_the_cool_down_is_discarded_and_restarts_it()
    {
        using var run = DrivingOnEmptyStraight(out var combo);
        combo.OnEnterTrigger();
        combo.OnExitTrigger();
        run.RunSteps(1);
        run.RunSteps(10);
        combo.OnEnterTrigger();
        combo.OnExitTrigger();
        run.RunSteps(1);
        Assert.Equal(1, combo.Combos);
        // A full value shows the restart: otherwise the 11 steps run since the first pass was
        // evaluated would show in it.
        Assert.Equal(ComboListener.CoolDownSteps, combo.FrameSpace);
    }

    [Fact]
    public void An_absorbed_car_keeps_the_combo_count_but_the_pass_does_not_count()
    {
        using var run = DrivingOnEmptyStraight(out var combo);
        combo.OnEnterTrigger();
        combo.OnExitTrigger();
        run.RunSteps(25);
        combo.OnEnterTrigger();
        // True marks the car as absorbed: the count stays at 1, where false in the first test
        // drops it to 0.
        combo.OnEnterCollide(true);
        combo.OnExitTrigger();
        run.RunSteps(1);
        Assert.Equal(1, combo.Combos);
        Assert.Single(run.Record.Rates);
    }

    /// <summary>
    /// The two gaps straddle the limit: at 2.70 the probe's centre is 4.45 behind the car, at 2.75
    /// it is 4.50.
    /// </summary>
    [Theory]
    [InlineData(2.70f, ComboTrigger.Close)]
    [InlineData(2.75f, ComboTrigger.Far)]
    public void A_player_collider_within_2_717_of_the_waiting_car_is_a_close_pass(float gap, float figure)
    {
        using var run = new RunWorld();
        run.UseStraight(900, 2, ("car_single", 5));
        run.SetUp(900);
        var waiting = run.Scene.Content!.GetComponentInChildren<WaitingCar>()!;
        var zone = waiting.GetComponent<ComboTrigger>()!;
        Assert.Equal(2.717f, zone.TriggerDistance, 3);

        var probe = run.World.CreateObject("Probe");
        var box = probe.AddComponent<BoxCollider>();
        box.Size = new Vector3(1.8f, 1.2f, 3.5f);
        // The probe's front face (1.75 ahead of its centre) stands gap units behind the car's origin.
        probe.Transform.Position = waiting.Transform.Position - new Vector3(0, 0, gap + 1.75f);
        Assert.Equal(figure, zone.GetCrossDistance(box));
    }

    [Fact]
    public void Driving_into_a_zone_and_dividing_past_the_car_rates_an_unbelievable_pass()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 3, ("car_single", 2));
        run.SetUp(900);
        // This fuel is the 50 that the last assertion applies the bonus to, so the two numbers
        // must change together.
        for (int i = 0; i < 50; i++) run.Play.OnTouchedOil();
        var combo = ComboListener.Instance!;
        var zone = run.Scene.Content!.GetComponentInChildren<ComboTrigger>()!;
        // This tap starts the run; the next one divides the car.
        run.Tap();
        // Divide at the last moment: the front within 2.717 of the waiting car, just short of touching it.
        Assert.True(run.Host.StepUntil(() => zone.GetCrossDistance(run.Cars.MainBoxCollide!) == ComboTrigger.Close, 600));
        run.Tap();
        run.Host.StepSeconds(1);

        var rate = Assert.Single(run.Record.Rates);
        Assert.Equal(1, rate.Rate);
        // The side car then meets the waiting car before it is out far enough to absorb it, which resets the count.
        Assert.Equal(1, combo.MaxCombos);
        Assert.Equal(PlayMgr.FuelAfterBonus(50, 0.15f + 0.02f), run.Play.TouchedOilCount);
    }
}
