/*
 * Drives the run controller through a table of state, input and expected next state, and checks
 * which events each transition raises. RunIn builds a fresh world and brings it to the starting
 * state, the test applies one input, and the event counts from before are compared with those
 * after, so a repeated or missing event fails as well as a wrong state. A second test covers the
 * timing of taps, which are stored by physics step and act inside that step. Both use the made-up
 * level 900 with a level-3 car.
 */
using System.Numerics;
using Game.Core.Cars;
using Game.Core.Common;
using Game.Core.Run;

namespace Game.Tests.Run;

/// <summary>Every transition of the run controller's state machine, and what it tells the rest of the game.</summary>
public class RunStateMachineTests
{
    /// <summary>
    /// The three tap inputs differ in what is set just before the tap. SetUpWhilePaused pauses
    /// first, to show that a new set-up also ends the pause.
    /// </summary>
    public enum Input { Tap, TapLocked, TapUnderGuide, CrossFinish, CarDestroyed, RushOver, Skip, SetUp, Pause, SetUpWhilePaused }

    /// <summary>From each state, each input: the state after it.</summary>
    public static TheoryData<GameState, Input, GameState> Transitions => new()
    {
        { GameState.WaitingToStart, Input.Tap, GameState.Playing },
        { GameState.WaitingToStart, Input.TapLocked, GameState.WaitingToStart },
        { GameState.WaitingToStart, Input.TapUnderGuide, GameState.WaitingToStart },
        { GameState.WaitingToStart, Input.CrossFinish, GameState.WaitingToStart },
        { GameState.WaitingToStart, Input.CarDestroyed, GameState.Failed },
        { GameState.WaitingToStart, Input.RushOver, GameState.WaitingToStart },
        { GameState.WaitingToStart, Input.Skip, GameState.WaitingToStart },
        { GameState.WaitingToStart, Input.SetUp, GameState.WaitingToStart },
        { GameState.WaitingToStart, Input.Pause, GameState.WaitingToStart },
        { GameState.Playing, Input.Tap, GameState.Playing },
        { GameState.Playing, Input.TapLocked, GameState.Playing },
        { GameState.Playing, Input.TapUnderGuide, GameState.Playing },
        { GameState.Playing, Input.CrossFinish, GameState.TriggerEnd },
        { GameState.Playing, Input.CarDestroyed, GameState.Failed },
        { GameState.Playing, Input.RushOver, GameState.Playing },
        { GameState.Playing, Input.Skip, GameState.Playing },
        { GameState.Playing, Input.SetUp, GameState.WaitingToStart },
        { GameState.Playing, Input.SetUpWhilePaused, GameState.WaitingToStart },
        { GameState.TriggerEnd, Input.SetUpWhilePaused, GameState.WaitingToStart },
        { GameState.Playing, Input.Pause, GameState.Playing },
        { GameState.TriggerEnd, Input.Tap, GameState.TriggerEnd },
        { GameState.TriggerEnd, Input.CrossFinish, GameState.TriggerEnd },
        { GameState.TriggerEnd, Input.CarDestroyed, GameState.Failed },
        { GameState.TriggerEnd, Input.RushOver, GameState.Finished },
        { GameState.TriggerEnd, Input.Skip, GameState.Finished },
        { GameState.TriggerEnd, Input.SetUp, GameState.WaitingToStart },
        { GameState.TriggerEnd, Input.Pause, GameState.TriggerEnd },
        { GameState.Finished, Input.Tap, GameState.Finished },
        { GameState.Finished, Input.CrossFinish, GameState.Finished },
        { GameState.Finished, Input.CarDestroyed, GameState.Finished },
        { GameState.Finished, Input.RushOver, GameState.Finished },
        { GameState.Finished, Input.Skip, GameState.Finished },
        { GameState.Finished, Input.SetUp, GameState.WaitingToStart },
        { GameState.Finished, Input.Pause, GameState.Finished },
        { GameState.Failed, Input.Tap, GameState.Failed },
        { GameState.Failed, Input.CrossFinish, GameState.Failed },
        { GameState.Failed, Input.CarDestroyed, GameState.Failed },
        { GameState.Failed, Input.RushOver, GameState.Failed },
        { GameState.Failed, Input.Skip, GameState.Failed },
        { GameState.Failed, Input.SetUp, GameState.WaitingToStart },
        { GameState.Failed, Input.Pause, GameState.Failed },
    };

