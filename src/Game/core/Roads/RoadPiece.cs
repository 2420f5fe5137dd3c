using System.Numerics;

namespace Game.Core.Roads;

/// <summary>How a road piece runs.</summary>
public enum RoadShape
{
    Straight,
    TurnLeft,
    TurnRight,
    Rise,
    Descent,
}

/// <summary>
/// One road type: its centre line as markers, its authored length and what it may carry. Pure data:
/// the road templates are built from it and the content builder lays tracks with it.
/// </summary>
public sealed class RoadPiece
{
    internal RoadPiece(string type, RoadShape shape, float roadLength, IReadOnlyList<RoadMarker> markers,
        int maxItems, float surfaceBehind, string purpose)
    {
        Type = type;
        Shape = shape;
        RoadLength = roadLength;
        Markers = markers;
        MaxItems = maxItems;
        SurfaceBehind = surfaceBehind;
        Purpose = purpose;
    }

    /// <summary>The type name level files use (road_type).</summary>
    public string Type { get; }

    public RoadShape Shape { get; }

    /// <summary>Length of the centre line in world units (the template's road_length).</summary>
    public float RoadLength { get; }

    /// <summary>Markers from the piece's start to its end (the points_content children, in order).</summary>
    public IReadOnlyList<RoadMarker> Markers { get; }

    /// <summary>
    /// Items the piece can hold. Item k stands 30 × k along the end direction from the start, which
    /// lies on the road only on straight pieces, and the coins after a non-last item reach 22 further.
    /// </summary>
    public int MaxItems { get; }

    /// <summary>Road surface laid behind the first marker (room for the waiting car on the start piece).</summary>
    public float SurfaceBehind { get; }

    /// <summary>One line for the content documentation.</summary>
    public string Purpose { get; }

    /// <summary>The track builder lays coins along the markers of these pieces.</summary>
    public bool HasMarkerCoins => Shape != RoadShape.Straight;

    public RoadMarker Start => Markers[0];

    public RoadMarker End => Markers[^1];

    /// <summary>Where the next piece attaches, in the piece's own space.</summary>
    public Vector3 EndPosition => End.Position;

    /// <summary>Direction in which the piece is left, in the piece's own space (horizontal).</summary>
    public Vector3 EndForward => End.Forward;

    /// <summary>Length of the polyline through the markers.</summary>
    public float MarkerPolylineLength
    {
        get
        {
            float sum = 0;
            for (int i = 1; i < Markers.Count; i++) sum += Vector3.Distance(Markers[i - 1].Position, Markers[i].Position);
            return sum;
        }
    }

    public override string ToString() => Type;
}
