/*
 * Checks the transform hierarchy: Euler angles and facing, world and local poses through a parent,
 * LookAt, and the order of siblings. Expected vectors are worked out by hand for a space where +Z
 * is forward, +X right and +Y up. Rotations go through float trigonometry, so vectors are compared
 * by distance and not for equality.
 */
using System.Numerics;

namespace Engine.Tests.Core;

public class TransformTests
{
    private static void Near(Vector3 expected, Vector3 actual, float eps = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < eps, $"expected {expected}, got {actual}");

    [Theory]
    [InlineData(0, 90, 0, 1, 0, 0)]    // yaw right: forward becomes +X
    [InlineData(90, 0, 0, 0, -1, 0)]   // pitch down: forward points down
    [InlineData(0, 180, 0, 0, 0, -1)]
    [InlineData(0, -90, 0, -1, 0, 0)]
    public void Euler_angles_turn_forward_as_expected(float x, float y, float z, float fx, float fy, float fz)
    {
        var (world, _, _) = TestWorld.Create();
        var t = world.CreateObject("t").Transform;
        t.EulerAngles = new Vector3(x, y, z);
        Near(new Vector3(fx, fy, fz), t.Forward);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(350, 45, 5)]
    [InlineData(0, 270, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = Rotations.Euler(x, y, z);
        // Compares the rotations and not the angles, because different angle triples can describe
        // the same rotation, such as 350 and -10 degrees.
        var back = Rotations.Euler(Rotations.ToEuler(q));
        Assert.True(Rotations.Angle(q, back) < 0.1f); // float acos near 1 limits the precision
    }

    [Fact]
    public void World_and_local_poses_compose_through_parents()
    {
        var (world, _, _) = TestWorld.Create();
        var parent = world.CreateObject("parent").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.EulerAngles = new Vector3(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = world.CreateObject("child", parent).Transform;
        child.LocalPosition = new Vector3(0, 0, 1);

        // The local (0, 0, 1) is doubled by the parent's scale, turned to (2, 0, 0) by its yaw and
        // moved by 10 to x = 12.
        Near(new Vector3(12, 0, 0), child.Position);
        // A point's own origin maps to zero in its own space, so only the added offset remains.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));
        Near(new Vector3(0, 0, 1), parent.InverseTransformPoint(child.Position));
        Near(new Vector3(1, 0, 0), child.Forward);

        child.Position = new Vector3(10, 4, 0);
        // The child is 4 above the parent in the world, and dividing by the scale of 2 leaves 2.
        // The yaw does not touch the Y axis.
        Near(new Vector3(0, 2, 0), child.LocalPosition);

        // Moving the parent moves the child (cached matrices are refreshed).
        parent.Position = new Vector3(0, 0, 0);
        Near(new Vector3(0, 4, 0), child.Position);

        child.SetParent(null, worldPositionStays: true);
        Near(new Vector3(0, 4, 0), child.Position);
        // With no parent left to supply the scale, the child must take the 2 into its own
        // LocalScale to look the same.
        Near(new Vector3(2, 2, 2), child.LocalScale);
    }

    [Fact]
    public void Look_at_points_forward_at_the_target()
    {
        var (world, _, _) = TestWorld.Create();
        var t = world.CreateObject("cam").Transform;
        t.Position = new Vector3(0, 10, -10);
        t.LookAt(Vector3.Zero);
        Near(Vector3.Normalize(new Vector3(0, -1, 1)), t.Forward);
        // Right stays level along +X, so the camera pitches down without rolling.
        Near(new Vector3(1, 0, 0), t.Right);
    }

    [Fact]
    public void Sibling_index_orders_children_and_refuses_cycles()
    {
        var (world, _, _) = TestWorld.Create();
        var root = world.CreateObject("root");
        var a = root.CreateChild("a");
        var b = root.CreateChild("b");
        var c = root.CreateChild("c");
        c.Transform.SiblingIndex = 0;
        Assert.Equal(["c", "a", "b"], root.Transform.Children.Select(t => t.GameObject.Name));
        a.Transform.SetAsLastSibling();
        Assert.Equal(["c", "b", "a"], root.Transform.Children.Select(t => t.GameObject.Name));
        // a is a child of root, so this would close a loop. The check on b afterwards shows that
        // the order c, b, a survived the refusal.
        Assert.Throws<InvalidOperationException>(() => root.Transform.SetParent(a.Transform));
        Assert.Equal(1, b.Transform.SiblingIndex);
    }
}