    /// <summary>A run of a level-3 car on an empty straight, brought to <paramref name="state"/> the way play brings it there.</summary>
    private static RunWorld RunIn(GameState state)
    {
        // The caller owns the returned world and must dispose of it.
        var run = new RunWorld();
        run.UseStraight(900, 3);
        run.SetUp(900);
        if (state == GameState.WaitingToStart) return run;
        // The later states all lie beyond Playing, so each of them needs the start tap first.
        run.Tap();
        if (state == GameState.Failed) run.Play.OnFailed();
        // Finished is reached through TriggerEnd: cross the finish first, then stop the rush.
        // StopRush while still playing would change nothing.
        if (state is GameState.TriggerEnd or GameState.Finished) CrossFinish(run);
        if (state == GameState.Finished) run.Play.StopRush();
        // Fails here if the starting state was not reached, so that a broken set-up is not
        // mistaken for a wrong transition.
        Assert.Equal(state, run.Play.GameState);
        return run;
    }

    /// <summary>
    /// Calls the controller directly, so the car need not drive to the finish trigger. The path is
    /// a single point 50 ahead of the car. By the table, only Playing reacts to it.
    /// </summary>
    private static void CrossFinish(RunWorld run) =>
        run.Play.CrossFinish(run.Move, [run.Move.Transform.Position + new Vector3(0, 0, 50)], 400f);

    [Theory]
    [MemberData(nameof(Transitions))]
    public void Each_input_takes_the_run_where_the_table_says(GameState from, Input input, GameState to)
    {
        using var run = RunIn(from);
        var record = run.Record;
        var paused = new List<RunPaused>();
        // This subscription starts after RunIn, so its list holds just the pauses of this input
        // and needs no count from before.
        RunEvents.Of(run.World).Paused.Subscribe(paused.Add);
        // RunIn has already raised events on its way to the starting state, so the checks below
        // compare against these counts.
        int started = record.Started.Count, rushes = record.Rushes.Count, failed = record.Failed.Count, finished = record.Finished.Count;
        var carsBefore = run.Cars.CarState;

        switch (input)
        {
            case Input.Tap:
                run.Tap();
                break;
            case Input.TapLocked:
                // The lock has to be set here, after RunIn, because its set-up unlocks the run.
                run.Play.LockGame = true;
                run.Tap();
                break;
            case Input.TapUnderGuide:
                // An open guide holds back the start but not a tap during play, which still
                // divides the car.
                record.GuideShown = true;
                run.Tap();
                break;
            case Input.CrossFinish:
                CrossFinish(run);
                break;
            case Input.CarDestroyed:
                run.Play.OnFailed();
                break;
            case Input.RushOver:
                // No rush outside the finish: only steps go by.
                run.Host.StepUntil(() => run.Move.RushOver, from == GameState.TriggerEnd ? 3000 : 120);
                // One more physics step passes after the rush is over, before the state is read.
                run.RunSteps(1);
                break;
            case Input.Skip:
                run.Play.StopRush();
                break;
            case Input.SetUp:
                run.SetUp(900);
                break;
            case Input.Pause:
                // The return value is ignored because ended runs refuse to pause. The three steps
                // then show that the state stays put.
                run.Play.Pause(PauseReason.Asked);
                run.RunSteps(3);
                break;
            case Input.SetUpWhilePaused:
                // The table pairs this input with Playing and TriggerEnd, and both must accept a
                // pause.
                Assert.True(run.Play.Pause(PauseReason.Asked));
                run.SetUp(900);
                break;
        }

        Assert.Equal(to, run.Play.GameState);
        // What the run tells others, once per transition and never again for the same end.
        Assert.Equal(started + (input is Input.SetUp or Input.SetUpWhilePaused ? 1 : 0), record.Started.Count);
        // A run pauses until it has ended, and only stays paused until it is resumed or set up again.
        bool pauses = input is Input.Pause or Input.SetUpWhilePaused && from is GameState.WaitingToStart or GameState.Playing or GameState.TriggerEnd;
        Assert.Equal(pauses ? 1 : 0, paused.Count);
        // After SetUpWhilePaused one pause was reported, yet the run must no longer be paused.
        Assert.Equal(input == Input.Pause && pauses, run.Play.Paused);
        // The pause flag and the world's held steps must agree, or a run could look paused while
        // physics goes on.
        Assert.Equal(run.Play.Paused, run.World.Time.StepsHeld);
        Assert.Equal(rushes + (from == GameState.Playing && to == GameState.TriggerEnd ? 1 : 0), record.Rushes.Count);
        // Destroying the car in a run that has already failed must not report a second failure.
        Assert.Equal(failed + (to == GameState.Failed && from != GameState.Failed ? 1 : 0), record.Failed.Count);
        Assert.Equal(finished + (to == GameState.Finished && from != GameState.Finished ? 1 : 0), record.Finished.Count);
        // The start tap starts the run and nothing else; a tap divides only while playing and unlocked.
        bool divides = from == GameState.Playing && input is Input.Tap or Input.TapUnderGuide;
        if (input is Input.Tap or Input.TapLocked or Input.TapUnderGuide)
            Assert.Equal(divides ? CarState.Dividing : carsBefore, run.Cars.CarState);
    }

