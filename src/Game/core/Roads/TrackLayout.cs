using System.Numerics;
using Engine;
using Game.Core.GameStruct;

namespace Game.Core.Roads;

/// <summary>One road piece of a laid-out track, in world space.</summary>
public sealed class PlacedRoad
{
    internal PlacedRoad(RoadPiece piece, RoadInfo info, Vector3 origin, Quaternion rotation)
    {
        Piece = piece;
        Info = info;
        Origin = origin;
        Rotation = rotation;
        Markers = piece.Markers.Select(m => m.Placed(origin, rotation)).ToArray();
    }

    public RoadPiece Piece { get; }
    public RoadInfo Info { get; }

    /// <summary>World position and rotation given to the piece (the join point and direction).</summary>
    public Vector3 Origin { get; }
    public Quaternion Rotation { get; }

    public IReadOnlyList<RoadMarker> Markers { get; }

    public Vector3 StartPosition => Markers[0].Position;
    public Vector3 EndPosition => Markers[^1].Position;
    public Vector3 EndForward => Markers[^1].Forward;
}

/// <summary>Where one item of a piece stands: M, the direction F it faces and O, 3.5 to the left of F.</summary>
public readonly record struct ItemSpot(int RoadIndex, int ItemIndex, ItemUnit Item, Vector3 Position, Vector3 Forward, Vector3 Left)
{
    /// <summary>Where the waiting cars or the obstacle of this item stand.</summary>
    public IEnumerable<Vector3> StandPoints => Item.itemType switch
    {
        ItemType.car_double => [Position + Left, Position - Left],
        ItemType.ob_single or ItemType.ob_double => [Position + new Vector3(0, 0.1f, 0)],
        _ => [Position],
    };
}

/// <summary>
/// The placement rules of the track builder as plain geometry: pieces chained end to end from
/// (0, 0, 0) facing +Z, the centre-line path, the finish and the item spots. Lets tools and tests
/// reason about a level without building objects.
/// </summary>
public sealed class TrackLayout
{
    /// <summary>Distances past an item at which the coins after it lie.</summary>
    public static readonly float[] CoinOffsets = [6, 10, 14, 18, 22];

    private TrackLayout() { }

    public List<PlacedRoad> Roads { get; } = [];

    /// <summary>Centre line of the whole track in driving order (each join point once).</summary>
    public List<Vector3> PathPoints { get; } = [];

    /// <summary>Sum of the pieces' road lengths.</summary>
    public float PathLength { get; private set; }

    public Vector3 FinishPosition { get; private set; }
    public Vector3 FinishForward { get; private set; } = Vector3.UnitZ;

    public List<ItemSpot> Items { get; } = [];

    /// <summary>Lays out <paramref name="roads"/>; throws <see cref="LevelDataException"/> for a road type the catalogue lacks.</summary>
    public static TrackLayout Lay(IReadOnlyList<RoadInfo> roads)
    {
        var t = new TrackLayout();
        var join = Vector3.Zero;
        var forward = Vector3.UnitZ;
        for (int i = 0; i < roads.Count; i++)
        {
            var info = roads[i];
            var piece = RoadCatalog.Find(info.road_type)
                ?? throw new LevelDataException($"unknown road type '{info.road_type}' (road_id {info.road_id})");
            var placed = new PlacedRoad(piece, info, join, Rotations.LookRotation(forward, Vector3.UnitY));
            t.Roads.Add(placed);
            int count = i == roads.Count - 1 ? placed.Markers.Count : placed.Markers.Count - 1;
            for (int m = 0; m < count; m++) t.PathPoints.Add(placed.Markers[m].Position);
            t.PathLength += piece.RoadLength;
            join = placed.EndPosition;
            forward = placed.EndForward;

            var f = placed.EndForward;
            var s = placed.StartPosition;
            var left = RoadCatalog.LaneOffset * new Vector3(-f.Z, 0, f.X);
            for (int k = 0; k < info.itemUnits.Count; k++)
                t.Items.Add(new ItemSpot(i, k, info.itemUnits[k], s + RoadCatalog.ZSpace * k * f, f, left));
        }
        t.FinishPosition = join;
        t.FinishForward = forward;
        return t;
    }

