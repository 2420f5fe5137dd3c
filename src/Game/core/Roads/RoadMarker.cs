using System.Numerics;
using Engine;

namespace Game.Core.Roads;

/// <summary>
/// One marker on a road piece's centre line, in the piece's own space (origin where the piece is
/// entered, +Z the entering direction, +Y up, +X right). Units are world units.
/// </summary>
public readonly record struct RoadMarker(Vector3 Position, Vector3 Forward, Vector3 Up)
{
    /// <summary>The marker's right direction (horizontal on every shipped piece).</summary>
    public Vector3 Right => Vector3.Normalize(Vector3.Cross(Up, Forward));

    /// <summary>The marker object's rotation: forward along the centre line, up off the road surface.</summary>
    public Quaternion Rotation => Rotations.LookRotation(Forward, Up);

    /// <summary>This marker moved by a piece placement.</summary>
    public RoadMarker Placed(Vector3 origin, Quaternion rotation) => new(
        origin + Vector3.Transform(Position, rotation),
        Vector3.Transform(Forward, rotation),
        Vector3.Transform(Up, rotation));
}
