using System.Numerics;
using Engine;
using Game.Core.Autoplay;
using Game.Core.Cars;
using Game.Core.Common;
using Game.Core.Replays;
using Game.Core.Run;
using Game.Core.Tables;

namespace Game.Tests.Run;

/// <summary>
/// A paused run stands still on a step boundary and goes on from it: paused and resumed at any point
/// (waiting for the start, driving, in the middle of a divide, in the rush), for any reason (the back
/// key, the window losing focus or being minimised, the gamepad unplugged), it is step for step the
/// run it would have been, to the same report and the same replay (inputs and state hashes).
/// </summary>
public sealed class PauseTests
{
    /// <summary>What a step leaves behind: the run's state, the car's pose and the side cars', levels, coins and fuel.</summary>
    private readonly record struct StepState(int Step, GameState State, Vector3 Car, Quaternion Turn, CarState Cars,
        float LeftX, float RightX, int Main, int Left, int Right, int Coins, int Fuel, float Rushed);

    /// <summary>Records the run after every physics step.</summary>
    private sealed class StepTrace : Component
    {
        public readonly List<StepState> Steps = new(8192);
        public PlayMgr Play = null!;

        protected override void OnAfterStep()
        {
            var move = PlayerMoveMgr.Instance.MoveController!;
            var cars = PlayerMoveMgr.Instance.StateController!;
            Steps.Add(new StepState(Play.StepsSinceSetUp, Play.GameState, move.CarPosition, move.CarRotation, cars.CarState,
                cars.LeftContent?.Transform.LocalPosition.X ?? 0, cars.RightContent?.Transform.LocalPosition.X ?? 0,
                cars.MainCarLv, cars.LeftCarLv, cars.RightCarLv, Play.TouchedCoinCount, Play.TouchedOilCount, move.RushedDistance));
        }
    }

    public enum Point { None, Waiting, Playing, MidDivide, Rush }

    private static bool Reached(RunWorld run, Point point) => point switch
    {
        Point.Waiting => run.Play.GameState == GameState.WaitingToStart,
        Point.Playing => run.Play.GameState == GameState.Playing && run.Move.MovedDistance > 40,
        Point.MidDivide => run.Cars.CarState == CarState.Dividing,
        Point.Rush => run.Play.GameState == GameState.TriggerEnd && run.Move.RushedDistance > 5,
        _ => false,
    };

    private static void PauseFor(RunWorld run, PauseReason reason)
    {
        switch (reason)
        {
            case PauseReason.Asked: run.Play.Pause(reason); break;
            case PauseReason.FocusLost: run.World.SetFocused(false); break;
            case PauseReason.Minimised: run.World.SetPaused(true); break;
            case PauseReason.GamepadLost:
                run.Host.ConnectGamepad(false);
                run.Host.Step(); // the frame that sees the gamepad go pauses before its steps
                break;
        }
    }

    private static void ComeBack(RunWorld run, PauseReason reason)
    {
        if (reason == PauseReason.FocusLost) run.World.SetFocused(true);
        if (reason == PauseReason.Minimised) run.World.SetPaused(false);
        if (reason == PauseReason.GamepadLost) run.Host.ConnectGamepad(true);
    }

    /// <summary>
    /// A person plays level <paramref name="lv"/> by its three-star plan with the space bar (a gamepad
    /// plugged in), pausing once at <paramref name="point"/>: the per-step trace and the result.
    /// </summary>
    private static (List<StepState> Trace, RunFinished Result, Replay Replay, int PausedAt) Play(int lv, Point point, PauseReason reason)
    {
        using var run = new RunWorld(TestWorld.New().WithShippedResources().WithDataFolder().WithSeed(3).WithMainScene().Start());
        run.Host.ConnectGamepad(true);
        run.Host.Step();
        var trace = run.World.CreateObject("Trace").AddComponent<StepTrace>();
        trace.Play = run.Play;
        var taps = ScriptedRun.PlanSteps(LevelFiles.Load(lv), LevelsMgr.Instance.GetLvCarInfo(lv));
        Assert.True(taps.Count >= 3, "the plan should divide and merge");
        run.Play.Init(lv, seed: 11, tapSteps: null);
        run.Play.LockGame = false;
        int next = 0, pausedAt = -1;
        var frames = new[] { 1 / 60.0, 1 / 144.0, 0.05, 0.3 };
        for (int frame = 0; frame < 60 * 200 && run.Play.GameState is not (GameState.Finished or GameState.Failed); frame++)
        {
            if (pausedAt < 0 && Reached(run, point))
            {
                pausedAt = run.Play.StepsSinceSetUp;
                PauseFor(run, reason);
                Assert.True(run.Play.Paused, $"no pause at {point} for {reason}");
                Assert.Contains(Game.UI.UITagType.UIPause, run.Record.Shown);
                int traced = trace.Steps.Count;
                // Frames of every length go by, and taps: nothing moves, nothing is queued.
                for (int i = 0; i < 40; i++)
                {
                    if (i % 9 == 0) run.Host.PressKey(Key.Space);
                    run.Host.Step(frames[i % frames.Length]);
                }
                Assert.Equal(pausedAt, run.Play.StepsSinceSetUp);
                Assert.Equal(traced, trace.Steps.Count);
                ComeBack(run, reason);
                run.Host.Step();
                Assert.True(run.Play.Paused, "the run went on without being resumed");
                run.Play.Resume();
            }
            if (next < taps.Count && run.Play.StepsSinceSetUp >= taps[next])
            {
                // Seen at the start of the frame, the key applies at its first step: the one numbered now.
                Assert.Equal(taps[next], run.Play.StepsSinceSetUp);
                run.Host.PressKey(Key.Space);
                next++;
            }
            run.Host.Step(1 / 60.0);
        }
        if (point != Point.None) Assert.True(pausedAt >= 0, $"the run never reached {point}");
        Assert.Equal(taps, run.Play.TapSteps);
        var kept = ReplayRecorder.Of(run.World).LastRun();
        Assert.NotNull(kept);
        var replay = ReplayFile.Read(kept.Path, out var problem);
        Assert.True(replay != null, problem);
        return (trace.Steps, Assert.Single(run.Record.Finished), replay, pausedAt);
    }

    [Theory]
    [InlineData(Point.Waiting, PauseReason.FocusLost)]
    [InlineData(Point.Playing, PauseReason.Minimised)]
    [InlineData(Point.MidDivide, PauseReason.GamepadLost)]
    [InlineData(Point.Rush, PauseReason.Asked)]
    public void A_paused_and_resumed_run_is_step_for_step_the_run_unpaused(Point point, PauseReason reason)
    {
        const int lv = 30;
        var (plain, plainResult, plainReplay, _) = Play(lv, Point.None, PauseReason.Asked);
        var (paused, pausedResult, pausedReplay, at) = Play(lv, point, reason);
        Assert.Equal(plainResult.Result, pausedResult.Result);
        Assert.Equal(plainReplay.Taps, pausedReplay.Taps);
        Assert.Equal(plainReplay.Hashes, pausedReplay.Hashes);
        Assert.Equal(plainReplay.Result, pausedReplay.Result);
        Assert.Equal(plain.Count, paused.Count);
        for (int i = 0; i < plain.Count; i++)
            Assert.True(plain[i] == paused[i], $"step {i} (paused at {at}): {plain[i]} against {paused[i]}");
    }
}
