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
    /// <param name="owner">The collider; none for a shape made ahead, waiting in its world's spares.</param>
    public ColliderShape(BoxCollider? owner) => Owner = owner;

    /// <summary>The collider this shape stands for; none while it waits in its world's spares.</summary>
    public BoxCollider? Owner { get; private set; }

    /// <summary>
    /// A spare shape taken by <paramref name="owner"/>: unplaced, as a new one. It keeps the number
    /// the library gave it when it was made (the library orders touching pairs by these numbers, so
    /// a spare made at set-up joins before the shapes made after it).
    /// </summary>
    internal void Take(BoxCollider owner)
    {
        Owner = owner;
        Offset = default;
        AxisX = Vector3.UnitX;
        AxisY = Vector3.UnitY;
        AxisZ = Vector3.UnitZ;
        Half = new Vector3(0.5f);
    }

    /// <summary>Lets go of the collider of a shape going back to the spares.</summary>
    internal void Release() => Owner = null;

    /// <summary>True while its world maps its number back to its collider (in play, or kept by a collider that left).</summary>
    internal bool Mapped;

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
