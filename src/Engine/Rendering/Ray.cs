using System.Numerics;

namespace Engine;

/// <summary>A half line in world space; <see cref="Direction"/> is unit length.</summary>
public readonly record struct Ray(Vector3 Origin, Vector3 Direction)
{
    /// <summary>The point <paramref name="distance"/> world units along the ray.</summary>
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;

    /// <summary>Distance along the ray to the plane through <paramref name="point"/> with <paramref name="normal"/>; null when parallel or behind.</summary>
    public float? IntersectPlane(Vector3 normal, Vector3 point)
    {
        float d = Vector3.Dot(normal, Direction);
        if (MathF.Abs(d) < 1e-6f) return null;
        float t = Vector3.Dot(point - Origin, normal) / d;
        return t >= 0 ? t : null;
    }
}