    /// <summary>
    /// Every place a coin can be put (the random draws choose between the centre and the two side
    /// lines): after each non-last item of a piece at the coin offsets, and along the markers of turns
    /// and hills, first and last marker left out.
    /// </summary>
    public IEnumerable<Vector3> CoinCandidates()
    {
        foreach (var road in Roads)
        {
            var f = road.EndForward;
            var left = RoadCatalog.LaneOffset * new Vector3(-f.Z, 0, f.X);
            for (int k = 0; k + 1 < road.Info.itemUnits.Count; k++)
            {
                foreach (var offset in CoinOffsets)
                {
                    var p = road.StartPosition + (RoadCatalog.ZSpace * k + offset) * f;
                    yield return p;
                    yield return p + left;
                    yield return p - left;
                }
            }
            if (!road.Piece.HasMarkerCoins) continue;
            for (int i = 1; i < road.Markers.Count - 1; i++)
            {
                var m = road.Markers[i];
                yield return m.Position;
                yield return m.Position - RoadCatalog.LaneOffset * m.Right;
                yield return m.Position + RoadCatalog.LaneOffset * m.Right;
            }
        }
    }

    /// <summary>The horizontal extent of the road surface (x and z), for laying the ground under the track.</summary>
    public (Vector2 Min, Vector2 Max) Bounds()
    {
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        foreach (var road in Roads)
        {
            foreach (var m in road.Markers)
            {
                var p = new Vector2(m.Position.X, m.Position.Z);
                min = Vector2.Min(min, p - new Vector2(RoadCatalog.HalfWidth));
                max = Vector2.Max(max, p + new Vector2(RoadCatalog.HalfWidth));
            }
            var back = road.StartPosition - road.Piece.SurfaceBehind * road.Markers[0].Forward;
            min = Vector2.Min(min, new Vector2(back.X, back.Z) - new Vector2(RoadCatalog.HalfWidth));
            max = Vector2.Max(max, new Vector2(back.X, back.Z) + new Vector2(RoadCatalog.HalfWidth));
        }
        return (min, max);
    }

    /// <summary>Horizontal distance from <paramref name="p"/> to the centre line, and the height of the line there.</summary>
    public (float Distance, float Height) NearestOnPath(Vector3 p)
    {
        float best = float.MaxValue, height = 0;
        for (int i = 1; i < PathPoints.Count; i++)
        {
            var a = PathPoints[i - 1];
            var b = PathPoints[i];
            var ab = new Vector2(b.X - a.X, b.Z - a.Z);
            var ap = new Vector2(p.X - a.X, p.Z - a.Z);
            float len2 = ab.LengthSquared();
            float u = len2 < 1e-6f ? 0 : Math.Clamp(Vector2.Dot(ap, ab) / len2, 0, 1);
            float d = Vector2.Distance(ap, ab * u);
            if (d < best)
            {
                best = d;
                height = a.Y + (b.Y - a.Y) * u;
            }
        }
        return (best, height);
    }

    /// <summary>True when <paramref name="p"/> is over the road surface and close to its height.</summary>
    public bool IsOnRoad(Vector3 p, float margin = 0.01f)
    {
        var (d, h) = NearestOnPath(p);
        return d <= RoadCatalog.HalfWidth + margin && MathF.Abs(p.Y - h) <= 0.5f;
    }

    /// <summary>
    /// The first two pieces that are not neighbours yet come closer than a road's width (the track
    /// would cross itself), or null. <paramref name="runOut"/> adds the straight run-out after the finish.
    /// </summary>
    public (int A, int B)? FindCrossing(float runOut = 0)
    {
        var lines = Roads.Select(r => r.Markers.Select(m => m.Position).ToList()).ToList();
        if (runOut > 0)
        {
            var run = new List<Vector3>();
            for (float d = 0; d <= runOut; d += 5) run.Add(FinishPosition + FinishForward * d);
            lines.Add(run);
        }
        float min = 2 * RoadCatalog.HalfWidth + 2;
        for (int a = 0; a < lines.Count; a++)
        {
            for (int b = a + 2; b < lines.Count; b++)
            {
                foreach (var p in lines[a])
                {
                    foreach (var q in lines[b])
                    {
                        float dx = p.X - q.X, dz = p.Z - q.Z;
                        if (dx * dx + dz * dz < min * min) return (a, b);
                    }
                }
            }
        }
        return null;
    }
}
