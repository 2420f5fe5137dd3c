using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>
/// The simulation's view of one solid <see cref="BoxCollider"/>: a box placed in its body's frame
/// (offset and axes), so a body can carry several boxes and a box's centre can move without
/// rebuilding anything.
/// </summary>
internal sealed class ColliderShape : RigidBodyShape
{
    public ColliderShape(BoxCollider owner) => Owner = owner;

    public BoxCollider Owner { get; }

    // Body-frame placement.
    internal Vector3 Offset;
    internal Vector3 AxisX = Vector3.UnitX, AxisY = Vector3.UnitY, AxisZ = Vector3.UnitZ;
    internal Vector3 Half = new(0.5f);

    /// <summary>Sets an unrotated placement; true when anything changed.</summary>
    internal bool SetPlacement(Vector3 offset, Vector3 half)
    {
        if (offset == Offset && half == Half && AxisX == Vector3.UnitX && AxisY == Vector3.UnitY && AxisZ == Vector3.UnitZ) return false;
        Offset = offset;
        Half = half;
        AxisX = Vector3.UnitX;
        AxisY = Vector3.UnitY;
        AxisZ = Vector3.UnitZ;
        return true;
    }

    /// <summary>Sets the placement; true when anything changed.</summary>
    internal bool SetPlacement(Vector3 offset, Quaternion rotation, Vector3 half)
    {
        var ax = Vector3.Transform(Vector3.UnitX, rotation);
        var ay = Vector3.Transform(Vector3.UnitY, rotation);
        var az = Vector3.Transform(Vector3.UnitZ, rotation);
        if (offset == Offset && half == Half && ax == AxisX && ay == AxisY && az == AxisZ) return false;
        Offset = offset;
        Half = half;
        AxisX = ax;
        AxisY = ay;
        AxisZ = az;
        return true;
    }

    public override void SupportMap(in JVector direction, out JVector result)
    {
        var d = SimMath.ToNumerics(direction);
        var p = Offset
            + AxisX * (Vector3.Dot(d, AxisX) >= 0 ? Half.X : -Half.X)
            + AxisY * (Vector3.Dot(d, AxisY) >= 0 ? Half.Y : -Half.Y)
            + AxisZ * (Vector3.Dot(d, AxisZ) >= 0 ? Half.Z : -Half.Z);
        result = SimMath.ToJitter(p);
    }

    public override void GetCenter(out JVector point) => point = SimMath.ToJitter(Offset);

    public override void CalculateBoundingBox(in JQuaternion orientation, in JVector position, out JBoundingBox box)
    {
        var q = SimMath.ToNumerics(orientation);
        var c = SimMath.ToNumerics(position) + Vector3.Transform(Offset, q);
        var ext = Vector3.Abs(Vector3.Transform(AxisX, q)) * Half.X
                + Vector3.Abs(Vector3.Transform(AxisY, q)) * Half.Y
                + Vector3.Abs(Vector3.Transform(AxisZ, q)) * Half.Z;
        box = new JBoundingBox(SimMath.ToJitter(c - ext), SimMath.ToJitter(c + ext));
    }

    public override void CalculateMassInertia(out JSymmetricMatrix inertia, out JVector com, out float mass)
    {
        var size = Half * 2;
        mass = size.X * size.Y * size.Z;
        com = SimMath.ToJitter(Offset);
        inertia = SimMath.ToJitter(BoxInertia.About(Vector3.Zero, this, mass));
    }
}

/// <summary>Inertia of solid boxes, for bodies made of several boxes.</summary>
internal static class BoxInertia
{
    /// <summary>Inertia tensor of <paramref name="box"/> with <paramref name="mass"/> about <paramref name="origin"/> in the body frame.</summary>
    public static Matrix4x4 About(Vector3 origin, ColliderShape box, float mass)
    {
        var s = box.Half * 2;
        float ix = mass / 12f * (s.Y * s.Y + s.Z * s.Z);
        float iy = mass / 12f * (s.X * s.X + s.Z * s.Z);
        float iz = mass / 12f * (s.X * s.X + s.Y * s.Y);
        // R * diag * R^T, with the box axes as the columns of R.
        var m = new Matrix4x4();
        Span<Vector3> axes = [box.AxisX, box.AxisY, box.AxisZ];
        Span<float> moments = [ix, iy, iz];
        for (int k = 0; k < 3; k++)
        {
            var a = axes[k];
            float i = moments[k];
            m.M11 += i * a.X * a.X; m.M12 += i * a.X * a.Y; m.M13 += i * a.X * a.Z;
            m.M22 += i * a.Y * a.Y; m.M23 += i * a.Y * a.Z; m.M33 += i * a.Z * a.Z;
        }
        // Parallel axis shift to the origin.
        var d = box.Offset - origin;
        float dd = d.LengthSquared();
        m.M11 += mass * (dd - d.X * d.X); m.M22 += mass * (dd - d.Y * d.Y); m.M33 += mass * (dd - d.Z * d.Z);
        m.M12 -= mass * d.X * d.Y; m.M13 -= mass * d.X * d.Z; m.M23 -= mass * d.Y * d.Z;
        m.M21 = m.M12; m.M31 = m.M13; m.M32 = m.M23;
        return m;
    }
}

/// <summary>Conversions between our numerics types and the simulation library's.</summary>
internal static class SimMath
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static JSymmetricMatrix ToJitter(in Matrix4x4 m) => new(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);
}