    [Fact]
    public void Taps_are_kept_by_step_and_act_in_their_step_before_its_simulation()
    {
        using var run = new RunWorld();
        run.UseStraight(900, 3);
        // The tap steps are given out of order and come back sorted. Init alone leaves the run
        // locked, yet these listed taps still start it and divide the car.
        run.Play.Init(900, seed: 5, tapSteps: [30, 0]);
        Assert.Equal([0, 30], run.Play.TapSteps);
        run.RunSteps(1);
        Assert.Equal(GameState.Playing, run.Play.GameState);
        // Steps count from 0, so 1 + 29 steps have run 0 to 29, and the tap at 30 is still to
        // come.
        run.RunSteps(29);
        Assert.Equal(CarState.Merged, run.Cars.CarState);
        run.RunSteps(1);
        // Step 30 divided the car and already moved the side cars out: the frame running it shows the divide.
        Assert.Equal(CarState.Dividing, run.Cars.CarState);
        float out1 = run.Cars.LeftContent!.Transform.LocalPosition.X;
        Assert.NotEqual(0f, out1);

        // A person's tap seen in a frame that runs no step joins the list at the next step and merges in it.
        run.Play.LockGame = false;
        run.Host.Tap();
        // One millisecond is shorter than a physics step. The tap is already listed for step 31,
        // the next one to run, but the car has not reacted yet.
        run.Host.Step(0.001);
        Assert.Equal([0, 30, 31], run.Play.TapSteps);
        Assert.Equal(CarState.Dividing, run.Cars.CarState);
        float out2 = run.Cars.LeftContent.Transform.LocalPosition.X;
        run.RunSteps(1);
        Assert.Equal(CarState.Merging, run.Cars.CarState);
        // Merging pulls the side car back towards X 0, so a smaller distance proves that the
        // movement began in the same step as the tap.
        Assert.True(MathF.Abs(run.Cars.LeftContent.Transform.LocalPosition.X) < MathF.Abs(out2), "the merge did not move in its step");
    }
}
