/*
 * Compares PortableMath with System.Numerics on poses drawn from fixed seeds, so a failure can be
 * repeated. Pose makes the input matrices, Near compares two matrices entry by entry, and a last
 * test covers a matrix that has no inverse.
 */
using System.Numerics;

namespace Engine.Tests.Core;

/// <summary>
/// The hand-written matrix arithmetic agrees with the runtime's to within rounding (its bits are
/// its own, the same on every processor: scripts/check-native.sh compares the native build, made
/// for processors without AVX2, with the JIT on this one).
/// </summary>
public class PortableMathTests
{
    private static Matrix4x4 Pose(int seed)
    {
        var r = new Random(seed);
        // Gives a value between -span and span.
        float F(float span) => (float)(r.NextDouble() * 2 - 1) * span;
        var q = Quaternion.Normalize(new Quaternion(F(1), F(1), F(1), F(1)));
        // Each scale lies between 0.2 and 3.2, never zero, so the matrices made here can be
        // inverted.
        var scale = new Vector3(0.2f + MathF.Abs(F(3)), 0.2f + MathF.Abs(F(3)), 0.2f + MathF.Abs(F(3)));
        return PortableMath.Pose(new Vector3(F(500), F(50), F(500)), q, scale);
    }

    private static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance)
    {
        // The allowance grows with the entry: at 1e-5 an expected 500 may be off by about 0.005,
        // an expected 0 by 0.00001. A fixed one would be too strict for translations or too loose
        // for rotations.
        for (int i = 0; i < 4; i++)
            for (int j = 0; j < 4; j++)
                Assert.True(MathF.Abs(expected[i, j] - actual[i, j]) <= tolerance * (1 + MathF.Abs(expected[i, j])), $"M{i + 1}{j + 1}: {expected[i, j]} against {actual[i, j]}");
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Products_transforms_and_inverses_agree_with_the_runtimes(int seed)
    {
        Matrix4x4 a = Pose(seed), b = Pose(seed + 100);
        var r = new Random(seed);
        var q = Quaternion.Normalize(new Quaternion(0.3f, -0.2f, 0.9f, 0.1f));
        // Fixes the order Pose has to follow: scale first, then rotation, then translation.
        Near(Matrix4x4.CreateScale(1.5f, 0.5f, 2f) * Matrix4x4.CreateFromQuaternion(q) * Matrix4x4.CreateTranslation(4, 5, 6),
            PortableMath.Pose(new Vector3(4, 5, 6), q, new Vector3(1.5f, 0.5f, 2f)), 1e-6f);
        Near(a * b, PortableMath.Multiply(a, b), 1e-5f);

        var p = new Vector3((float)r.NextDouble() * 100, -7.25f, 3.5f);
        Assert.True(Vector3.Distance(Vector3.Transform(p, a), PortableMath.TransformPoint(p, a)) < 1e-3f);
        Assert.True(Vector3.Distance(Vector3.TransformNormal(p, a), PortableMath.TransformVector(p, a)) < 1e-3f);

        Assert.True(PortableMath.Invert(a, out var inverse));
        Assert.True(Matrix4x4.Invert(a, out var expected));
        Near(expected, inverse, 1e-4f);
        Near(Matrix4x4.Identity, PortableMath.Multiply(a, inverse), 1e-4f);
    }

    [Fact]
    public void A_matrix_without_an_inverse_is_refused_as_the_runtime_refuses_it()
    {
        // The zero scale along y flattens space, so the determinant is zero.
        var flat = PortableMath.Pose(new Vector3(1, 2, 3), Quaternion.Identity, new Vector3(1, 0, 1));
        Assert.False(PortableMath.Invert(flat, out var result));
        Assert.False(Matrix4x4.Invert(flat, out _));
        // On failure the result must hold NaN; the first and last diagonal entries are looked at.
        Assert.True(float.IsNaN(result.M11) && float.IsNaN(result.M44));
    }
}
