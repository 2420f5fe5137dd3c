/*
 * Checks that arc-length curves turn a distance into a position and a facing, and that path tweens
 * built on them turn time into that distance. Tests of pure geometry build a PathCurve and sample
 * it directly, while the others make a world and a tween module through TweenFixture and place an
 * object with Goto or clock steps. Most curved cases share the quarter circle helper, whose known
 * centre and length give the expected values. Where a tween's duration equals the curve's length,
 * a time passed to Goto is also the distance travelled, and several assertions depend on that.
 */
using System.Numerics;

namespace Engine.Tests.Tweening;

/// <summary>Arc-length paths: straight and curved, look-ahead orientation, the end, and sampling without playing.</summary>
public class PathCurveTests
{
    private const float Radius = 50f;

    // Markers every 10 degrees on a quarter circle around the origin, from +Z turning towards +X.
    private static Vector3[] QuarterCircle(int markers = 10)
    {
        // Needs at least two markers, since the angle is divided by markers - 1. Ten give nine
        // gaps of 10 degrees and four give three gaps of 30.
        var points = new Vector3[markers];
        for (int i = 0; i < markers; i++)
        {
            float a = MathF.PI / 2f * i / (markers - 1);
            // Taking the cosine part from Radius puts the first marker at (0, 0, 0) and the last
            // at (50, 0, 50), so the circle's centre is (50, 0, 0), as CircleCentre says.
            points[i] = new Vector3(Radius - Radius * MathF.Cos(a), 0, Radius * MathF.Sin(a));
        }
        return points;
    }

    private static readonly Vector3 CircleCentre = new(Radius, 0, 0);

    /// <summary>
    /// The linear markers are unevenly spaced on purpose of the check: giving each segment equal
    /// time would put t = 2.5 at about z = 1.1 instead of 2.5.
    /// </summary>
    public static TheoryData<PathKind, Vector3[]> StraightPaths => new()
    {
        { PathKind.Linear, [new(0, 0, 0), new(0, 0, 3), new(0, 0, 17), new(0, 0, 20)] },
        { PathKind.CatmullRom, [new(0, 0, 0), new(0, 0, 5), new(0, 0, 10), new(0, 0, 15), new(0, 0, 20)] },
    };

    [Theory]
    [MemberData(nameof(StraightPaths))]
    public void On_a_straight_path_time_t_is_t_units_along(PathKind kind, Vector3[] points)
    {
        using var f = new TweenFixture();
        var car = f.Make("Car");
        // The duration matches the 20 units of length, which is what makes time and distance the
        // same number here.
        var path = f.Tweens.Path(car, points, 20f, kind, PathOrientation.LookAhead(0.004f));
        path.Pause();
        Near.Equal(20f, path.Curve.Length);
        // Includes a time exactly on a linear marker (3) and the end itself (20), where no curve
        // is left ahead to look at and the facing must still be +Z.
        foreach (float t in new[] { 0f, 0.4f, 2.5f, 3f, 9.99f, 16.2f, 19.6f, 20f })
        {
            path.Goto(t);
            Near.Equal(new Vector3(0, 0, t), car.Position);
            Near.Equal(Vector3.UnitZ, car.Forward);
        }
    }

    [Fact]
    public void The_sampled_length_of_a_quarter_circle_is_within_half_a_percent()
    {
        var curve = new PathCurve(QuarterCircle());
        // A quarter of the circumference is about 78.54, so the accepted lengths run from about
        // 78.15 to 78.93.
        float truth = MathF.PI * Radius / 2f;
        Assert.InRange(curve.Length, truth * 0.995f, truth * 1.005f);

        // The spline keeps to the circle between the markers.
        for (float d = 0; d <= curve.Length; d += 0.5f)
            Assert.InRange(Vector3.Distance(curve.PositionAt(d), CircleCentre), Radius * 0.997f, Radius * 1.003f);
    }

    [Fact]
    public void Equal_times_cover_equal_arcs_of_a_curve()
    {
        // Four markers leave 30 degrees between neighbours, a coarser test of even spacing than
        // the default ten.
        var curve = new PathCurve(QuarterCircle(4));
        const int n = 40;
        float step = curve.Length / n;
        for (int i = 0; i < n; i++)
        {
            // Chords can stand in for arcs because the steps are short: one is about 1.96 units on
            // a radius of 50, where chord and arc differ by roughly 0.0001.
            float chord = Vector3.Distance(curve.PositionAt(i * step), curve.PositionAt((i + 1) * step));
            Assert.InRange(chord, step * 0.99f, step * 1.005f);
        }
    }

