using System.Numerics;

namespace Engine.Tests.Physics;

public class BoxGeometryTests
{
    private const float Deg = MathF.PI / 180f;

    public static TheoryData<float, Vector3, Vector3, Vector3> ClosestPointCases => new()
    {
        // yaw (deg), scale, query, expected. Box: centre (0,0,0) local, size (2,2,4) at world (10,0,0).
        // A quarter turn lays the long axis along world X: x in [8,12], z in [-1,1].
        { 90, Vector3.One, new Vector3(20, 0, 0), new Vector3(12, 0, 0) },
        { 90, Vector3.One, new Vector3(10, 0, 5), new Vector3(10, 0, 1) },
        { 90, Vector3.One, new Vector3(13, 3, -3), new Vector3(12, 1, -1) },
        { 90, Vector3.One, new Vector3(10.5f, 0.5f, 0.5f), new Vector3(10.5f, 0.5f, 0.5f) },
        // Eighth turn: the nearest point to a point far along +X is the vertical edge.
        { 45, new Vector3(1, 1, 0.5f), new Vector3(20, 0, 0), new Vector3(10 + MathF.Sqrt(2), 0, 0) },
        { 45, new Vector3(1, 1, 0.5f), new Vector3(10.2f, -0.3f, 0.1f), new Vector3(10.2f, -0.3f, 0.1f) },
        // Unrotated with a stretched object: scale applies to the size.
        { 0, new Vector3(3, 1, 1), new Vector3(0, 0, 0), new Vector3(7, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(ClosestPointCases))]
    public void Closest_point_inside_and_outside_a_rotated_box(float yaw, Vector3 scale, Vector3 query, Vector3 expected)
    {
        using var f = new PhysicsFixture();
        var go = f.World.CreateObject("Box");
        go.Transform.Position = new Vector3(10, 0, 0);
        go.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg);
        go.Transform.LocalScale = scale;
        var box = f.AddBox(go, new Vector3(2, 2, 4));

        var p = box.ClosestPoint(query);

        Assert.InRange(Vector3.Distance(p, expected), 0, 1e-4f);
    }

    public static TheoryData<float, float, bool> OverlapCases => new()
    {
        // second box offset along X, its yaw; unit boxes
        { 1.0f, 0, true },    // faces touching
        { 1.01f, 0, false },
        { 1.2f, 45, true },   // the turned box's edge reaches in to 1.2 - 0.707
        { 1.25f, 45, false }, // 1.25 - 0.707 > 0.5
    };

    [Theory]
    [MemberData(nameof(OverlapCases))]
    public void Oriented_boxes_overlap_only_when_they_reach_each_other(float offset, float yaw, bool overlap)
    {
        var a = new OrientedBox(Vector3.Zero, Quaternion.Identity, new Vector3(0.5f));
        var b = new OrientedBox(new Vector3(offset, 0, 0), Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * Deg), new Vector3(0.5f));

        Assert.Equal(overlap, OrientedBox.Intersects(a, b));
        Assert.Equal(overlap, OrientedBox.Intersects(b, a));
        Assert.Equal(overlap, OrientedBox.Overlap(a, b, out var normal, out _));
        if (overlap) Assert.True(normal.X < -0.7f, $"normal {normal} points from b to a");
    }
}
