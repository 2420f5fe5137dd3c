/*
 * Copies vectors and quaternions component by component in both directions, with no change of
 * axes, scale or normalisation.
 */
using System.Numerics;
using Jitter2.LinearMath;

namespace Engine;

/// <summary>Conversions between our numerics types and the simulation library's.</summary>
internal static class SimMath
{
    public static JVector ToJitter(Vector3 v) => new(v.X, v.Y, v.Z);
    public static Vector3 ToNumerics(in JVector v) => new(v.X, v.Y, v.Z);
    public static JQuaternion ToJitter(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    public static Quaternion ToNumerics(in JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
    /// <summary>
    /// Reads only the diagonal and upper triangle, so the matrix must be symmetric, as
    /// BoxInertia.About leaves it; M21, M31 and M32 are ignored.
    /// </summary>
    public static JSymmetricMatrix ToJitter(in Matrix4x4 m) => new(m.M11, m.M12, m.M13, m.M22, m.M23, m.M33);
}
