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