    [Theory]
    [InlineData(0.0045f)]
    [InlineData(0.1f)]
    public void The_orientation_looks_at_the_point_a_fraction_of_the_path_ahead(float lookAhead)
    {
        using var f = new TweenFixture();
        var car = f.Make("Car");
        var curve = new PathCurve(QuarterCircle());
        // Using the curve's own length as duration lets Goto(d) below be compared with
        // PositionAt(d).
        var path = f.Tweens.Path(car, curve, curve.Length, PathOrientation.LookAhead(lookAhead));
        path.Pause();

        // The distances stop at 60 so that the longer look-ahead, about 7.9 units, still lands on
        // the curve, which ends near 78.5.
        foreach (float d in new[] { 10f, 30f, 50f, 60f })
        {
            path.Goto(d);
            var ahead = curve.PositionAt(d + lookAhead * curve.Length);
            Near.Equal(Vector3.Normalize(ahead - car.Position), car.Forward, 1e-3f);

            // Looking ahead on a bend turns the car inwards of its direction of travel, by about half
            // the turn the curve makes over the stretch looked at.
            var tangent = curve.DirectionAt(d);
            // With a look-ahead of 0.1 the curve turns about 9 degrees over the stretch, so the
            // car should face about 4.5 degrees off the tangent and may be between 3.6 and 5.4.
            float halfTurn = Degrees(tangent, curve.DirectionAt(d + lookAhead * curve.Length)) / 2f;
            Assert.InRange(Degrees(tangent, car.Forward), halfTurn * 0.8f, halfTurn * 1.2f);
            var inward = Vector3.Normalize(CircleCentre - car.Position);
            // The angle above has no sign, so this separates turning towards the centre from
            // turning away from it.
            Assert.True(Vector3.Dot(car.Forward - tangent, inward) > 0);
            Near.Equal(Vector3.UnitY, car.Up, 1e-3f);
        }
    }

