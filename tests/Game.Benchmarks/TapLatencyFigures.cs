using System.Globalization;
using System.Numerics;
using Engine;
using Game.Core.Autoplay;
using Game.Core.Cars;
using Game.Core.Checking;
using Game.Core.GameStruct;
using Game.Core.Run;
using Game.Core.Tables;

namespace Game.Benchmarks;

/// <summary>
/// Tap to screen: for every divide or merge tap of a level's three-star plan, pressed in the frame
/// its time falls in (and, over repeated plays, in each frame after it until steps and frames line
/// up again), how many frames pass from the frame that reads the tap to the first drawn frame whose
/// cars differ (which of them are shown, the side car's place). At 60 and 144 frames a second, on
/// levels 1, 60, 120 and 149 (or the levels named); printed as a count per latency.
/// </summary>
internal static class TapLatencyFigures
{
    public static int Run(string[] args)
    {
        if (LevelArgs.Parse(args, "latency") is not { } levels) return 2;
        // A step's place among the frames repeats every 6 frames at 60 Hz (5 steps) and every 36 at
        // 144 Hz (25 steps): each level is played once with its taps moved by each number of frames
        // up to that, so every tap is pressed at every place between two steps.
        foreach (var (hz, phases) in new[] { (60.0, 6), (144.0, 36) })
        {
            var counts = new SortedDictionary<int, int>();
            foreach (int lv in levels)
            {
                for (int shift = 0; shift < phases; shift++)
                {
                    foreach (int frames in Measure(lv, 1.0 / hz, shift)) counts[frames] = counts.GetValueOrDefault(frames) + 1;
                }
            }
            Console.Out.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"{hz} Hz: {string.Join(", ", counts.Select(kv => $"{kv.Key} frames x{kv.Value}"))}"));
        }
        return 0;
    }

    private static List<int> Measure(int lv, double frame, int shift)
    {
        var world = GameWorlds.MainScene(out var data);
        var latencies = new List<int>();
        try
        {
            var host = new ProbeHost(world);
            host.RunFrame(frame);
            var level = LevelFiles.Load(lv);
            var row = LevelsMgr.Instance.GetLvCarInfo(lv);
            var plan = TapPlanner.TapSteps(level.LevelRoads, LevelCheck.Check(level.LevelRoads, row.init_car_lv, row.final_car_lv).Plan);
            var run = ScriptedRun.Start(world, new ScriptedRunSetup { Level = lv, Seed = 11, PlanTaps = false });
            host.Cars = PlayerMoveMgr.Instance.StateController!;
            // Each tap pressed in the frame its time (counted from the start tap, by the plan's steps) falls in.
            var pressFrames = plan.Select((s, i) => (int)Math.Ceiling((s - plan[0]) * (double)Time.FixedDeltaTime / frame - 1e-9) + 1 + (i > 0 ? shift : 0)).ToList();
            int next = 0, pending = -1;
            (bool, bool, float) before = default;
            for (int f = 0; !run.Ended && f < 200_000; f++)
            {
                bool press = next < pressFrames.Count && f >= pressFrames[next];
                if (press)
                {
                    if (next > 0) { pending = f; before = host.Drawn; }
                    next++;
                }
                host.PressNow = press;
                host.RunFrame(frame);
                if (pending >= 0 && host.Drawn != before)
                {
                    latencies.Add(f - pending);
                    pending = -1;
                }
            }
        }
        finally
        {
            world.Dispose();
            GameWorlds.Remove(data);
        }
        return latencies;
    }

    /// <summary>A host that presses on the play field when told and notes, as it draws, how the player's cars are drawn.</summary>
    private sealed class ProbeHost : EngineHost
    {
        public bool PressNow;
        public CarStateListener? Cars;
        public (bool Main, bool Left, float X) Drawn;

        public ProbeHost(World world) : base(world) => StepInterpolation.Of(world);

        public override void Run(int maxFrames = 0) { }
        public override bool SaveScreenshot(string path) => false;
        protected override void PollInput(Input input) => input.SetPointer(new Vector2(540, 1100), PressNow);
        protected override void Draw()
        {
            if (Cars == null) return;
            Drawn = (Cars.MainContent!.ActiveSelf, Cars.LeftContent!.ActiveSelf, Cars.LeftContent.Transform.LocalPosition.X);
        }
    }
}
