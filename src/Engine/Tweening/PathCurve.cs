using System.Numerics;

namespace Engine;

/// <summary>How a path runs between its points.</summary>
public enum PathKind
{
    /// <summary>A smooth uniform Catmull-Rom spline through every point.</summary>
    CatmullRom,
    /// <summary>Straight segments from point to point.</summary>
    Linear,
}

/// <summary>
/// A curve through a list of 3D points, measured by arc length so that it can be walked at an even
/// pace: <see cref="PositionAt"/> takes a distance along the curve. The length is measured with a
/// fixed number of straight samples per segment (10 by default), and positions between samples are
/// found on the true curve. Points that repeat the point before them are dropped (a zero-length
/// segment would make a spline loop on the spot). The curve never changes after it is built;
/// sampling allocates nothing and is safe from any thread. Distances are in scene units and are
/// clamped to [0, <see cref="Length"/>].
/// </summary>
public sealed class PathCurve
{
    /// <summary>Straight samples per segment used to measure the length.</summary>
    public const int DefaultSamplesPerSegment = 10;

    private const float SamePointDistance = 1e-5f;

    // Per segment the cubic a + b·u + c·u² + d·u³ for u in [0, 1].
    private readonly Vector3[] _a;
    private readonly Vector3[] _b;
    private readonly Vector3[] _c;
    private readonly Vector3[] _d;
    // Distance from the start to each sample: SamplesPerSegment per segment, plus the end.
    private readonly float[] _distances;
    private readonly Vector3[] _points;

    public PathCurve(IEnumerable<Vector3> points, PathKind kind = PathKind.CatmullRom, int samplesPerSegment = DefaultSamplesPerSegment)
    {
        ArgumentNullException.ThrowIfNull(points);
        ArgumentOutOfRangeException.ThrowIfLessThan(samplesPerSegment, 1);
        _points = WithoutRepeats(points);
        if (_points.Length == 0) throw new ArgumentException("A path needs at least one point.", nameof(points));
        Kind = kind;
        SamplesPerSegment = samplesPerSegment;

        int segments = Math.Max(_points.Length - 1, 0);
        _a = new Vector3[segments];
        _b = new Vector3[segments];
        _c = new Vector3[segments];
        _d = new Vector3[segments];
        _distances = new float[segments * samplesPerSegment + 1];
        Build();
    }

    /// <summary>
    /// Passes the curve through <paramref name="points"/> instead, in place, when they are as many
    /// (repeats removed) as the curve has now: a path made ahead with stand-in points follows the
    /// real ones without allocating. False, and the curve unchanged, when the count differs.
    /// </summary>
    public bool TryReset(IReadOnlyList<Vector3> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        int n = 0;
        var last = default(Vector3);
        for (int i = 0; i < points.Count; i++)
        {
            if (n > 0 && Vector3.Distance(last, points[i]) < SamePointDistance) continue;
            last = points[i];
            n++;
        }
        if (n != _points.Length) return false;
        int w = 0;
        for (int i = 0; i < points.Count; i++)
        {
            if (w > 0 && Vector3.Distance(_points[w - 1], points[i]) < SamePointDistance) continue;
            _points[w++] = points[i];
        }
        Build();
        return true;
    }

    private void Build()
    {
        int segments = _a.Length;
        int samplesPerSegment = SamplesPerSegment;
        for (int s = 0; s < segments; s++) BuildSegment(s);
        double total = 0;
        var previous = _points[0];
        for (int s = 0; s < segments; s++)
        {
            for (int k = 1; k <= samplesPerSegment; k++)
            {
                var p = Evaluate(s, k / (float)samplesPerSegment);
                total += Vector3.Distance(previous, p);
                _distances[s * samplesPerSegment + k] = (float)total;
                previous = p;
            }
        }
        Length = (float)total;
    }

    public PathKind Kind { get; }
    public int SamplesPerSegment { get; }

    /// <summary>Measured arc length in scene units.</summary>
    public float Length { get; private set; }

    /// <summary>The points the curve passes through, repeats removed.</summary>
    public IReadOnlyList<Vector3> Points => _points;

    public Vector3 Start => _points[0];
    public Vector3 End => _points[^1];

    /// <summary>The point <paramref name="distance"/> units along the curve.</summary>
    public Vector3 PositionAt(float distance)
    {
        if (_a.Length == 0) return _points[0];
        Locate(distance, out int segment, out float u);
        return Evaluate(segment, u);
    }

    /// <summary>The point at <paramref name="fraction"/> (0 to 1) of the length.</summary>
    public Vector3 PositionAtFraction(float fraction) => PositionAt(fraction * Length);

    /// <summary>The unit direction of travel at <paramref name="distance"/>; +Z on a one-point path.</summary>
    public Vector3 DirectionAt(float distance)
    {
        if (_a.Length == 0) return Vector3.UnitZ;
        Locate(distance, out int segment, out float u);
        var v = Derivative(segment, u);
        if (v.LengthSquared() < 1e-12f)
        {
            // A spline can stop for an instant; the chord around the spot still shows the way.
            v = Evaluate(segment, Math.Min(u + 0.01f, 1f)) - Evaluate(segment, Math.Max(u - 0.01f, 0f));
            if (v.LengthSquared() < 1e-12f) return Vector3.UnitZ;
        }
        return Vector3.Normalize(v);
    }