    /// <summary>
    /// Rounding can push the dot product of two unit vectors slightly past 1, where Acos gives NaN,
    /// hence the clamp.
    /// </summary>
    private static float Degrees(Vector3 a, Vector3 b) =>
        MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.Normalize(a), Vector3.Normalize(b)), -1f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Times_past_the_end_stay_at_the_end_facing_along_it()
    {
        using var f = new TweenFixture();
        var car = f.Make("Car");
        var points = QuarterCircle();
        var path = f.Tweens.Path(car, points, 100f, PathKind.CatmullRom, PathOrientation.LookAhead(0.004f));
        path.Pause();

        // The spline leaves its ends along the first and last marker-to-marker lines.
        var endDirection = Vector3.Normalize(points[^1] - points[^2]);
        foreach (float t in new[] { 100f, 100.4f, 5000f })
        {
            path.Goto(t);
            Near.Equal(points[^1], car.Position);
            Near.Equal(endDirection, car.Forward, 1e-3f);
        }
        // Times before the start hold at the first point in the same way.
        path.Goto(-3f);
        Near.Equal(points[0], car.Position);

        // Just short of the end the view already runs out along the continuing line, without a jump.
        path.Goto(99.9f);
        // At 99.9 about 0.08 units remain while the view reaches about 0.31 ahead, so its target
        // lies some 0.23 units beyond the last marker.
        Assert.True(Rotations.Angle(car.Rotation, Rotations.LookRotation(endDirection, Vector3.UnitY)) < 0.5f);
    }

    [Fact]
    public void A_duration_other_than_the_length_scales_time_to_the_fraction_of_the_arc()
    {
        using var f = new TweenFixture();
        var car = f.Make("Car");
        var path = f.Tweens.Path(car, [Vector3.Zero, new Vector3(0, 0, 50)], 100f, PathKind.CatmullRom);
        path.Pause();
        // Half of the duration gives half of the 50 units, not 50 units.
        path.Goto(50f);
        Near.Equal(new Vector3(0, 0, 25), car.Position);
        Near.Equal(25f, path.DistanceAt(50f));
    }

    [Fact]
    public void Straight_segments_facing_along_the_path_turn_at_the_corners()
    {
        var curve = new PathCurve([Vector3.Zero, new Vector3(0, 0, 10), new Vector3(10, 0, 10)], PathKind.Linear);
        // The corner lies at distance 10, so 5 is midway along the first leg and 15 is midway
        // along the second.
        curve.Sample(5f, PathOrientation.AlongPath, out var p, out var r);
        Near.Equal(new Vector3(0, 0, 5), p);
        Near.Equal(Vector3.UnitZ, Vector3.Transform(Vector3.UnitZ, r));
        curve.Sample(15f, PathOrientation.AlongPath, out p, out r);
        Near.Equal(new Vector3(5, 0, 10), p);
        Near.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, r));
    }

    [Fact]
    public void A_climbing_path_pitches_the_object()
    {
        // The points lie on one line rising at 45 degrees, so the expected forward does not depend
        // on the distance sampled.
        var curve = new PathCurve([Vector3.Zero, new Vector3(0, 10, 10), new Vector3(0, 20, 20)]);
        var forward = Vector3.Transform(Vector3.UnitZ, curve.LookAheadRotation(5f, 0.01f));
        Near.Equal(Vector3.Normalize(new Vector3(0, 1, 1)), forward, 1e-3f);
    }

    [Fact]
    public void Repeated_points_are_dropped_rather_than_looped_through()
    {
        // The car's start is put in front of the track's first marker, which it may stand on.
        var curve = new PathCurve([Vector3.Zero, Vector3.Zero, new Vector3(0, 0, 10), new Vector3(0, 0, 10), new Vector3(0, 0, 20)]);
        // Five points go in and one of each repeated pair is dropped. The length and the position
        // at 7 then match a plain path through the three that remain.
        Assert.Equal(3, curve.Points.Count);
        Near.Equal(20f, curve.Length);
        Near.Equal(new Vector3(0, 0, 7), curve.PositionAt(7f));
    }

    [Fact]
    public void A_single_point_path_stays_on_its_point()
    {
        var p = new Vector3(1, 2, 3);
        // Both points collapse into one, which leaves a length of exactly zero and the same
        // position for a distance beyond it.
        var curve = new PathCurve([p, p]);
        Assert.Equal(0f, curve.Length);
        Assert.Equal(p, curve.PositionAt(5f));
        // An empty list has no point to stay on and is refused. Assert.Throws wants this exact
        // exception type, not a derived one.
        Assert.Throws<ArgumentException>(() => new PathCurve(Array.Empty<Vector3>()));
    }

    [Fact]
    public void Goto_changes_neither_play_state_nor_callbacks_and_works_after_completion()
    {
        using var f = new TweenFixture();
        var car = f.Make("Car");
        int completions = 0;
        var path = f.Tweens.Path(car, [Vector3.Zero, new Vector3(0, 0, 4)], 1f, PathKind.Linear).OnComplete(() => completions++);
        path.Goto(0.5f);
        Assert.True(path.IsPlaying);
        Assert.Equal(0, completions);
        // Four quarters cover the whole duration, so the completion here comes from the clock and
        // not from Goto.
        f.StepQuarters(4);
        Assert.Equal(1, completions);
        // The finished tween can still place the car, at a quarter of 4 units, without running its
        // completion again.
        path.Goto(0.25f);
        Near.Equal(new Vector3(0, 0, 1), car.Position);
        Assert.Equal(1, completions);
    }

    [Fact]
    public void A_playing_path_tween_follows_the_clock_and_kill_target_ends_it()
    {
        using var f = new TweenFixture();
        var car = f.Make("Car");
        var path = f.Tweens.Path(car, [Vector3.Zero, new Vector3(0, 0, 8)], 1f, PathKind.Linear, PathOrientation.AlongPath);
        f.StepQuarters(1);
        Near.Equal(new Vector3(0, 0, 2), car.Position);
        // The count returned is the number of tweens stopped. The car then keeps the place it had
        // at a quarter of 8 units.
        Assert.Equal(1, f.Tweens.KillTarget(car));
        f.StepQuarters(2);
        Near.Equal(new Vector3(0, 0, 2), car.Position);
        Assert.True(path.IsKilled);
    }

    /// <summary>
    /// A curve made ahead with stand-in points, reset to the real ones in place, is the curve a new
    /// one through them would be; other counts leave it as it was, and a spent path tween follows
    /// it again without allocating.
    /// </summary>
    [Fact]
    public void A_curve_reset_in_place_matches_a_new_one_and_a_spent_path_tween_follows_it_again()
    {
        var real = QuarterCircle();
        var made = new PathCurve(real, PathKind.Linear);
        var reset = new PathCurve(QuarterCircle().Select(p => p * 3f + Vector3.UnitY), PathKind.Linear);
        Assert.True(reset.TryReset(real));
        // Compared exactly and not with a tolerance: the reset curve has to reproduce the new
        // one's numbers bit for bit.
        Assert.Equal(made.Length, reset.Length);
        foreach (float d in new[] { 0f, 7.5f, 40f, made.Length })
            Assert.Equal(made.PositionAt(d), reset.PositionAt(d));
        // Repeats do not count: eight distinct points cannot take the place of ten.
        Assert.False(reset.TryReset([.. real[..8], real[7], real[7]]));
        // The refused reset must leave the earlier points and length in force.
        Assert.Equal(made.Length, reset.Length);

        using var f = new TweenFixture();
        var car = f.Make("Car");
        var first = f.Tweens.Path(car, reset, 10f, PathOrientation.AlongPath);
        // Killing the tween makes it spent, which is what allows the calls below to take it over.
        first.Kill();
        for (int i = 0; i < 2; i++)
        {
            // The counter is read right around the one call, so pausing, moving and asserting are
            // not measured. The first pass may allocate for one-time runtime work, and the zero is
            // asserted on the second.
            long before = GC.GetAllocatedBytesForCurrentThread();
            var again = f.Tweens.Path(car, reset, 10f, PathOrientation.AlongPath, first);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            Assert.Same(first, again);
            again.Pause();
            again.Goto(10f);
            Near.Equal(real[^1], car.Position);
            // Ends the tween again so that the next pass finds it spent.
            again.Kill();
            if (i == 1) Assert.Equal(0, bytes);
        }
    }
}
