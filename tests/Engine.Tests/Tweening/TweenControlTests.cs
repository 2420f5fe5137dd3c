/*
 * Checks the controls of single tweens: delays, scaled and real time, pausing, killing,
 * completing, and lookup by target. Each test makes its own world through TweenFixture, steps it
 * in quarter seconds and compares positions, counters or logged events. Many moves use a linear
 * ease, so the expected value is simply the fraction of the duration that has passed. Later tests
 * cover destroyed targets, callbacks that create or kill tweens, callbacks that throw, and the
 * point in the frame at which tweens move.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>Delays, time bases, kill and complete, pause, targets and tweens made from callbacks.</summary>
public class TweenControlTests
{
    [Fact]
    public void A_delay_holds_the_start_and_start_values_are_taken_when_it_ends()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var events = new List<string>();
        f.Tweens.LocalMoveX(t, 10f, 1f).SetDelay(0.5f).SetEase(Ease.Linear)
            .OnStart(() => events.Add($"start at x={t.LocalPosition.X}"))
            .OnComplete(() => events.Add("complete"));

        f.StepQuarters(1);
        Assert.Empty(events);
        t.LocalPosition = new Vector3(6, 0, 0); // moved by someone else while the tween waits
        // This step brings the wait to exactly 0.5, so the tween starts in this frame with no time
        // left over and x is still 6.
        f.StepQuarters(1);
        Assert.Equal(["start at x=6"], events);
        Near.Equal(6f, t.LocalPosition.X);

        f.StepQuarters(2);
        Near.Equal(8f, t.LocalPosition.X); // halfway from 6 to 10
        f.StepQuarters(2);
        Assert.Equal(["start at x=6", "complete"], events);
        // The end value is hit exactly, without the tolerance used midway.
        Assert.Equal(10f, t.LocalPosition.X);
    }

    [Fact]
    public void Time_carried_past_the_delay_moves_the_tween_in_the_same_frame()
    {
        using var f = new TweenFixture();
        float seen = -1;
        f.Tweens.Value(0f, 1f, 1f, v => seen = v).SetDelay(0.1f).SetEase(Ease.Linear);
        // The step of 0.25 uses 0.1 for the delay and passes the other 0.15 on to the tween.
        // Dropping the remainder would show 0 here.
        f.StepQuarters(1);
        Near.Equal(0.15f, seen);
    }

    [Fact]
    public void Under_time_scale_zero_only_unscaled_tweens_and_real_time_calls_advance()
    {
        using var f = new TweenFixture();
        f.World.Time.TimeScale = 0f;
        var scaled = f.Make("Scaled");
        var unscaled = f.Make("Unscaled");
        f.Tweens.Scale(scaled, 2f, 0.5f);
        f.Tweens.Scale(unscaled, 2f, 0.5f).SetUnscaled();
        bool gameCall = false, realCall = false;
        // Without realTime the call waits on game time, which stands still at first.
        f.Tweens.DelayedCall(0.5f, () => gameCall = true);
        f.Tweens.DelayedCall(0.5f, () => realCall = true, realTime: true);

        f.StepQuarters(2);

        Assert.Equal(Vector3.One, scaled.LocalScale);
        Assert.Equal(new Vector3(2), unscaled.LocalScale);
        Assert.False(gameCall);
        Assert.True(realCall);

        // The scaled tween and call were held and not dropped: with the clock running again, their
        // half second passes in two steps.
        f.World.Time.TimeScale = 1f;
        f.StepQuarters(2);
        Assert.Equal(new Vector3(2), scaled.LocalScale);
        Assert.True(gameCall);
    }

    [Fact]
    public void A_spent_delayed_call_is_renewed_in_place_and_waits_its_time_again()
    {
        using var f = new TweenFixture();
        f.World.Time.TimeScale = 0f;
        int calls = 0;
        // Kept in one delegate because writing the lambda at the measured call would itself
        // allocate.
        Action call = () => calls++;
        // With null there is nothing to renew, so a new call is made.
        var first = f.Tweens.DelayedCall(0.5f, call, realTime: true, spent: null);
        // A call still waiting is not taken over: that gives a second one.
        Assert.NotSame(first, f.Tweens.DelayedCall(0.5f, call, realTime: true, spent: first));
        f.StepQuarters(2);
        // The first call and the second one made beside it have both run, so the counter starts
        // the loop at 2.
        Assert.Equal(2, calls);

        // The second renewal is measured: the first runs the runtime's first-call work.
        for (int i = 0; i < 2; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = f.Tweens.DelayedCall(0.5f, call, realTime: true, spent: first);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(first, again);
            f.StepQuarters(1);
            // After half the wait the count has not moved: 2 in the first pass and 3 in the
            // second. The next quarter raises it to 3 and then 4.
            Assert.Equal(2 + i, calls);
            f.StepQuarters(1);
            Assert.Equal(3 + i, calls);
            if (i == 1) Assert.Equal(0, bytes);
        }
    }

    [Fact]
    public void Game_time_tweens_follow_the_time_scale()
    {
        using var f = new TweenFixture();
        f.World.Time.TimeScale = 0.5f;
        float seen = 0;
        f.Tweens.Value(0f, 1f, 1f, v => seen = v).SetEase(Ease.Linear);
        // Two quarters of real time at half speed make 0.25 seconds of game time.
        f.StepQuarters(2);
        Near.Equal(0.25f, seen);
    }

    /// <summary>
    /// Public because a public test method takes it as a parameter.
    /// </summary>
    public enum Stop { KillQuietly, KillCompleting, Complete, CompleteTwice, CompleteAfterKill, KillAfterEnd }

    /// <summary>
    /// Each case acts after a quarter of a linear move to 10. An x of 2.5 therefore means the tween
    /// was left where it stood, and 10 means it was brought to its end.
    /// </summary>
    [Theory]
    [InlineData(Stop.KillQuietly, 0, 2.5f)]
    [InlineData(Stop.KillCompleting, 1, 10f)]
    [InlineData(Stop.Complete, 1, 10f)]
    [InlineData(Stop.CompleteTwice, 1, 10f)]
    [InlineData(Stop.CompleteAfterKill, 0, 2.5f)]
    [InlineData(Stop.KillAfterEnd, 1, 10f)]
    public void Completion_runs_exactly_once_or_never(Stop how, int expectedCompletions, float expectedX)
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        int completions = 0, starts = 0, steps = 0;
        var tween = f.Tweens.LocalMoveX(t, 10f, 1f).SetEase(Ease.Linear)
            .OnStart(() => starts++).OnStep(() => steps++).OnComplete(() => completions++);
        f.StepQuarters(1);
        int stepsBefore = steps;

        switch (how)
        {
            case Stop.KillQuietly: tween.Kill(); break;
            case Stop.KillCompleting: tween.Kill(complete: true); break;
            case Stop.Complete: tween.Complete(); break;
            // Once the first call has completed the tween, neither a second Complete nor a
            // completing Kill may run the callback again.
            case Stop.CompleteTwice: tween.Complete(); tween.Complete(); tween.Kill(complete: true); break;
            // The kill comes first and wins, so the later Complete neither moves the target nor
            // reports completion.
            case Stop.CompleteAfterKill: tween.Kill(); tween.Complete(); break;
            // Three more quarters let the tween finish by itself before it is killed.
            case Stop.KillAfterEnd: f.StepQuarters(3); tween.Kill(complete: true); break;
        }
        // Further frames would reveal a tween that is still advancing or a callback that arrives
        // late.
        f.StepQuarters(4);

        Assert.Equal(expectedCompletions, completions);
        Assert.Equal(1, starts);
        Assert.Equal(expectedX, t.LocalPosition.X);
        Assert.False(tween.IsActive);
        // A quiet kill runs no last step either.
        if (how == Stop.KillQuietly) Assert.Equal(stepsBefore, steps);
    }

    [Fact]
    public void Completing_before_the_delay_is_over_still_starts_then_completes()
    {
        using var f = new TweenFixture();
        var events = new List<string>();
        var s = f.MakeSwatch();
        var tween = f.Tweens.Fade(s, 0f, 1f).SetDelay(5f)
            .OnStart(() => events.Add("start")).OnStep(() => events.Add("step")).OnComplete(() => events.Add("complete"));
        f.StepQuarters(1);
        tween.Complete();
        // No frame is stepped after Complete, so the three events must have run inside that call,
        // in this order, though most of the delay was still to come.
        Assert.Equal(["start", "step", "complete"], events);
        Assert.Equal(0f, s.Alpha);
    }

    [Fact]
    public void Pause_holds_the_tween_and_play_resumes_where_it_stopped()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var tween = f.Tweens.LocalMoveX(t, 4f, 1f).SetEase(Ease.Linear);
        f.StepQuarters(1);
        tween.Pause();
        Assert.False(tween.IsPlaying);
        Assert.True(tween.IsActive);
        // Two seconds would be enough to finish the tween if the pause did not hold it.
        f.StepQuarters(8);
        Near.Equal(1f, t.LocalPosition.X);
        tween.Play();
        Assert.True(tween.IsPlaying);
        // Half a second added to the quarter played before the pause gives three quarters of the
        // way to 4. The paused time does not count.
        f.StepQuarters(2);
        Near.Equal(3f, t.LocalPosition.X);
    }

    [Fact]
    public void Kill_target_stops_every_animation_of_that_transform_and_nothing_else()
    {
        using var f = new TweenFixture();
        var a = f.Make("A");
        var b = f.Make("B");
        int completions = 0;
        f.Tweens.LocalMoveX(a, 5f, 1f).OnComplete(() => completions++);
        f.Tweens.Scale(a, 3f, 1f).OnComplete(() => completions++);
        var shake = f.Tweens.Sequence()
            .AppendInterval(0.1f)
            .Append(f.Tweens.LocalMoveY(a, 5f, 0.5f))
            .OnComplete(() => completions++);
        var other = f.Tweens.LocalMoveX(b, 5f, 1f);
        // The sequence is past its 0.1 interval after this step, so its inner move is running when
        // the target is stopped.
        f.StepQuarters(1);
        var frozen = a.LocalPosition;

        Assert.True(f.Tweens.IsTweening(a));
        // The three are the move, the scale and the sequence, which is stopped whole because one
        // of its pieces moves this transform.
        Assert.Equal(3, f.Tweens.KillTarget(a));
        f.StepQuarters(4);

        Assert.False(f.Tweens.IsTweening(a));
        Assert.Equal(frozen, a.LocalPosition);
        Assert.Equal(0, completions);
        Assert.True(shake.IsKilled);
        // The move of the other transform has had 1.25 seconds, enough to finish normally.
        Assert.True(other.IsComplete);
        Assert.Equal(5f, b.LocalPosition.X);
    }

    [Fact]
    public void Kill_target_with_completion_puts_the_target_at_the_end()
    {
        using var f = new TweenFixture();
        var s = f.MakeSwatch();
        int completions = 0;
        f.Tweens.Fade(s, 0.2f, 1f).OnComplete(() => completions++);
        // A value tween drives a callback and not an object, so SetTarget is what lets KillTarget
        // find it.
        f.Tweens.Value(0, 1, 1, _ => { }).SetTarget(s).OnComplete(() => completions++);
        f.StepQuarters(1);
        Assert.Equal(2, f.Tweens.KillTarget(s, complete: true));
        Assert.Equal(0.2f, s.Alpha);
        Assert.Equal(2, completions);
    }

    [Fact]
    public void A_completion_may_start_a_new_animation_of_the_target_being_stopped()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        f.Tweens.Scale(t, 0f, 1f).OnComplete(() => f.Tweens.Scale(t, 1f, 0.25f));
        f.StepQuarters(1);
        // The scale started by the completion callback is neither counted nor stopped by the call
        // that triggered it.
        Assert.Equal(1, f.Tweens.KillTarget(t, complete: true));
        Assert.True(f.Tweens.IsTweening(t));
        // Completion has put the scale at zero, and the new tween has not moved it yet.
        Assert.Equal(Vector3.Zero, t.LocalScale);
        f.StepQuarters(1);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void A_tween_of_a_destroyed_object_stops_quietly()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var s = f.MakeSwatch();
        int completions = 0;
        var move = f.Tweens.LocalMoveX(t, 5f, 1f).OnComplete(() => completions++);
        var fade = f.Tweens.Fade(s, 0f, 1f).OnComplete(() => completions++);
        float linked = 0;
        // A value tween has no object of its own to watch, so the link makes it end with this one.
        var value = f.Tweens.Value(0, 1, 1, v => linked = v).SetLink(t.GameObject).OnComplete(() => completions++);
        f.StepQuarters(1);

        // Destruction happens at the end of the frame, so the tweens may move once more.
        f.World.Destroy(t.GameObject);
        f.World.Destroy(s.GameObject);
        f.StepQuarters(1);
        // Read after the frame in which the objects are destroyed, since the value may still
        // change during it.
        float linkedBefore = linked;
        f.StepQuarters(6);

        Assert.Equal(0, completions);
        Assert.True(move.IsKilled && fade.IsKilled && value.IsKilled);
        Assert.Equal(linkedBefore, linked);
        Assert.Equal(0, f.Tweens.ActiveCount);
        // The whole log must be empty, not just free of errors.
        Assert.Empty(f.Log.Lines);
    }

    [Fact]
    public void A_paused_tween_of_a_destroyed_object_leaves_the_module()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var path = f.Tweens.Path(t, [Vector3.Zero, Vector3.UnitZ], 1f, PathKind.Linear);
        // The pause comes before the object is destroyed, so the module has to notice the loss
        // even for a tween that is not advancing.
        path.Pause();
        f.StepQuarters(1);
        f.World.DestroyImmediate(t.GameObject);
        f.StepQuarters(1);
        Assert.True(path.IsKilled);
        Assert.Equal(0, f.Tweens.ActiveCount);
        path.Goto(0.5f); // harmless on the destroyed object
    }

    [Fact]
    public void Tweens_made_from_callbacks_run_from_the_state_the_first_left()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var log = new List<string>();
        f.Tweens.LocalMoveX(t, 4f, 0.5f).SetEase(Ease.Linear).OnComplete(() =>
        {
            log.Add("first done");
            f.Tweens.LocalMoveX(t, 0f, 0.5f).SetEase(Ease.Linear)
                .OnStart(() => log.Add($"second from {t.LocalPosition.X}"))
                .OnComplete(() =>
                {
                    log.Add("second done");
                    f.Tweens.DelayedCall(0.25f, () => log.Add("call"));
                });
        });

        f.StepQuarters(2);
        // The second tween has been made but its start is not logged yet: it begins in the next
        // frame.
        Assert.Equal(["first done"], log);
        Assert.Equal(4f, t.LocalPosition.X);
        f.StepQuarters(1);
        // A full quarter after the first tween ended, the second is halfway from 4 to 0, so the
        // handover costs no time.
        Near.Equal(2f, t.LocalPosition.X);
        f.StepQuarters(1);
        f.StepQuarters(1);
        // The chain takes 0.5, 0.5 and 0.25 seconds, which is exactly the five quarters stepped.
        Assert.Equal(["first done", "second from 4", "second done", "call"], log);
        Assert.Equal(0f, t.LocalPosition.X);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void A_callback_may_kill_the_tween_that_runs_it_or_restart_its_target()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        int steps = 0, completions = 0;
        // Declared before the tween is built so that the step callback can refer to the tween it
        // belongs to.
        Tween? own = null;
        own = f.Tweens.LocalMoveX(t, 8f, 1f).OnStep(() =>
        {
            // Killing from inside the second step must stop the callbacks there, although five
            // frames are run.
            if (++steps == 2) own!.Kill();
        }).OnComplete(() => completions++);
        var restarted = false;
        var b = f.Make("B");
        f.Tweens.Scale(b, 2f, 1f).OnStep(() =>
        {
            // Keeps the restart to a single time, so the new scale is not stopped and remade by a
            // further step.
            if (restarted) return;
            restarted = true;
            f.Tweens.KillTarget(b);
            f.Tweens.Scale(b, 5f, 0.25f);
        });

        f.StepQuarters(5);

        Assert.Equal(2, steps);
        Assert.Equal(0, completions);
        // The replacement reaches 5 and is not pulled back towards 2 by the tween that was killed
        // during its own step.
        Assert.Equal(new Vector3(5), b.LocalScale);
        Assert.Equal(0, f.Log.ErrorCount);
    }

    [Fact]
    public void A_failing_callback_is_logged_and_other_tweens_go_on()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        // Throws at 0.25, while the move below is halfway, so the move can reach 3 only if the
        // module carries on after the exception.
        f.Tweens.Value(0, 1, 0.25f, _ => { }).OnComplete(() => throw new InvalidOperationException("boom"));
        f.Tweens.LocalMoveX(t, 3f, 0.5f);
        f.StepQuarters(2);
        Assert.Equal(3f, t.LocalPosition.X);
        Assert.Equal(1, f.Log.ErrorCount);
        Assert.True(f.Log.Contains("boom"));
    }

    /// <summary>
    /// Records the watched x at both hooks, so the order of hooks and tween movement can be read
    /// from the values.
    /// </summary>
    private sealed class Watcher : Component
    {
        /// <summary>
        /// Must be set before the first frame, because both hooks read it without a null check.
        /// </summary>
        public Transform Watched = null!;
        public readonly List<(string Hook, float X)> Seen = new();
        protected override void OnFrame() => Seen.Add(("frame", Watched.LocalPosition.X));
        protected override void OnAfterFrame() => Seen.Add(("after", Watched.LocalPosition.X));
    }

    [Fact]
    public void Tweens_move_after_the_frame_hooks_and_before_the_after_frame_hooks()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var w = f.World.CreateObject("W").AddComponent<Watcher>();
        w.Watched = t;
        f.Tweens.LocalMoveX(t, 1f, 1f).SetEase(Ease.Linear);
        f.StepQuarters(1);
        // Within one frame the first hook sees 0 and the second sees 0.25, which places the
        // tween's movement between them.
        Assert.Equal([("frame", 0f), ("after", 0.25f)], w.Seen);
    }
}
