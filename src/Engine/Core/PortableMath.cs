using System.Numerics;

namespace Engine;

/// <summary>
/// Matrix arithmetic that gives the same bits on every processor. The runtime's own
/// <see cref="Matrix4x4"/> product, inverse and <c>Vector3.Transform(v, matrix)</c> pick their
/// instructions by what the processor offers (with AVX2 they multiply and add in other steps than
/// without), so a pose worked out through them differs in its last bits between a machine with AVX2
/// and one without, and between the JIT and the native build, which targets processors without it:
/// enough for a pile of knocked cars to play out differently. Everything that places what the
/// simulation sees goes through here instead: plain scalar arithmetic, each product and sum rounded
/// on its own, in a fixed order. (Element-wise vector arithmetic, normalising, dot and cross
/// products and quaternion arithmetic already give the same bits everywhere.)
/// </summary>
public static class PortableMath
{
    /// <summary><paramref name="a"/> then <paramref name="b"/> (row vectors): what <c>a * b</c> gives.</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => new(
        a.M11 * b.M11 + a.M12 * b.M21 + a.M13 * b.M31 + a.M14 * b.M41,
        a.M11 * b.M12 + a.M12 * b.M22 + a.M13 * b.M32 + a.M14 * b.M42,
        a.M11 * b.M13 + a.M12 * b.M23 + a.M13 * b.M33 + a.M14 * b.M43,
        a.M11 * b.M14 + a.M12 * b.M24 + a.M13 * b.M34 + a.M14 * b.M44,
        a.M21 * b.M11 + a.M22 * b.M21 + a.M23 * b.M31 + a.M24 * b.M41,
        a.M21 * b.M12 + a.M22 * b.M22 + a.M23 * b.M32 + a.M24 * b.M42,
        a.M21 * b.M13 + a.M22 * b.M23 + a.M23 * b.M33 + a.M24 * b.M43,
        a.M21 * b.M14 + a.M22 * b.M24 + a.M23 * b.M34 + a.M24 * b.M44,
        a.M31 * b.M11 + a.M32 * b.M21 + a.M33 * b.M31 + a.M34 * b.M41,
        a.M31 * b.M12 + a.M32 * b.M22 + a.M33 * b.M32 + a.M34 * b.M42,
        a.M31 * b.M13 + a.M32 * b.M23 + a.M33 * b.M33 + a.M34 * b.M43,
        a.M31 * b.M14 + a.M32 * b.M24 + a.M33 * b.M34 + a.M34 * b.M44,
        a.M41 * b.M11 + a.M42 * b.M21 + a.M43 * b.M31 + a.M44 * b.M41,
        a.M41 * b.M12 + a.M42 * b.M22 + a.M43 * b.M32 + a.M44 * b.M42,
        a.M41 * b.M13 + a.M42 * b.M23 + a.M43 * b.M33 + a.M44 * b.M43,
        a.M41 * b.M14 + a.M42 * b.M24 + a.M43 * b.M34 + a.M44 * b.M44);

    /// <summary>The point <paramref name="p"/> carried by <paramref name="m"/> (an affine transform, row vectors).</summary>
    public static Vector3 TransformPoint(Vector3 p, in Matrix4x4 m) => new(
        p.X * m.M11 + p.Y * m.M21 + p.Z * m.M31 + m.M41,
        p.X * m.M12 + p.Y * m.M22 + p.Z * m.M32 + m.M42,
        p.X * m.M13 + p.Y * m.M23 + p.Z * m.M33 + m.M43);

    /// <summary>The direction <paramref name="v"/> carried by <paramref name="m"/>, without its translation.</summary>
    public static Vector3 TransformVector(Vector3 v, in Matrix4x4 m) => new(
        v.X * m.M11 + v.Y * m.M21 + v.Z * m.M31,
        v.X * m.M12 + v.Y * m.M22 + v.Z * m.M32,
        v.X * m.M13 + v.Y * m.M23 + v.Z * m.M33);

    /// <summary>
    /// The local-to-parent matrix of a pose: scaled by <paramref name="scale"/>, turned by
    /// <paramref name="rotation"/> (a unit quaternion), then moved to <paramref name="position"/>.
    /// </summary>
    public static Matrix4x4 Pose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        var r = Matrix4x4.CreateFromQuaternion(rotation);
        return new Matrix4x4(
            scale.X * r.M11, scale.X * r.M12, scale.X * r.M13, 0,
            scale.Y * r.M21, scale.Y * r.M22, scale.Y * r.M23, 0,
            scale.Z * r.M31, scale.Z * r.M32, scale.Z * r.M33, 0,
            position.X, position.Y, position.Z, 1);
    }

    /// <summary>
    /// The inverse of <paramref name="m"/> by cofactors; false, and every element NaN, when it has
    /// none (its determinant below <see cref="float.Epsilon"/> in size), as <see cref="Matrix4x4.Invert"/>.
    /// </summary>
    public static bool Invert(in Matrix4x4 m, out Matrix4x4 result)
    {
        // The 2x2 determinants of the lower two rows, then of the upper two.
        float l0 = m.M31 * m.M42 - m.M32 * m.M41, l1 = m.M31 * m.M43 - m.M33 * m.M41, l2 = m.M31 * m.M44 - m.M34 * m.M41;
        float l3 = m.M32 * m.M43 - m.M33 * m.M42, l4 = m.M32 * m.M44 - m.M34 * m.M42, l5 = m.M33 * m.M44 - m.M34 * m.M43;
        float u0 = m.M11 * m.M22 - m.M12 * m.M21, u1 = m.M11 * m.M23 - m.M13 * m.M21, u2 = m.M11 * m.M24 - m.M14 * m.M21;
        float u3 = m.M12 * m.M23 - m.M13 * m.M22, u4 = m.M12 * m.M24 - m.M14 * m.M22, u5 = m.M13 * m.M24 - m.M14 * m.M23;

        float det = u0 * l5 - u1 * l4 + u2 * l3 + u3 * l2 - u4 * l1 + u5 * l0;
        if (MathF.Abs(det) < float.Epsilon)
        {
            result = new Matrix4x4(float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN,
                float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN, float.NaN);
            return false;
        }
        float k = 1f / det;
        result = new Matrix4x4(
            (m.M22 * l5 - m.M23 * l4 + m.M24 * l3) * k,
            (-m.M12 * l5 + m.M13 * l4 - m.M14 * l3) * k,
            (m.M42 * u5 - m.M43 * u4 + m.M44 * u3) * k,
            (-m.M32 * u5 + m.M33 * u4 - m.M34 * u3) * k,
            (-m.M21 * l5 + m.M23 * l2 - m.M24 * l1) * k,
            (m.M11 * l5 - m.M13 * l2 + m.M14 * l1) * k,
            (-m.M41 * u5 + m.M43 * u2 - m.M44 * u1) * k,
            (m.M31 * u5 - m.M33 * u2 + m.M34 * u1) * k,
            (m.M21 * l4 - m.M22 * l2 + m.M24 * l0) * k,
            (-m.M11 * l4 + m.M12 * l2 - m.M14 * l0) * k,
            (m.M41 * u4 - m.M42 * u2 + m.M44 * u0) * k,
            (-m.M31 * u4 + m.M32 * u2 - m.M34 * u0) * k,
            (-m.M21 * l3 + m.M22 * l1 - m.M23 * l0) * k,
            (m.M11 * l3 - m.M12 * l1 + m.M13 * l0) * k,
            (-m.M41 * u3 + m.M42 * u1 - m.M43 * u0) * k,
            (m.M31 * u3 - m.M32 * u1 + m.M33 * u0) * k);
        return true;
    }
}
