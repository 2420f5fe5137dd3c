using Engine;
using Game.Analytics;
using Game.Core.Autoplay;
using Game.Core.Common;
using Game.Core.GameStruct;
using Game.Shell;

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

    /// <summary>Bytes allocated in each frame, with the run's state after it, until <paramref name="done"/>.</summary>
    private static List<(int Frame, long Bytes, GameState State)> Measure(RunWorld run, Func<bool> done)
    {
        var frames = new List<(int, long, GameState)>(8192);
        for (int i = 0; i < 60 * 300 && !done(); i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            run.Host.Step();
            frames.Add((run.World.Time.FrameCount, GC.GetAllocatedBytesForCurrentThread() - before, run.Play.GameState));
        }
        return frames;
    }

    private static ScriptedRun PlayLevel1(RunWorld run) =>
        ScriptedRun.Start(run.World, new ScriptedRunSetup { Level = 1, Seed = 11, PlanTaps = true });

    private static void EndScript(RunWorld run, ScriptedRun script)
    {
        run.Host.StepUntil(() => script.Ended, 60 * 300);
        run.World.Destroy(script.GameObject);
        run.Host.Step();
    }

    [Fact]
    public void The_login_report_the_minute_event_and_the_frames_that_end_a_run_allocate_nothing()
    {
        // As above, a round may meet a method recompiled on a busy machine: up to five, and a fault shows in each.
        var rounds = new List<string>();
        for (int round = 0; round < 5; round++)
        {
            // The game's own store and log sink (the memory store boxes what it keeps, a captured log grows its list).
            var folder = DataFolder.CreateTemporary("run-alloc");
            try
            {
                using var store = new SqliteKeyValueStore(Path.Combine(folder.Root, "prefs.db"), new Logger());
                using var run = new RunWorld(11, store: store);
                run.World.Log.Sink = new ConsoleFileLogSink(new MemoryStream(1 << 22), console: false);
                var hub = GameEventMgr.Instance;
                var fault = new List<string>();

                // The login report goes out five seconds (real time) after start, in the first play.
                bool armed = hub.EnableLogLoginEvent;
                var script = PlayLevel1(run);
                var toLogin = Measure(run, () => !hub.EnableLogLoginEvent || script.Ended);
                if (!armed || hub.EnableLogLoginEvent) fault.Add("no login report in the first play");
                else if (toLogin[^1].Bytes != 0) fault.Add($"login frame {toLogin[^1].Frame}: {toLogin[^1].Bytes} B");
                EndScript(run, script);

                // The second play: the frame that crosses the finish line (the rush's path laid out),
                // the rush, and the frame that stores the results.
                script = PlayLevel1(run);
                var second = Measure(run, () => script.Ended);
                int crossed = second.FindIndex(f => f.State is GameState.TriggerEnd or GameState.Finished);
                if (crossed < 0 || second[^1].State != GameState.Finished) fault.Add($"second play ended {second[^1].State}");
                foreach (var (frame, bytes, state) in second.Skip(Math.Max(crossed, 0)))
                    if (bytes != 0) fault.Add($"{state} frame {frame}: {bytes} B");
                EndScript(run, script);

                // A whole minute of play: its event goes out in the next frame.
                int minutes = AppInit.RecordedMinutes;
                AppInit.Instance!.GamePassedTime = 59.99f;
                var minute = Measure(run, () => AppInit.RecordedMinutes != minutes);
                if (AppInit.RecordedMinutes != minutes + 1) fault.Add("no minute event");
                else if (minute[^1].Bytes != 0) fault.Add($"minute frame: {minute[^1].Bytes} B");

                if (fault.Count == 0) return;
                rounds.Add(string.Join(", ", fault.Take(12)));
            }
            finally
            {
                Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                try { Directory.Delete(folder.Root, recursive: true); } catch (IOException) { }
            }
        }
        Assert.Fail("per round: " + string.Join(" | ", rounds));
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
