using Game.Core;

namespace Game.Tests.Run;

/// <summary>
/// A run in progress allocates (next to) nothing in a frame: physics steps, the per-frame hooks, the
/// side cars' motions, cars changing level (spare models), effects and sounds. Allocation is counted
/// on the main thread, frame by frame, from the first frame the car drives to the finish line.
/// </summary>
public class RunAllocationTests
{
    /// <summary>Bytes allocated in each frame of one play of <paramref name="lv"/> by its plan, while the car drives the track.</summary>
    private static List<(int Frame, long Bytes)> AllocatingFrames(RunWorld run, int lv, out int frames)
    {
        var script = ScriptedRun.Start(run.World, new ScriptedRunSetup { Level = lv, Seed = 11, PlanTaps = true });
        // The start tap, then the frame the drive begins (the path is laid out then).
        run.Host.StepUntil(() => run.Play.GameState == GameState.Playing, 600);
        run.Host.Step();
        var found = new List<(int, long)>(4096);
        frames = 0;
        for (int i = 0; i < 60 * 300 && run.Play.GameState == GameState.Playing; i++)
        {
            frames++;
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // The frame that crosses the finish lays out the rush and ends the drive.
            if (bytes > 0 && run.Play.GameState == GameState.Playing) found.Add((run.World.Time.FrameCount, bytes));
        }
        Assert.NotEqual(GameState.Playing, run.Play.GameState);
        run.Host.StepUntil(() => script.Ended, 60 * 300);
        run.World.Destroy(script.GameObject);
        run.Host.Step();
        return found;
    }

    /// <summary>
    /// What still allocates is the physics library's own bookkeeping when a contact starts or a box
    /// is switched on or off (tens to hundreds of bytes, in a frame with such an event). A car model
    /// copied from its template costs 20 to 200 KB, and a per-frame cost would show in most frames.
    /// </summary>
    private const long PhysicsBookkeeping = 2048;

    [Theory]
    [InlineData(1)]
    [InlineData(12)]
    public void Driving_a_level_allocates_nothing_beyond_the_physics_bookkeeping_of_its_events(int lv)
    {
        // Each round is a fresh world whose first play runs the first-call work (the runtime compiling,
        // buffers growing to size) and whose second is measured, both well within the first minute
        // of play (the minute's analytics event is not the run's). A hot method being recompiled
        // on a busy machine may still allocate on the thread once: up to five rounds, and a fault
        // shows in every round.
        var rounds = new List<List<(int Frame, long Bytes)>>();
        for (int round = 0; round < 5; round++)
        {
            using var run = new RunWorld(11);
            AllocatingFrames(run, lv, out _);
            var found = AllocatingFrames(run, lv, out int frames);
            if (found.All(f => f.Bytes <= PhysicsBookkeeping) && found.Count * 50 <= frames) return;
            rounds.Add(found);
        }
        Assert.Fail("frames that allocated (frame: bytes), per round: " +
            string.Join(" | ", rounds.Select(r => string.Join(", ", r.Take(20).Select(f => $"{f.Frame}: {f.Bytes}")))));
    }
}
