using System.Numerics;

namespace Engine;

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
