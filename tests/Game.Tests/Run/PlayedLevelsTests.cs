using Game.Core.Autoplay;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Core.Tables;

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

/// <summary>The scripted player's report: a function of the level, the seed and the tap steps alone.</summary>
public class ScriptedRunTests
{
    /// <summary>Plays level <paramref name="lv"/> in a new world, frames of <paramref name="frameTime"/> seconds (the 60 a second cap when null).</summary>
    internal static ScriptedRunReport Play(int lv, int seed, bool plan = true, IReadOnlyList<double>? taps = null, Func<double>? frameTime = null)
    {
        using var run = new RunWorld(seed);
        return PlayIn(run, lv, seed, plan, taps, frameTime);
    }

    private static ScriptedRunReport PlayIn(RunWorld run, int lv, int seed, bool plan = true, IReadOnlyList<double>? taps = null, Func<double>? frameTime = null)
    {
        var script = ScriptedRun.Start(run.World, new ScriptedRunSetup
        {
            Level = lv,
            Seed = seed,
            PlanTaps = plan,
            TapSteps = [.. (taps ?? []).Select(RunSteps.Of)],
        });
        for (int i = 0; i < 60 * 300 && !script.Ended; i++) run.Host.Step(frameTime?.Invoke());
        var report = script.Report();
        run.World.Destroy(script.GameObject);
        run.Host.Step();
        return report;
    }

    /// <summary>
    /// Every shipped level is won with three stars by its plan, and its rush lights at least the
    /// first distance cube (the table is split over <see cref="ShippedLevelRuns"/>).
    /// </summary>
    internal static void WonByPlan(int lv)
    {
        var r = Play(lv, 11);
        Assert.Equal(("Finished", 3), (r.state, r.stars));
        Assert.Equal(r.finalCarLv, r.maxCarLv);
        Assert.True(r.rushDistance >= Game.Shell.PlayedCheck.FirstCubeDistance, $"Lv{lv}: the rush ends at {r.rushDistance} m with {r.fuel} fuel");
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

    /// <summary>
    /// Levels that played differently after another one, while a world's simulation lived on from
    /// level to level: played second (after the level named), each is the same run as in a new world.
    /// </summary>
    [Theory]
    [InlineData(91, 90)]
    [InlineData(110, 109)]
    [InlineData(113, 149)]
    [InlineData(47, 1)]
    public void A_level_played_after_another_in_one_world_is_the_same_run_as_in_a_new_world(int lv, int before)
    {
        var fresh = Play(lv, 11);
        using var run = new RunWorld(11);
        PlayIn(run, before, 11);
        var second = PlayIn(run, lv, 11);
        Assert.Equal(fresh, second);
        Assert.Equal(("Finished", 3), (fresh.state, fresh.stars));
    }

    public static TheoryData<string> FrameTimes => new() { "1/30", "1/50", "1/120", "1/144", "0.005-0.05" };

    /// <summary>The frame times of a window at other rates, or of an uneven machine: the run counts in steps and plays the same.</summary>
    [Theory]
    [MemberData(nameof(FrameTimes))]
    public void A_level_plays_the_same_at_any_frame_time(string frames)
    {
        var atSixty = Play(124, 3);
        Func<double> next = frames switch
        {
            "1/30" => () => 1 / 30.0,
            "1/50" => () => 1 / 50.0,
            "1/120" => () => 1 / 120.0,
            "1/144" => () => 1 / 144.0,
            _ => new Game.Shell.ScriptedFrames((0.005, 0.05), 3).Next,
        };
        Assert.Equal(atSixty, Play(124, 3, frameTime: next));
        Assert.Equal(("Finished", 3), (atSixty.state, atSixty.stars));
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
    public void Level_one_by_a_known_script_collects_64_coins_reaches_level_4_and_rushes_as_the_rules_say()
    {
        var r = Play(1, 7, plan: false, taps: [0, 5.7, 21.34]);
        Assert.Equal(new ScriptedRunReport(1, "Finished", 64, 64, 4, 4, 2, 4, 3, r.rushDistance, 1594), r);
        Assert.Equal(RushDistance(fuel: 64, carLv: 4), r.rushDistance, 3);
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
    public void Tap_lists_are_read_as_sorted_game_seconds_and_applied_at_the_first_step_at_or_after_them()
    {
        Assert.Equal([0, 1.5, 2.25], ScriptedRun.ParseTaps("1.5, 0,2.25"));
        Assert.Throws<ArgumentException>(() => ScriptedRun.ParseTaps("0,-1"));
        Assert.Throws<ArgumentException>(() => ScriptedRun.ParseTaps("0,x"));
        // Steps fall at 0.02, 0.04, ... s after set-up; a tap a hair after a step waits for the next one.
        Assert.Equal([0, 0, 0, 1, 74, 75], new[] { 0, 0.01, 0.02, 0.0201, 1.5, 1.5001 }.Select(RunSteps.Of));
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
        public void Every_shipped_level_is_won_with_three_stars_and_rushes_past_the_first_cube_by_its_plan(int lv) => ScriptedRunTests.WonByPlan(lv);
    }

    public class Second
    {
        [Theory, MemberData(nameof(Slice), 2, MemberType = typeof(ShippedLevelRuns))]
        public void Every_shipped_level_is_won_with_three_stars_and_rushes_past_the_first_cube_by_its_plan(int lv) => ScriptedRunTests.WonByPlan(lv);
    }

    public class Third
    {
        [Theory, MemberData(nameof(Slice), 3, MemberType = typeof(ShippedLevelRuns))]
        public void Every_shipped_level_is_won_with_three_stars_and_rushes_past_the_first_cube_by_its_plan(int lv) => ScriptedRunTests.WonByPlan(lv);
    }

    public class Fourth
    {
        [Theory, MemberData(nameof(Slice), 0, MemberType = typeof(ShippedLevelRuns))]
        public void Every_shipped_level_is_won_with_three_stars_and_rushes_past_the_first_cube_by_its_plan(int lv) => ScriptedRunTests.WonByPlan(lv);
    }
}
