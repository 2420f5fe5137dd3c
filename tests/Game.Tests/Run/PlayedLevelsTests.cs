using Game.Core;

namespace Game.Tests.Run;

/// <summary>Real levels played headless by tap scripts.</summary>
public class PlayedLevelsTests
{
    [Fact]
    public void Level_one_is_won_with_three_stars_by_its_plan()
    {
        using var run = new RunWorld();
        run.PlayByPlan(1);

        Assert.Equal(GameState.Finished, run.Play.GameState);
        Assert.Equal(run.Play.FinalCarLv, run.Play.LvMaxCarLv);
        Assert.True(run.Play.TouchedCoinCount > 0, "no coins picked up");
        Assert.Equal(run.Play.TouchedCoinCount, run.Play.TouchedOilCount);
        Assert.Empty(run.RunErrors);
    }
}

/// <summary>The scripted player's report and its reproducibility.</summary>
public class ScriptedRunTests
{
    internal static ScriptedRunReport Play(int lv, int seed, bool plan = true, IReadOnlyList<double>? taps = null)
    {
        using var run = new RunWorld(seed);
        var script = ScriptedRun.Start(run.World, new ScriptedRunSetup { Level = lv, Seed = seed, PlanTaps = plan, Taps = taps ?? [] });
        run.Host.StepUntil(() => script.Ended, 60 * 300);
        return script.Report();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    [InlineData(60)]
    [InlineData(140)]
    public void The_same_level_and_taps_give_the_same_report(int lv)
    {
        var a = Play(lv, 11);
        var b = Play(lv, 11);
        Assert.Equal(a, b);
        Assert.Equal("Finished", a.state);
    }

    /// <summary>Every shipped level is won with three stars by its plan (the table is split over <see cref="ShippedLevelRuns"/>).</summary>
    internal static void WonByPlan(int lv)
    {
        var r = Play(lv, 11);
        Assert.Equal(("Finished", 3), (r.state, r.stars));
        Assert.Equal(r.finalCarLv, r.maxCarLv);
    }

    /// <summary>
    /// Plays <paramref name="lv"/> by its plan in a world that has first played level
    /// <paramref name="before"/> (none when 0), with the start tap <paramref name="startDelayFrames"/> late.
    /// </summary>
    internal static ScriptedRunReport PlayAsMet(int before, int lv, int seed, int startDelayFrames)
    {
        using var run = new RunWorld(seed);
        if (before > 0)
        {
            var first = ScriptedRun.Start(run.World, new ScriptedRunSetup { Level = before, Seed = seed, PlanTaps = true });
            run.Host.StepUntil(() => first.Ended, 60 * 300);
            run.World.Destroy(first.GameObject);
            run.Host.Step();
        }
        run.Host.StepFrames(startDelayFrames);
        var script = ScriptedRun.Start(run.World, new ScriptedRunSetup { Level = lv, Seed = seed, PlanTaps = true });
        run.Host.StepUntil(() => script.Ended, 60 * 300);
        return script.Report();
    }

    /// <summary>
    /// A level is met after other levels and at whatever frame a person taps: the step phase at the
    /// start differs, and chains of knocked cars with it. Each of these lost a star that way once.
    /// </summary>
    [Theory]
    [InlineData(47, 1, 11, 0)]
    [InlineData(69, 68, 11, 0)]
    [InlineData(75, 1, 11, 2)]
    [InlineData(92, 91, 7, 2)]
    [InlineData(100, 99, 11, 0)]
    [InlineData(104, 103, 11, 0)]
    [InlineData(124, 1, 3, 2)]
    [InlineData(135, 134, 11, 0)]
    public void A_shipped_level_is_won_with_three_stars_after_another_level_and_with_a_late_start(int lv, int before, int seed, int startDelayFrames)
    {
        var r = PlayAsMet(before, lv, seed, startDelayFrames);
        Assert.Equal(("Finished", 3, r.finalCarLv), (r.state, r.stars, r.maxCarLv));
    }

    /// <summary>
    /// The rush's distance as its rules give it, worked out here on its own: acceleration for
    /// 0.01 s per fuel unit × (0.05 × car level + 1) (the default remote values), +0.026 a physics
    /// step from 0.4 up to 2.06, then −0.02 a step until the car stops.
    /// </summary>
    private static float RushDistance(int fuel, int carLv)
    {
        float total = 0.01f * fuel * (0.05f * carLv + 1f), time = 0f, speed = 0.4f, distance = 0f;
        bool accelerating = true;
        while (true)
        {
            time += 0.02f;
            if (accelerating && time >= total) accelerating = false;
            if (accelerating)
            {
                if (speed < 2.0600002f) speed += 0.026f;
            }
            else if (speed > 0f)
            {
                speed -= 0.02f;
            }
            if (speed <= 0f) return distance;
            distance += MathF.Min(speed, 5.31f);
        }
    }

    [Fact]
    public void Level_one_by_a_known_script_collects_17_coins_reaches_level_4_and_rushes_as_the_rules_say()
    {
        var r = Play(1, 7, plan: false, taps: [0, 2.55, 5.625]);
        Assert.Equal(new ScriptedRunReport(1, "Finished", 17, 17, 4, 4, 2, 4, 3, r.rushDistance, 588), r);
        Assert.Equal(RushDistance(fuel: 17, carLv: 4), r.rushDistance, 3);
        Assert.Equal(3.8f, RushDistance(fuel: 0, carLv: 1), 3); // the rules' own case: no fuel covers 3.8 units
    }

    [Fact]
    public void A_start_tap_alone_finishes_level_one_with_one_star()
    {
        var r = Play(1, 3, plan: false, taps: [0]);
        Assert.Equal(("Finished", 2, 2, 1), (r.state, r.maxCarLv, r.carLvAtFinish, r.stars));
        Assert.Equal(r.coins, r.fuel);
    }

    [Fact]
    public void Tap_lists_are_read_as_sorted_game_seconds()
    {
        Assert.Equal([0, 1.5, 2.25], ScriptedRun.ParseTaps("1.5, 0,2.25"));
        Assert.Throws<ArgumentException>(() => ScriptedRun.ParseTaps("0,-1"));
        Assert.Throws<ArgumentException>(() => ScriptedRun.ParseTaps("0,x"));
    }
}

/// <summary>
/// Every shipped level played by its plan, one case per level. The table is dealt over four classes
/// because test classes are what run side by side.
/// </summary>
public static class ShippedLevelRuns
{
    public const int Slices = 4;

