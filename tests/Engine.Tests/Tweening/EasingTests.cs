/*
 * Pins the easing curves down by known points, by how far they overshoot and by their behaviour at
 * and beyond both ends, then checks which ease new tweens get.
 */
namespace Engine.Tests.Tweening;

public class EasingTests
{
    /// <summary>
    /// Worked points: OutQuad at 0.5 is 1 - 0.5² = 0.75, InOutCubic at 0.25 is 4 · 0.25³ = 0.0625,
    /// and InOutQuad at 0.75 is 1 - 2 · 0.25² = 0.875.
    /// </summary>
    [Theory]
    [InlineData(Ease.Linear, 0.25f, 0.25f)]
    [InlineData(Ease.InQuad, 0.5f, 0.25f)]
    [InlineData(Ease.OutQuad, 0.5f, 0.75f)]
    [InlineData(Ease.InOutQuad, 0.25f, 0.125f)]
    [InlineData(Ease.InOutQuad, 0.75f, 0.875f)]
    [InlineData(Ease.InCubic, 0.5f, 0.125f)]
    [InlineData(Ease.OutCubic, 0.5f, 0.875f)]
    [InlineData(Ease.InOutCubic, 0.25f, 0.0625f)]
    [InlineData(Ease.InOutBack, 0.5f, 0.5f)]
    [InlineData(Ease.InOutElastic, 0.5f, 0.5f)]
    public void Known_values(Ease ease, float t, float expected) =>
        Near.Equal(expected, Easing.Evaluate(ease, t), 1e-5f);

    [Theory]
    [InlineData(Ease.InBack, -0.0998f)]
    [InlineData(Ease.OutBack, 1.0998f)]
    [InlineData(Ease.InElastic, -0.3731f)]
    [InlineData(Ease.OutElastic, 1.3731f)]
    public void Back_and_elastic_curves_overshoot_by_their_set_amount(Ease ease, float extreme)
    {
        float lo = float.MaxValue, hi = float.MinValue;
        // Steps of 0.0001 come close enough to the peak for the 0.001 tolerance.
        for (int i = 1; i < 10000; i++)
        {
            float v = Easing.Evaluate(ease, i / 10000f);
            lo = Math.Min(lo, v);
            hi = Math.Max(hi, v);
        }
        // The sign of the expected extreme picks the side: -0.0998 is compared with the lowest
        // sample, 1.0998 with the highest.
        Near.Equal(extreme, extreme < 0 ? lo : hi, 1e-3f);
        // The other side stays within the range.
        Assert.True(extreme < 0 ? hi <= 1f : lo >= 0f);
    }

    [Fact]
    public void Every_curve_starts_at_zero_ends_at_one_and_clamps_outside()
    {
        // Goes through the enum itself, so a newly added ease is tested without a change here.
        foreach (var ease in Enum.GetValues<Ease>())
        {
            Assert.Equal(0f, Easing.Evaluate(ease, 0f));
            Assert.Equal(1f, Easing.Evaluate(ease, 1f));
            Assert.Equal(0f, Easing.Evaluate(ease, -2f));
            Assert.Equal(1f, Easing.Evaluate(ease, 3f));
            // Values just inside the ends must lie near 0 and 1, which catches a curve that jumps
            // there and is exact only at the ends.
            Near.Equal(0f, Easing.Evaluate(ease, 1e-4f), 1e-2f);
            Near.Equal(1f, Easing.Evaluate(ease, 1f - 1e-4f), 1e-2f);
        }
    }

    [Fact]
    public void The_default_is_out_quad_and_plain_tweens_use_it()
    {
        Assert.Equal(Ease.OutQuad, Easing.Default);
        using var f = new TweenFixture();
        Assert.Equal(Ease.OutQuad, f.Tweens.Scale(f.Make("T"), 2f, 1f).Ease);
        // Paths and sequences start out linear, unlike the scale tween above.
        Assert.Equal(Ease.Linear, f.Tweens.Path(f.Make("P"), [System.Numerics.Vector3.Zero, System.Numerics.Vector3.UnitZ], 1f, PathKind.Linear).Ease);
        Assert.Equal(Ease.Linear, f.Tweens.Sequence().Ease);
    }
}
