/*
 * Checks how a sequence lays its pieces on one timeline and how it behaves as a single tween when
 * stepped, completed, killed or stopped through its target. The tests step a manual clock in
 * quarter seconds, apart from the shake, and compare a log filled by callbacks or the final
 * transform. BuildLogged supplies the one-second timeline shared by the tests of order, early
 * completion and killing. Pieces have to be added before the first step, because a tween that has
 * run cannot be appended and a sequence that has run takes no more pieces.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>Sequences: the order of their callbacks, chained start values, control as one tween.</summary>
public class SequenceTests
{
    /// <summary>
    /// The move up fills 0 to 0.5, the joined scale starts with it and ends at 0.25, the callback
    /// sits at 0.5, the interval lasts until 0.75 and the move down ends at 1. Each boundary falls
    /// on a quarter-second step, so a frame's log entries can be predicted exactly.
    /// </summary>
    private static Sequence BuildLogged(TweenFixture f, Transform t, List<string> log)
    {
        return f.Tweens.Sequence()
            .OnStart(() => log.Add("seq start"))
            .Append(f.Tweens.LocalMoveY(t, 45f, 0.5f)
                .OnStart(() => log.Add("up start"))
                .OnComplete(() => log.Add("up done")))
            .Join(f.Tweens.Scale(t, 2f, 0.25f)
                .OnStart(() => log.Add("grow start"))
                .OnComplete(() => log.Add("grow done")))
            .AppendCallback(() => log.Add("callback"))
            .AppendInterval(0.25f)
            .Append(f.Tweens.LocalMoveY(t, 0f, 0.25f)
                .OnStart(() => log.Add($"down start at y={t.LocalPosition.Y}"))
                .OnComplete(() => log.Add("down done")))
            .OnComplete(() => log.Add("seq done"));
    }

    [Fact]
    public void Callbacks_run_in_timeline_order_frame_by_frame()
    {
        using var f = new TweenFixture();
        // The start of -800 is far from 45, so the logged "y=45" shows that the second move reads
        // its start value when it begins and not when it is built.
        var t = f.Make("T", new Vector3(0, -800, 0));
        var log = new List<string>();
        var seq = BuildLogged(f, t, log);
        Assert.Equal(1f, seq.Duration);

        f.StepQuarters(1);
        // The scale both starts and finishes within this first frame, while the move is only
        // halfway.
        Assert.Equal(["seq start", "up start", "grow start", "grow done"], log);
        f.StepQuarters(1);
        Assert.Equal(["seq start", "up start", "grow start", "grow done", "up done", "callback"], log);
        f.StepQuarters(1); // the interval is over and the last piece begins from where the first ended
        Assert.Equal("down start at y=45", log[^1]);
        Assert.Equal(7, log.Count);
        f.StepQuarters(1);
        Assert.Equal(["seq start", "up start", "grow start", "grow done", "up done", "callback",
            "down start at y=45", "down done", "seq done"], log);
        Assert.Equal(0f, t.LocalPosition.Y);
        Assert.Equal(new Vector3(2), t.LocalScale);
    }

    [Fact]
    public void Completing_midway_runs_the_rest_in_the_same_order_once()
    {
        using var f = new TweenFixture();
        var t = f.Make("T", new Vector3(0, -800, 0));
        var log = new List<string>();
        var seq = BuildLogged(f, t, log);
        f.StepQuarters(1);
        // At 0.25 the remaining pieces run inside this call, and the steps that follow must add
        // nothing to the log.
        seq.Complete();
        f.StepQuarters(4);
        Assert.Equal(["seq start", "up start", "grow start", "grow done", "up done", "callback",
            "down start at y=45", "down done", "seq done"], log);
        Assert.Equal(0f, t.LocalPosition.Y);
    }

    [Fact]
    public void Killing_stops_every_piece_without_callbacks()
    {
        using var f = new TweenFixture();
        var t = f.Make("T", new Vector3(0, -800, 0));
        var log = new List<string>();
        var seq = BuildLogged(f, t, log);
        f.StepQuarters(1);
        // Clearing the log leaves it to show just what happens from the kill onwards.
        log.Clear();
        // The move is still under way here, so an unchanged value later proves that the piece
        // stopped along with its sequence.
        float y = t.LocalPosition.Y;
        seq.Kill();
        f.StepQuarters(4);
        Assert.Empty(log);
        Assert.Equal(y, t.LocalPosition.Y);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void A_shake_ends_exactly_at_its_origin_whatever_the_start()
    {
        using var f = new TweenFixture();
        var origin = new Vector3(10, 20, 0);
        var t = f.Make("T", new Vector3(-3, 7, 1));
        var d = new Vector3(5, 5, 0);
        // The legs last 0.22 seconds in total. The first begins at an arbitrary position and the
        // others swing between offsets of 5 on either side of the origin.
        f.Tweens.Sequence()
            .Append(f.Tweens.LocalMove(t, origin + d, 0.04f))
            .Append(f.Tweens.LocalMove(t, origin - d, 0.07f))
            .Append(f.Tweens.LocalMove(t, origin + d, 0.07f))
            .Append(f.Tweens.LocalMove(t, origin, 0.04f))
            .AppendCallback(() => t.LocalPosition = origin);
        var seen = new List<Vector3>();
        for (int i = 0; i < 14; i++)
        {
            f.Host.Step();
            seen.Add(t.LocalPosition);
        }
        // Exact equality is expected, since the closing callback assigns the origin itself.
        Assert.Equal(origin, t.LocalPosition);
        // It swung through both sides on the way.
        Assert.Contains(seen, p => p.X > origin.X + 2);
        Assert.Contains(seen, p => p.X < origin.X - 2);
    }

    [Fact]
    public void A_delayed_sequence_on_real_time_plays_while_game_time_stands_still()
    {
        using var f = new TweenFixture();
        // Stopping game time first means that progress can come from real time alone.
        f.World.Time.TimeScale = 0f;
        var t = f.Make("T");
        bool done = false;
        f.Tweens.Sequence()
            .Append(f.Tweens.Scale(t, 1.15f, 0.35f))
            .Append(f.Tweens.Scale(t, 1f, 0.15f))
            .SetDelay(0.25f).SetUnscaled()
            .OnComplete(() => done = true);
        // Half a second minus the 0.25 delay leaves the growth at 0.25 of its 0.35 seconds: well
        // above 1.05 but unfinished. The third quarter reaches 0.75, the delay plus both pieces.
        f.StepQuarters(2);
        Assert.False(done);
        Assert.True(t.LocalScale.X > 1.05f);
        f.StepQuarters(1);
        Assert.True(done);
        Assert.Equal(Vector3.One, t.LocalScale);
    }

    [Fact]
    public void Inserted_pieces_and_nested_sequences_run_at_their_times()
    {
        using var f = new TweenFixture();
        var log = new List<string>();
        var inner = f.Tweens.Sequence()
            .AppendInterval(0.25f)
            .AppendCallback(() => log.Add("inner"));
        // Pieces are added out of time order to show that their time decides and not the order of
        // the calls. The nested sequence is appended behind the inserted ones: had it begun at
        // zero, "inner" would be logged at 0.25, before "middle".
        f.Tweens.Sequence()
            .InsertCallback(0.75f, () => log.Add("late"))
            .Insert(0.5f, f.Tweens.DelayedCall(0f, () => log.Add("middle")))
            .Append(inner)
            .InsertCallback(0f, () => log.Add("first"));
        f.StepQuarters(4);
        Assert.Equal(["first", "middle", "late", "inner"], log);
    }

    [Fact]
    public void Pieces_must_be_fresh_and_the_sequence_unplayed()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var seq = f.Tweens.Sequence();
        var piece = f.Tweens.Scale(t, 2f, 1f);
        seq.Append(piece);
        // The piece already belongs to the first sequence, so a second one refuses it. A sequence
        // cannot contain itself either.
        Assert.Throws<ArgumentException>(() => f.Tweens.Sequence().Append(piece));
        Assert.Throws<ArgumentException>(() => seq.Append(seq));

        var ran = f.Tweens.Scale(t, 3f, 1f);
        // This single frame starts both the loose tween and the first sequence, which is why the
        // two calls below fail with a state error and not an argument error.
        f.StepQuarters(1);
        Assert.Throws<InvalidOperationException>(() => f.Tweens.Sequence().Append(ran));
        Assert.Throws<InvalidOperationException>(() => seq.AppendInterval(1f));

        // A tween from another world's module is refused too.
        using var other = new TweenFixture();
        Assert.Throws<ArgumentException>(() => f.Tweens.Sequence().Append(other.Tweens.DelayedCall(1, () => { })));
    }

    [Fact]
    public void A_sequence_whose_object_is_destroyed_stops_quietly()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var log = new List<string>();
        var seq = f.Tweens.Sequence()
            .Append(f.Tweens.LocalMoveY(t, 10f, 0.25f))
            .AppendCallback(() => log.Add("between"))
            .Append(f.Tweens.LocalMoveY(t, 0f, 0.5f))
            .AppendCallback(() => log.Add("after"))
            .OnComplete(() => log.Add("done"));
        // The first move ends exactly here and logs "between", so the object disappears at the
        // border between two pieces.
        f.StepQuarters(1);
        f.World.DestroyImmediate(t.GameObject);
        f.StepQuarters(4);
        Assert.Equal(["between"], log);
        // The sequence counts as killed and not as complete, so neither "after" nor "done" is
        // logged, and losing the target is not reported as an error.
        Assert.True(seq.IsKilled);
        Assert.Equal(0, f.Tweens.ActiveCount);
        Assert.Equal(0, f.Log.ErrorCount);
    }

    [Fact]
    public void Stopping_the_animations_of_an_object_finds_the_sequences_moving_its_transform()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        // The move sits two sequences deep, and the search is made with the GameObject although
        // the move was given its transform.
        var seq = f.Tweens.Sequence()
            .Append(f.Tweens.Sequence().Append(f.Tweens.LocalMoveY(t, 10f, 0.25f)))
            .AppendInterval(1f);
        Assert.True(f.Tweens.IsTweening(t.GameObject));
        // One is returned because the outermost sequence is counted, not each level inside it. No
        // frame has been stepped, so a sequence that has yet to start is found as well.
        Assert.Equal(1, f.Tweens.KillTarget(t.GameObject));
        Assert.True(seq.IsKilled);
    }
}
