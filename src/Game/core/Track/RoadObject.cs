using System.Numerics;
using Engine;

namespace Game.Core.Track;

/// <summary>One road piece: its type, authored length and centre-line markers (the children of <see cref="points_content"/>).</summary>
public sealed class RoadObject : Component
{
    public string road_type = "";

    /// <summary>Length of the centre line in world units.</summary>
    public float road_length;

    /// <summary>Parent of the markers; its children, in order, are the markers.</summary>
    public GameObject? points_content;

    /// <summary>Markers from the piece's start to its end.</summary>
    public IReadOnlyList<Transform> points_trf => points_content?.Transform.Children ?? (IReadOnlyList<Transform>)[];

    public Vector3 StartPosition => points_trf[0].Position;

    public Vector3 EndPosition => points_trf[^1].Position;

    /// <summary>Direction in which the piece is left.</summary>
    public Vector3 EndForward => points_trf[^1].Forward;

    /// <summary>World positions of the markers in order; the last one only when <paramref name="includeEnd"/> (it is the next piece's first).</summary>
    public List<Vector3> PathPoints(bool includeEnd)
    {
        var markers = points_trf;
        int count = includeEnd ? markers.Count : markers.Count - 1;
        var list = new List<Vector3>(Math.Max(0, count));
        for (int i = 0; i < count; i++) list.Add(markers[i].Position);
        return list;
    }

    /// <summary>A copy of this template's object under <paramref name="parent"/>.</summary>
    public RoadObject CreateCopy(Transform parent) =>
        World.Instantiate(GameObject, parent).GetComponent<RoadObject>()!;
}
