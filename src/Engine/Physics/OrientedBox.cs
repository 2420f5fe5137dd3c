using System.Numerics;

namespace Engine;

/// <summary>
/// A box in world space: centre, three unit axes and half extents along them. Used for the
/// closest-point query and the overlap tests the simulation library does not do for us
/// (triggers, kinematic bodies against static colliders).
/// </summary>
public readonly struct OrientedBox
{
    public readonly Vector3 Center;
    public readonly Vector3 AxisX, AxisY, AxisZ;
    /// <summary>Half the box's size along each of its axes, world units, never negative.</summary>
    public readonly Vector3 HalfExtents;

    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Center = center;
        AxisX = Vector3.Transform(Vector3.UnitX, rotation);
        AxisY = Vector3.Transform(Vector3.UnitY, rotation);
        AxisZ = Vector3.Transform(Vector3.UnitZ, rotation);
        HalfExtents = Vector3.Abs(halfExtents);
    }

    /// <summary>
    /// The box of local size <paramref name="size"/> centred at <paramref name="center"/> in the space
    /// of <paramref name="localToWorld"/> (row-vector convention, no shear).
    /// </summary>
    public static OrientedBox FromMatrix(in Matrix4x4 localToWorld, Vector3 center, Vector3 size)
    {
        var x = new Vector3(localToWorld.M11, localToWorld.M12, localToWorld.M13);
        var y = new Vector3(localToWorld.M21, localToWorld.M22, localToWorld.M23);
        var z = new Vector3(localToWorld.M31, localToWorld.M32, localToWorld.M33);
        float sx = x.Length(), sy = y.Length(), sz = z.Length();
        return new OrientedBox(
            PortableMath.TransformPoint(center, localToWorld),
            sx > 1e-12f ? x / sx : Vector3.UnitX,
            sy > 1e-12f ? y / sy : Vector3.UnitY,
            sz > 1e-12f ? z / sz : Vector3.UnitZ,
            Vector3.Abs(size) * new Vector3(sx, sy, sz) * 0.5f);
    }

    private OrientedBox(Vector3 center, Vector3 axisX, Vector3 axisY, Vector3 axisZ, Vector3 halfExtents)
    {
        Center = center;
        AxisX = axisX;
        AxisY = axisY;
        AxisZ = axisZ;
        HalfExtents = halfExtents;
    }

    /// <summary>Half size of the world-axis-aligned box around this one.</summary>
    public Vector3 BoundsHalfExtents =>
        Vector3.Abs(AxisX) * HalfExtents.X + Vector3.Abs(AxisY) * HalfExtents.Y + Vector3.Abs(AxisZ) * HalfExtents.Z;

    /// <summary>The point of the box (surface or inside) nearest <paramref name="point"/>; the point itself when inside.</summary>
    public Vector3 ClosestPoint(Vector3 point)
    {
        var d = point - Center;
        float x = Math.Clamp(Vector3.Dot(d, AxisX), -HalfExtents.X, HalfExtents.X);
        float y = Math.Clamp(Vector3.Dot(d, AxisY), -HalfExtents.Y, HalfExtents.Y);
        float z = Math.Clamp(Vector3.Dot(d, AxisZ), -HalfExtents.Z, HalfExtents.Z);
        return Center + AxisX * x + AxisY * y + AxisZ * z;
    }

    /// <summary>True when <paramref name="point"/> lies inside or on the box.</summary>
    public bool Contains(Vector3 point)
    {
        var d = point - Center;
        return MathF.Abs(Vector3.Dot(d, AxisX)) <= HalfExtents.X
            && MathF.Abs(Vector3.Dot(d, AxisY)) <= HalfExtents.Y
            && MathF.Abs(Vector3.Dot(d, AxisZ)) <= HalfExtents.Z;
    }

    /// <summary>
    /// Separating-axis test of two boxes without the contact details (faster than
    /// <see cref="Overlap"/>). Touching faces count as overlapping.
    /// </summary>
    public static bool Intersects(in OrientedBox a, in OrientedBox b)
    {
        const float E = 1e-6f;
        var t = b.Center - a.Center;
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;

        // b's axes in a's frame.
        float r00 = Vector3.Dot(a.AxisX, b.AxisX), r01 = Vector3.Dot(a.AxisX, b.AxisY), r02 = Vector3.Dot(a.AxisX, b.AxisZ);
        float r10 = Vector3.Dot(a.AxisY, b.AxisX), r11 = Vector3.Dot(a.AxisY, b.AxisY), r12 = Vector3.Dot(a.AxisY, b.AxisZ);
        float r20 = Vector3.Dot(a.AxisZ, b.AxisX), r21 = Vector3.Dot(a.AxisZ, b.AxisY), r22 = Vector3.Dot(a.AxisZ, b.AxisZ);
        float a00 = MathF.Abs(r00) + E, a01 = MathF.Abs(r01) + E, a02 = MathF.Abs(r02) + E;
        float a10 = MathF.Abs(r10) + E, a11 = MathF.Abs(r11) + E, a12 = MathF.Abs(r12) + E;
        float a20 = MathF.Abs(r20) + E, a21 = MathF.Abs(r21) + E, a22 = MathF.Abs(r22) + E;
        float t0 = Vector3.Dot(t, a.AxisX), t1 = Vector3.Dot(t, a.AxisY), t2 = Vector3.Dot(t, a.AxisZ);

        if (MathF.Abs(t0) > ha.X + hb.X * a00 + hb.Y * a01 + hb.Z * a02) return false;
        if (MathF.Abs(t1) > ha.Y + hb.X * a10 + hb.Y * a11 + hb.Z * a12) return false;
        if (MathF.Abs(t2) > ha.Z + hb.X * a20 + hb.Y * a21 + hb.Z * a22) return false;

        if (MathF.Abs(t0 * r00 + t1 * r10 + t2 * r20) > ha.X * a00 + ha.Y * a10 + ha.Z * a20 + hb.X) return false;
        if (MathF.Abs(t0 * r01 + t1 * r11 + t2 * r21) > ha.X * a01 + ha.Y * a11 + ha.Z * a21 + hb.Y) return false;
        if (MathF.Abs(t0 * r02 + t1 * r12 + t2 * r22) > ha.X * a02 + ha.Y * a12 + ha.Z * a22 + hb.Z) return false;

        // Edge-edge axes, unnormalised: both sides of each comparison scale alike.
        if (MathF.Abs(t2 * r10 - t1 * r20) > ha.Y * a20 + ha.Z * a10 + hb.Y * a02 + hb.Z * a01) return false;
        if (MathF.Abs(t2 * r11 - t1 * r21) > ha.Y * a21 + ha.Z * a11 + hb.X * a02 + hb.Z * a00) return false;
        if (MathF.Abs(t2 * r12 - t1 * r22) > ha.Y * a22 + ha.Z * a12 + hb.X * a01 + hb.Y * a00) return false;
        if (MathF.Abs(t0 * r20 - t2 * r00) > ha.X * a20 + ha.Z * a00 + hb.Y * a12 + hb.Z * a11) return false;
        if (MathF.Abs(t0 * r21 - t2 * r01) > ha.X * a21 + ha.Z * a01 + hb.X * a12 + hb.Z * a10) return false;
        if (MathF.Abs(t0 * r22 - t2 * r02) > ha.X * a22 + ha.Z * a02 + hb.X * a11 + hb.Y * a10) return false;
        if (MathF.Abs(t1 * r00 - t0 * r10) > ha.X * a10 + ha.Y * a00 + hb.Y * a22 + hb.Z * a21) return false;
        if (MathF.Abs(t1 * r01 - t0 * r11) > ha.X * a11 + ha.Y * a01 + hb.X * a22 + hb.Z * a20) return false;
        if (MathF.Abs(t1 * r02 - t0 * r12) > ha.X * a12 + ha.Y * a02 + hb.X * a21 + hb.Y * a20) return false;
        return true;
    }

    private Vector3 Axis(int i) => i == 0 ? AxisX : i == 1 ? AxisY : AxisZ;
    private static float Component(Vector3 v, int i) => i == 0 ? v.X : i == 1 ? v.Y : v.Z;

    /// <summary>
    /// Separating-axis test of two boxes. Touching faces count as overlapping. On overlap gives the
    /// axis of least penetration (pointing from <paramref name="b"/> towards <paramref name="a"/>)
    /// and the depth along it.
    /// </summary>
    public static bool Overlap(in OrientedBox a, in OrientedBox b, out Vector3 normal, out float depth)
    {
        const float Parallel = 1e-6f;
        normal = default;
        depth = float.MaxValue;
        var t = b.Center - a.Center;

        // Rotation of b's axes in a's frame, and its absolute value with a guard for parallel edges.
        Span<float> r = stackalloc float[9];
        Span<float> ar = stackalloc float[9];
        for (int i = 0; i < 3; i++)
        {
            var ai = a.Axis(i);
            for (int j = 0; j < 3; j++)
            {
                float v = Vector3.Dot(ai, b.Axis(j));
                r[i * 3 + j] = v;
                ar[i * 3 + j] = MathF.Abs(v) + Parallel;
            }
        }
        var tA = new Vector3(Vector3.Dot(t, a.AxisX), Vector3.Dot(t, a.AxisY), Vector3.Dot(t, a.AxisZ));
        var ha = a.HalfExtents;
        var hb = b.HalfExtents;

        // a's face axes
        for (int i = 0; i < 3; i++)
        {
            float ra = Component(ha, i);
            float rb = hb.X * ar[i * 3] + hb.Y * ar[i * 3 + 1] + hb.Z * ar[i * 3 + 2];
            float dist = Component(tA, i);
            if (!Keep(MathF.Abs(dist), ra + rb, dist, a.Axis(i), ref normal, ref depth)) return false;
        }
        // b's face axes
        for (int j = 0; j < 3; j++)
        {
            float ra = ha.X * ar[j] + ha.Y * ar[3 + j] + ha.Z * ar[6 + j];
            float rb = Component(hb, j);
            float dist = tA.X * r[j] + tA.Y * r[3 + j] + tA.Z * r[6 + j];
            if (!Keep(MathF.Abs(dist), ra + rb, dist, b.Axis(j), ref normal, ref depth)) return false;
        }
        // edge-edge axes a_i x b_j
        for (int i = 0; i < 3; i++)
        {
            int i1 = (i + 1) % 3, i2 = (i + 2) % 3;
            for (int j = 0; j < 3; j++)
            {
                int j1 = (j + 1) % 3, j2 = (j + 2) % 3;
                float ra = Component(ha, i1) * ar[i2 * 3 + j] + Component(ha, i2) * ar[i1 * 3 + j];
                float rb = Component(hb, j1) * ar[i * 3 + j2] + Component(hb, j2) * ar[i * 3 + j1];
                float dist = Component(tA, i2) * r[i1 * 3 + j] - Component(tA, i1) * r[i2 * 3 + j];
                var axis = Vector3.Cross(a.Axis(i), b.Axis(j));
                float len = axis.Length();
                if (len < 1e-4f)
                {
                    // Parallel edges: the face axes already decide.
                    if (MathF.Abs(dist) > ra + rb) return false;
                    continue;
                }
                if (!Keep(MathF.Abs(dist) / len, (ra + rb) / len, dist, axis / len, ref normal, ref depth)) return false;
            }
        }
        return true;
    }

    // dist is the centre offset (b - a) along axis; the normal must point from b to a.
    private static bool Keep(float absDist, float reach, float dist, Vector3 axis, ref Vector3 normal, ref float depth)
    {
        if (absDist > reach) return false;
        float pen = reach - absDist;
        if (pen < depth)
        {
            depth = pen;
            normal = dist > 0 ? -axis : axis;
        }
        return true;
    }
}
