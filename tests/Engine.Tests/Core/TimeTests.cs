/*
 * Checks how frame times turn into physics steps of 0.02 and into game time. Each test feeds
 * chosen frame lengths to a headless world and reads the clock's step count and fraction, in most
 * cases beside a StepCounter that counts the steps really run. Time left over after a step carries
 * into the next frame, so the expected numbers follow from running sums.
 */
namespace Engine.Tests.Core;

public class TimeTests
{
    private sealed class StepCounter : Component
    {
        public int Steps;
        public float SeenDelta;
        protected override void OnFixedStep()
        {
            Steps++;
            // Read inside the step, where the delta must be the length of a step and not that of
            // the frame.
            SeenDelta = World.Time.DeltaTime;
        }
    }

    [Theory]
    [InlineData(new[] { 1 / 60.0 }, 60, 50)]      // the 60 fps cap: 50 steps per second
    [InlineData(new[] { 0.02 }, 10, 10)]          // one step per frame
    [InlineData(new[] { 0.01 }, 7, 3)]            // a step every second frame
    [InlineData(new[] { 0.05 }, 4, 10)]           // 2.5 steps a frame: 2, 3, 2, 3
    [InlineData(new[] { 1.0 }, 1, 16)]            // a stall is cut to a third of a second
    [InlineData(new[] { 0.019, 0.002, 0.019 }, 1, 2)] // leftovers carry over between frames
    public void Physics_step_count_follows_the_frame_times(double[] frameTimes, int repeats, int expectedSteps)
    {
        var (world, host, _) = TestWorld.Create();
        var counter = world.CreateObject("c").AddComponent<StepCounter>();
        for (int r = 0; r < repeats; r++)
            foreach (var dt in frameTimes) host.Step(dt);
        // The last case sums to 0.019 (no step), 0.021 (one step, 0.001 left) and 0.020 (a second
        // one). In the stall, a third of a second holds 16 whole steps.
        Assert.Equal(expectedSteps, counter.Steps);
        Assert.Equal(expectedSteps, world.Time.FixedStepCount);
        Assert.Equal(0.02f, counter.SeenDelta);
    }

    [Fact]
    public void Time_scale_slows_game_time_and_not_unscaled_time()
    {
        var (world, host, _) = TestWorld.Create();
        var counter = world.CreateObject("c").AddComponent<StepCounter>();
        world.Time.TimeScale = 0.5f;
        // One second of real time at half speed is 0.5 of game time, and 0.5 / 0.02 gives 25
        // steps.
        host.StepFrames(60, 1 / 60.0);
        Assert.Equal(0.5, world.Time.Now, 4);
        Assert.Equal(1.0, world.Time.UnscaledNow, 4);
        Assert.Equal(25, counter.Steps);
        world.Time.TimeScale = 0;
        host.StepFrames(60);
        Assert.Equal(25, counter.Steps);
        Assert.Equal(0f, world.Time.DeltaTime);
        Assert.Throws<ArgumentOutOfRangeException>(() => world.Time.TimeScale = -1);
    }

    [Theory]
    [InlineData(new[] { 0.015 }, 0, 0.75f)]
    [InlineData(new[] { 0.02 }, 1, 0f)]
    [InlineData(new[] { 0.015, 0.015 }, 1, 0.5f)]
    [InlineData(new[] { 0.045 }, 2, 0.25f)]
    public void Step_fraction_is_the_game_time_past_the_last_step(double[] frameTimes, int expectedSteps, float expectedFraction)
    {
        var (world, host, _) = TestWorld.Create();
        foreach (var dt in frameTimes) host.Step(dt);
        Assert.Equal(expectedSteps, world.Time.FixedStepCount);
        // For 0.045, two steps use up 0.04 and the 0.005 left is a quarter of a step.
        Assert.Equal(expectedFraction, world.Time.StepFraction, 4);
    }

    [Fact]
    public void Resetting_the_step_phase_puts_the_next_step_a_whole_step_away()
    {
        var (world, host, _) = TestWorld.Create();
        var counter = world.CreateObject("c").AddComponent<StepCounter>();
        host.Step(0.015);
        // Drops the 0.015 gathered so far. Otherwise the next 0.015 would reach 0.03 and bring a
        // step; now it takes 0.005 more.
        world.Time.ResetStepPhase();
        Assert.Equal(0f, world.Time.StepFraction);
        host.Step(0.015);
        Assert.Equal(0, counter.Steps);
        host.Step(0.005);
        Assert.Equal(1, counter.Steps);
    }

    [Fact]
    public void Held_steps_stand_still_on_their_boundary_until_every_holder_lets_go()
    {
        var (world, host, _) = TestWorld.Create();
        var counter = world.CreateObject("c").AddComponent<StepCounter>();
        var run = new object();
        var viewer = new object();
        host.Step(0.015);
        world.Time.HoldSteps(run);
        // Held twice by the same object but released once below: a holder counts once, however
        // often it asks.
        world.Time.HoldSteps(run);
        world.Time.HoldSteps(viewer);
        // Frames of any length go by, the game clock with them; no step is taken or owed.
        foreach (var dt in new[] { 0.02, 1.0, 0.001, 0.3 }) host.Step(dt);
        Assert.Equal(0, counter.Steps);
        Assert.Equal(0.75f, world.Time.StepFraction, 4);
        // The frames add up to about 0.67, the one of 1.0 being cut to a third of a second.
        Assert.True(world.Time.Now > 0.6);
        world.Time.ReleaseSteps(run);
        // The viewer still holds, so one release is not enough to bring a step.
        host.Step(0.02);
        Assert.Equal(0, counter.Steps);
        world.Time.ReleaseSteps(viewer);
        Assert.False(world.Time.StepsHeld);
        // It goes on from where it stood: the quarter step left, then whole steps.
        host.Step(0.005);
        Assert.Equal(1, counter.Steps);
        host.Step(0.02);
        Assert.Equal(2, counter.Steps);
    }
}
