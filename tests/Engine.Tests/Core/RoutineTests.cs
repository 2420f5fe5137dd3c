/*
 * Steps a headless world frame by frame and checks when a suspended iterator resumes and what ends
 * it. Each test starts iterators on a Probe component, advances the host, then compares the flags,
 * counters or frame numbers that the iterators wrote. StartRoutine runs an iterator up to its
 * first yield at once, so the expected counts include one step made before a frame has passed.
 */
namespace Engine.Tests.Core;

public class RoutineTests
{
    private static (World, HeadlessHost, Probe) Setup()
    {
        var (world, host, _) = TestWorld.Create();
        return (world, host, world.CreateObject("owner").AddComponent<Probe>());
    }

    [Fact]
    public void Under_time_scale_0_real_time_waits_run_and_game_time_waits_do_not()
    {
        var (world, host, owner) = Setup();
        world.Time.TimeScale = 0;
        bool real = false, game = false;
        owner.StartRoutine(Steps(Wait.RealSeconds(0.5f), () => real = true));
        owner.StartRoutine(Steps(Wait.Seconds(0.5f), () => game = true));
        // One second is twice the wait, so only the scale of 0 can hold the game-time routine
        // back.
        host.StepSeconds(1.0);
        Assert.True(real);
        Assert.False(game);
        world.Time.TimeScale = 1;
        host.StepSeconds(0.6);
        Assert.True(game);
    }

    [Fact]
    public void Waits_resume_at_the_expected_frames()
    {
        var (world, host, owner) = Setup();
        var log = new List<int>();
        IEnumerator<object?> Run()
        {
            log.Add(world.Time.FrameCount);      // first step runs at once
            yield return null;
            log.Add(world.Time.FrameCount);      // the coming frame (started between frames)
            yield return Wait.Frames(3);
            log.Add(world.Time.FrameCount);
            yield return Wait.Seconds(0.1f);     // 6 frames of 1/60 s

            log.Add(world.Time.FrameCount);
            bool flag = false;
            // Posted during frame 9; the flag is seen set in frame 10, so this wait costs one
            // frame.
            world.MainThread.Post(() => flag = true);
            yield return Wait.Until(() => flag);
            log.Add(world.Time.FrameCount);
            yield return Nested(log, world);
            log.Add(-1);
        }
        owner.StartRoutine(Run());
        host.StepFrames(20);
        // Frames(3) resumes at 0 + 3 and the 0.1 s wait at 3 + 6 = 9. Nested reaches its first
        // yield still in frame 10, hence 11 and 12, and the outer routine logs -1 only after
        // Nested has ended.
        Assert.Equal([0, 0, 3, 9, 10, 11, 12, -1], log);
    }

    private static IEnumerator<object?> Nested(List<int> log, World world)
    {
        yield return null;
        log.Add(world.Time.FrameCount);
        yield return null;
        log.Add(world.Time.FrameCount);
    }

    [Fact]
    public void Routines_stop_with_their_object_and_on_request()
    {
        var (world, host, owner) = Setup();
        int ticks = 0;
        IEnumerator<object?> Tick()
        {
            while (true)
            {
                ticks++;
                yield return null;
            }
        }
        var r = owner.StartRoutine(Tick());
        host.StepFrames(3);
        // One step on start plus three frames.
        Assert.Equal(4, ticks);
        owner.GameObject.SetActive(false);
        host.StepFrames(3);
        Assert.Equal(4, ticks);
        Assert.True(r.IsDone);

        owner.GameObject.SetActive(true);
        var r2 = owner.StartRoutine(Tick());
        owner.StopAllRoutines();
        host.StepFrames(2);
        // Starting r2 made the fifth tick. A sixth would mean that r came back with its object or
        // that r2 outlived the stop.
        Assert.Equal(5, ticks);
        Assert.True(r2.IsDone);
    }

    [Fact]
    public void A_routine_started_inside_the_frame_pass_does_not_step_twice_that_frame()
    {
        var (world, host, owner) = Setup();
        int steps = 0;
        IEnumerator<object?> Count()
        {
            while (true)
            {
                steps++;
                yield return null;
            }
        }
        // The first step raises steps at once, so the guard lets the hook start only one routine.
        owner.OnHook = (p, hook) => { if (hook == "Frame" && steps == 0) p.StartRoutine(Count()); };
        host.Step();
        Assert.Equal(1, steps);
        host.Step();
        Assert.Equal(2, steps);
    }

    private static IEnumerator<object?> Steps(object? wait, Action then)
    {
        yield return wait;
        then();
    }
}
