using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>Tweens on physics steps: the same states at the same steps, whatever the frames.</summary>
public class SteppedTweenTests
{
    /// <summary>The tween's x after each of the first ten physics steps, frames of <paramref name="frameTime"/> seconds.</summary>
    private static List<float> XAtEachStep(double frameTime, out int completedAtStep)
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var seen = new List<float>();
        int completed = -1;
        f.Tweens.LocalMove(t, new Vector3(10, 0, 0), 0.1f).SetEase(Ease.Linear).SetStepped()
            .OnComplete(() => completed = (int)f.World.Time.FixedStepCount);
        while (f.World.Time.FixedStepCount < 10)
        {
            long before = f.World.Time.FixedStepCount;
            f.Host.Step(frameTime);
            // Between frames only the last step's state is seen; frames of one step at most show each.
            if (f.World.Time.FixedStepCount == before + 1) seen.Add(t.LocalPosition.X);
            else if (f.World.Time.FixedStepCount > before + 1) seen.Add(float.NaN);
        }
        completedAtStep = completed;
        return seen;
    }

    [Theory]
    [InlineData(1 / 144.0)]
    [InlineData(1 / 60.0)]
    [InlineData(0.02)]
    public void A_stepped_move_is_at_the_same_place_after_each_step_at_any_frame_rate(double frameTime)
    {
        var xs = XAtEachStep(frameTime, out int completed);
        // 0.1 s is five steps of 0.02 s: 2 units a step, done in the fifth.
        Assert.Equal([2, 4, 6, 8, 10, 10, 10, 10, 10, 10], xs.Select(x => MathF.Round(x, 4)));
        Assert.Equal(4, completed);
    }

    [Fact]
    public void A_stepped_tween_waits_through_frames_without_a_step()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        f.Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f).SetEase(Ease.Linear).SetStepped();
        f.Host.Step(0.015);
        Assert.Equal(0f, t.LocalPosition.X);
        f.Host.Step(0.005);
        Near.Equal(0.2f, t.LocalPosition.X);
    }

    [Fact]
    public void A_stepped_tween_cannot_join_a_sequence_nor_be_stepped_once_it_has_run()
    {
        using var f = new TweenFixture();
        var stepped = f.Tweens.LocalMove(f.Make("A"), Vector3.One, 1f).SetStepped();
        Assert.Throws<ArgumentException>(() => f.Tweens.Sequence().Append(stepped));
        var framed = f.Tweens.LocalMove(f.Make("B"), Vector3.One, 1f);
        f.Host.Step(0.01);
        Assert.Throws<InvalidOperationException>(() => framed.SetStepped());
    }

    [Fact]
    public void A_renewed_tween_runs_on_frames_again_unless_stepped_anew()
    {
        using var f = new TweenFixture();
        var t = f.Make("T");
        var spent = f.Tweens.LocalMove(t, Vector3.One, 0f).SetStepped();
        f.Host.Step(0.02);
        Assert.False(spent.IsActive);
        var again = f.Tweens.LocalMove(t, new Vector3(10, 0, 0), 1f, spent).SetEase(Ease.Linear);
        Assert.Same(spent, again);
        Assert.False(again.IsStepped);
        f.Host.Step(0.01);
        // From 1 (where the spent one left it) to 10 in a second: 0.09 of the way after a 0.01 s frame.
        Near.Equal(1.09f, t.LocalPosition.X);
    }
}