    public static TheoryData<int> Slice(int slice) => new(Enumerable.Range(1, LevelFiles.LevelCount).Where(lv => lv % Slices == slice));

    public class First
    {
        [Theory, MemberData(nameof(Slice), 1, MemberType = typeof(ShippedLevelRuns))]
        public void Every_shipped_level_is_won_with_three_stars_by_its_plan(int lv) => ScriptedRunTests.WonByPlan(lv);
    }

    public class Second
    {
        [Theory, MemberData(nameof(Slice), 2, MemberType = typeof(ShippedLevelRuns))]
        public void Every_shipped_level_is_won_with_three_stars_by_its_plan(int lv) => ScriptedRunTests.WonByPlan(lv);
    }

    public class Third
    {
        [Theory, MemberData(nameof(Slice), 3, MemberType = typeof(ShippedLevelRuns))]
        public void Every_shipped_level_is_won_with_three_stars_by_its_plan(int lv) => ScriptedRunTests.WonByPlan(lv);
    }

    public class Fourth
    {
        [Theory, MemberData(nameof(Slice), 0, MemberType = typeof(ShippedLevelRuns))]
        public void Every_shipped_level_is_won_with_three_stars_by_its_plan(int lv) => ScriptedRunTests.WonByPlan(lv);
    }
}
