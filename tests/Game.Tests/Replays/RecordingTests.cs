using Game.Tests.Run;
using Game.Core.Checking;
using Game.Core.Autoplay;
using Game.Core.Tables;
using Game.Core.Common;
using Game.Core.Run;
using Game.Core.Replays;

namespace Game.Tests.Replays;

/// <summary>What a run records for its replay, as it plays.</summary>
public class RecordingTests
{
    [Fact]
    public void Two_taps_before_a_step_take_two_steps_so_the_taps_stay_distinct()
    {
        using var run = new RunWorld(3);
        run.SetUp(1);
        int at = run.Play.StepsSinceSetUp;
        // Two frames between two steps, a tap in each (a fast window).
        run.Play.Tap();
        run.Play.Tap();

        Assert.Equal([at, at + 1], run.Play.TapSteps);
    }

    [Fact]
    public void A_run_takes_a_checkpoint_every_50_steps_and_one_at_its_end_when_it_falls_on_one()
    {
        using var run = new RunWorld(3);
        var script = ScriptedRun.Start(run.World, new ScriptedRunSetup { Level = 1, Seed = 3, PlanTaps = true });
        run.Host.StepUntil(() => script.Ended, 60 * 300);

        Assert.Equal(run.Play.EndSteps / Replay.HashEvery, run.Play.Trace.Count);
        Assert.NotEqual(run.Play.Trace.PosesAt(0), run.Play.Trace.PosesAt(run.Play.Trace.Count - 1));
    }
}