    /// <summary>
    /// The point looked at from <paramref name="distance"/> with a look-ahead of
    /// <paramref name="lookAheadFraction"/> of the length: that much further along the curve, or,
    /// past the end, on the straight line continuing the end's direction (so the view stays
    /// steady over the last stretch).
    /// </summary>
    public Vector3 LookAheadPoint(float distance, float lookAheadFraction)
    {
        float ahead = Math.Clamp(distance, 0f, Length) + lookAheadFraction * Length;
        if (ahead <= Length) return PositionAt(ahead);
        return End + DirectionAt(Length) * (ahead - Length);
    }

    /// <summary>
    /// The rotation (+Z forward, leaning to <paramref name="up"/>, world +Y when null) of an object at
    /// <paramref name="distance"/> looking at the point <paramref name="lookAheadFraction"/> of the length ahead.
    /// </summary>
    public Quaternion LookAheadRotation(float distance, float lookAheadFraction, Vector3? up = null)
    {
        var from = PositionAt(distance);
        var dir = LookAheadPoint(distance, lookAheadFraction) - from;
        if (dir.LengthSquared() < 1e-12f) dir = DirectionAt(distance);
        return Rotations.LookRotation(dir, up ?? Vector3.UnitY);
    }

    /// <summary>The rotation facing the direction of travel at <paramref name="distance"/>.</summary>
    public Quaternion AlongRotation(float distance, Vector3? up = null) =>
        Rotations.LookRotation(DirectionAt(distance), up ?? Vector3.UnitY);

    /// <summary>Position and rotation at <paramref name="distance"/> under <paramref name="orientation"/> (rotation identity for <see cref="PathOrientation.None"/>).</summary>
    public void Sample(float distance, in PathOrientation orientation, out Vector3 position, out Quaternion rotation)
    {
        position = PositionAt(distance);
        rotation = orientation.Mode switch
        {
            PathOrientationMode.LookAhead => LookAheadRotation(distance, orientation.Fraction, orientation.Up),
            PathOrientationMode.AlongPath => AlongRotation(distance, orientation.Up),
            _ => Quaternion.Identity,
        };
    }

    // Finds the segment and its parameter for a distance: the sample table gives the interval,
    // and the parameter is interpolated within it.
    private void Locate(float distance, out int segment, out float u)
    {
        int last = _distances.Length - 1;
        if (!(distance > 0f))
        {
            segment = 0;
            u = 0f;
            return;
        }
        if (distance >= _distances[last])
        {
            segment = _a.Length - 1;
            u = 1f;
            return;
        }
        int lo = 0, hi = last;
        while (hi - lo > 1)
        {
            int mid = (lo + hi) >> 1;
            if (_distances[mid] <= distance) lo = mid;
            else hi = mid;
        }
        float span = _distances[hi] - _distances[lo];
        float within = span > 0f ? (distance - _distances[lo]) / span : 0f;
        segment = lo / SamplesPerSegment;
        u = (lo % SamplesPerSegment + within) / SamplesPerSegment;
    }

    private Vector3 Evaluate(int s, float u) => _a[s] + u * (_b[s] + u * (_c[s] + u * _d[s]));

    private Vector3 Derivative(int s, float u) => _b[s] + u * (2f * _c[s] + 3f * u * _d[s]);

    private void BuildSegment(int s)
    {
        var p1 = _points[s];
        var p2 = _points[s + 1];
        if (Kind == PathKind.Linear)
        {
            _a[s] = p1;
            _b[s] = p2 - p1;
            return;
        }
        // The ends continue straight: the missing neighbour is the mirror of the next point.
        var p0 = s > 0 ? _points[s - 1] : 2f * p1 - p2;
        var p3 = s + 2 < _points.Length ? _points[s + 2] : 2f * p2 - p1;
        _a[s] = p1;
        _b[s] = 0.5f * (p2 - p0);
        _c[s] = 0.5f * (2f * p0 - 5f * p1 + 4f * p2 - p3);
        _d[s] = 0.5f * (3f * p1 - p0 - 3f * p2 + p3);
    }

    private static Vector3[] WithoutRepeats(IEnumerable<Vector3> points)
    {
        var list = new List<Vector3>(points is ICollection<Vector3> c ? c.Count : 16);
        foreach (var p in points)
        {
            if (list.Count > 0 && Vector3.Distance(list[^1], p) < SamePointDistance) continue;
            list.Add(p);
        }
        return list.ToArray();
    }
}

public enum PathOrientationMode
{
    /// <summary>Only the position follows the path.</summary>
    None,
    /// <summary>Looks at a point a fraction of the path ahead.</summary>
    LookAhead,
    /// <summary>Faces the direction of travel.</summary>
    AlongPath,
}

/// <summary>How an object following a path is turned.</summary>
/// <param name="Mode">Which way to turn.</param>
/// <param name="Fraction">For <see cref="PathOrientationMode.LookAhead"/>: how far ahead to look, as a fraction of the path length.</param>
/// <param name="Up">The up direction the object leans to; world +Y when null.</param>
public readonly record struct PathOrientation(PathOrientationMode Mode, float Fraction, Vector3? Up = null)
{
    public static PathOrientation None => default;

    public static PathOrientation AlongPath => new(PathOrientationMode.AlongPath, 0f);

    /// <summary>Looks at the point <paramref name="fraction"/> of the path's length ahead (for example 0.004).</summary>
    public static PathOrientation LookAhead(float fraction)
    {
        if (!(fraction >= 0f) || float.IsInfinity(fraction))
            throw new ArgumentOutOfRangeException(nameof(fraction), fraction, "The look-ahead is a fraction of the path, 0 or more.");
        return new(PathOrientationMode.LookAhead, fraction);
    }
}
