/*
 * Checks the animated value and the lifetime of tweens. The dictionary pairs a name with a
 * builder, which sets up a scene and starts a tween, and with the vectors expected at the
 * quarters. Quarters crosses those names with the indices 0 to 4, and the theory looks the entry
 * up again, builds it on a fresh fixture, steps the clock and only then calls the reader the
 * builder returned. Two further facts follow when a tween leaves the active count and on which
 * frame it completes.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>The state of each kind of tween at 0, 25, 50, 75 and 100 % of a one-second run.</summary>
public class TweenProgressTests
{
    // The default easing (out-quad) at the quarters: 0, 0.4375, 0.75, 0.9375, 1.
    private delegate Func<Vector4> Setup(TweenFixture f);

    /// <summary>
    /// Expected is indexed by the quarter number, so it needs five entries in time order; index 3
    /// is the state at 75 %.
    /// </summary>
    private sealed record Case(Setup Build, Vector4[] Expected);

    /// <summary>
    /// Components not given are zero on both sides, so scalars, positions and colours can share one
    /// distance check.
    /// </summary>
    private static Vector4 V(float x, float y = 0, float z = 0, float w = 0) => new(x, y, z, w);
    private static Vector4 V(Vector3 v) => new(v, 0);

    private static readonly Dictionary<string, Case> Cases = new()
    {
        ["world move under a moved parent, linear"] = new(f =>
        {
            var parent = f.Make("Parent", new Vector3(10, 0, 0));
            var t = f.Make("Child", Vector3.Zero, parent);
            // The target is in world space. The child starts at world x 10 because of its parent,
            // so a quarter gives 10 + 4 * 0.25 = 11; a target taken as local would end at x 24
            // instead of 14.
            f.Tweens.Move(t, new Vector3(14, 8, -4), 1f).SetEase(Ease.Linear);
            return () => V(t.Position);
        }, [V(10, 0, 0), V(11, 2, -1), V(12, 4, -2), V(13, 6, -3), V(14, 8, -4)]),

        ["local move with the default easing"] = new(f =>
        {
            var parent = f.Make("Parent", new Vector3(100, 0, 0));
            var t = f.Make("Child", Vector3.Zero, parent);
            // The parent's 100 must not show up in the result: 16 * 0.4375 = 7 and 16 * 0.75 = 12.
            f.Tweens.LocalMove(t, new Vector3(16, 0, 0), 1f);
            return () => V(t.LocalPosition);
        }, [V(0), V(7), V(12), V(15), V(16)]),

        ["local y only keeps x and z"] = new(f =>
        {
            var t = f.Make("T", new Vector3(5, -800, 7));
            f.Tweens.LocalMoveY(t, 0f, 1f).SetEase(Ease.Linear);
            return () => V(t.LocalPosition);
        }, [V(5, -800, 7), V(5, -600, 7), V(5, -400, 7), V(5, -200, 7), V(5, 0, 7)]),

        ["world x only"] = new(f =>
        {
            var t = f.Make("T", new Vector3(0, 3, 3));
            f.Tweens.MoveX(t, -8f, 1f).SetEase(Ease.Linear);
            return () => V(t.Position);
        }, [V(0, 3, 3), V(-2, 3, 3), V(-4, 3, 3), V(-6, 3, 3), V(-8, 3, 3)]),

        ["vector scale, in-quad"] = new(f =>
        {
            var t = f.Make("T");
            // In-quad squares the time, so a quarter gives 0.0625: x is 1 + 16 * 0.0625 = 2 and z
            // is 1 + 32 * 0.0625 = 3. Y starts at its target and must stay there.
            f.Tweens.Scale(t, new Vector3(17, 1, 33), 1f).SetEase(Ease.InQuad);
            return () => V(t.LocalScale);
        }, [V(1, 1, 1), V(2, 1, 3), V(5, 1, 9), V(10, 1, 19), V(17, 1, 33)]),

        ["uniform scale to zero, linear"] = new(f =>
        {
            var t = f.Make("T");
            f.Tweens.Scale(t, 0f, 1f).SetEase(Ease.Linear);
            return () => V(t.LocalScale);
        }, [V(1, 1, 1), V(0.75f, 0.75f, 0.75f), V(0.5f, 0.5f, 0.5f), V(0.25f, 0.25f, 0.25f), V(0, 0, 0)]),

        ["value with a per-step callback, linear"] = new(f =>
        {
            // If the callback has not run by the time of the read, NaN makes the distance NaN and
            // the check fails. Quarter 0 therefore needs a call with the start value.
            float seen = float.NaN;
            f.Tweens.Value(10f, -10f, 1f, v => seen = v).SetEase(Ease.Linear);
            return () => V(seen);
        }, [V(10), V(5), V(0), V(-5), V(-10)]),

        ["alpha fade with the default easing"] = new(f =>
        {
            var s = f.MakeSwatch();
            f.Tweens.Fade(s, 0f, 1f);
            return () => V(s.Alpha);
        }, [V(1), V(0.5625f), V(0.25f), V(0.0625f), V(0)]),

        ["colour tint, linear"] = new(f =>
        {
            var s = f.MakeSwatch();
            f.Tweens.Tint(s, new Color(1, 0, 0, 0), 1f).SetEase(Ease.Linear);
            return () => new Vector4(s.Color.R, s.Color.G, s.Color.B, s.Color.A);
        }, [new(1, 1, 1, 1), new(1, 0.75f, 0.75f, 0.75f), new(1, 0.5f, 0.5f, 0.5f), new(1, 0.25f, 0.25f, 0.25f), new(1, 0, 0, 0)]),

        ["path along straight segments"] = new(f =>
        {
            var t = f.Make("T");
            // Time is shared out by length, not by segment: the path is 10 + 30 = 40 units long,
            // so the corner is reached at 25 %, not at 50 %. The even steps also show that no
            // out-quad easing applies here, although none is set.
            f.Tweens.Path(t, [new Vector3(0, 0, 0), new Vector3(0, 0, 10), new Vector3(30, 0, 10)], 1f, PathKind.Linear);
            return () => V(t.Position);
        }, [V(0), V(0, 0, 10), V(10, 0, 10), V(20, 0, 10), V(30, 0, 10)]),

        ["sequence of two moves, the second continuing from the first"] = new(f =>
        {
            var t = f.Make("T");
            // Both moves are created while the object is at the origin, yet the second has to
            // start from where the first ends. With a start taken at creation, 75 % would read (4,
            // 0, 4) instead of (4, 0, 8).
            f.Tweens.Sequence()
                .Append(f.Tweens.Move(t, new Vector3(0, 0, 8), 0.5f).SetEase(Ease.Linear))
                .Append(f.Tweens.Move(t, new Vector3(8, 0, 8), 0.5f).SetEase(Ease.Linear));
            return () => V(t.Position);
        }, [V(0), V(0, 0, 4), V(0, 0, 8), V(4, 0, 8), V(8, 0, 8)]),
    };

    public static TheoryData<string, int> Quarters()
    {
        var data = new TheoryData<string, int>();
        // Only the name and the index go into the theory data; the delegates stay in the
        // dictionary and are found again by name.
        foreach (var name in Cases.Keys)
            for (int q = 0; q <= 4; q++) data.Add(name, q);
        return data;
    }

    [Theory]
    [MemberData(nameof(Quarters))]
    public void State_at_each_quarter_of_the_duration(string kind, int quarters)
    {
        using var f = new TweenFixture();
        var c = Cases[kind];
        var read = c.Build(f);
        f.Host.Step(0); // starts the motion without moving the clock
        f.StepQuarters(quarters);

        var expected = c.Expected[quarters];
        var actual = read();
        // The tolerance takes up the float error of many added frame steps.
        Assert.True(Vector4.Distance(expected, actual) < 1e-3f, $"{kind} at {quarters * 25}%: expected {expected}, got {actual}");
        Assert.Equal(0, f.Log.ErrorCount);
    }

    [Fact]
    public void A_tween_is_active_until_its_last_frame_and_then_leaves_the_module()
    {
        using var f = new TweenFixture();
        var tween = f.Tweens.Move(f.Make("T"), Vector3.One, 1f);
        // At three quarters the tween still counts as active; the step that reaches the end must
        // both complete and remove it, with no extra frame for clean-up.
        f.StepQuarters(3);
        Assert.True(tween.IsPlaying);
        Assert.Equal(1, f.Tweens.ActiveCount);
        f.StepQuarters(1);
        Assert.True(tween.IsComplete);
        Assert.False(tween.IsPlaying);
        Assert.Equal(0, f.Tweens.ActiveCount);
    }

    [Fact]
    public void A_duration_of_whole_frames_ends_on_its_last_frame_despite_rounding()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        int completions = 0;
        f.Tweens.LocalMove(t, new Vector3(1, 0, 0), 0.5f).OnComplete(() => completions++);
        // Half a second is 30 frames here. Thirty rounded frame times may add up to slightly less
        // than 0.5, and the end must still be found on frame 30, not on frame 31.
        f.Host.StepFrames(29);
        Assert.Equal(0, completions);
        f.Host.Step();
        Assert.Equal(1, completions);
        // Compared exactly: the last frame has to land on the target itself, not on an eased value
        // close to it.
        Assert.Equal(new Vector3(1, 0, 0), t.LocalPosition);
    }
}
