using System.Numerics;

namespace Engine;

/// <summary>
/// Procedural meshes for the game's simple shapes. Sizes are in world units; every shape is centred
/// on its origin unless its doc says otherwise. Each call builds a new mesh: build once and share it.
/// </summary>
public static class Meshes
{
    private static readonly Vector3[] FaceNormals =
    [
        Vector3.UnitX, -Vector3.UnitX, Vector3.UnitY, -Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitZ,
    ];

    /// <summary>A box of <paramref name="size"/>, 24 vertices with flat faces.</summary>
    public static Mesh Box(Vector3 size)
    {
        var b = new MeshBuilder();
        var h = size / 2f;
        foreach (var n in FaceNormals)
        {
            var (u, v) = FaceAxes(n);
            Vector3 c = n * h, du = u * h, dv = v * h;
            b.FlatQuad(c - du - dv, c + du - dv, c + du + dv, c - du + dv, n);
        }
        return b.Build("Box");
    }

    /// <summary>A unit cube (1 x 1 x 1).</summary>
    public static Mesh Cube() => Box(Vector3.One);

    /// <summary>A box with edges rounded by <paramref name="radius"/>, <paramref name="segments"/> steps per rounded edge.</summary>
    public static Mesh RoundedBox(Vector3 size, float radius, int segments = 3)
    {
        var h = size / 2f;
        radius = Math.Clamp(radius, 0f, MathF.Min(h.X, MathF.Min(h.Y, h.Z)));
        segments = Math.Max(1, segments);
        var inner = h - new Vector3(radius);
        int n = segments * 2 + 1; // rounded steps, one flat span, rounded steps
        var b = new MeshBuilder();
        foreach (var face in FaceNormals)
        {
            var (u, v) = FaceAxes(face);
            float hu = Vector3.Dot(Abs(u), h), hv = Vector3.Dot(Abs(v), h);
            float hn = Vector3.Dot(Abs(face), h);
            int start = b.Count;
            for (int j = 0; j <= n; j++)
            {
                for (int i = 0; i <= n; i++)
                {
                    var p = face * hn + u * GridCoord(i, segments, hu, radius) + v * GridCoord(j, segments, hv, radius);
                    var core = Vector3.Clamp(p, -inner, inner);
                    var dir = p - core;
                    var normal = dir.LengthSquared() > 1e-12f ? Vector3.Normalize(dir) : face;
                    b.Vertex(core + normal * radius, normal, new Vector2(i / (float)n, 1f - j / (float)n));
                }
            }
            for (int j = 0; j < n; j++)
                for (int i = 0; i < n; i++)
                {
                    int a = start + j * (n + 1) + i;
                    b.Quad(a, a + 1, a + n + 2, a + n + 1);
                }
        }
        return b.Build("RoundedBox");
    }

    /// <summary>A cylinder along Y of <paramref name="radius"/> and <paramref name="height"/>, with caps.</summary>
    public static Mesh Cylinder(float radius, float height, int segments = 24) => CylinderAlong(radius, height, segments, Matrix4x4.Identity, "Cylinder");

    /// <summary>A wheel: a cylinder whose axle is the X axis, <paramref name="width"/> wide.</summary>
    public static Mesh Wheel(float radius, float width, int segments = 20) =>
        CylinderAlong(radius, width, segments, Matrix4x4.CreateRotationZ(MathF.PI / 2f), "Wheel");

    private static Mesh CylinderAlong(float radius, float height, int segments, Matrix4x4 turn, string name)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        float hh = height / 2f;
        Vector3 P(Vector3 p) => Vector3.Transform(p, turn);
        Vector3 N(Vector3 n) => Vector3.TransformNormal(n, turn);
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            b.Vertex(P(dir * radius + new Vector3(0, -hh, 0)), N(dir), new Vector2(i / (float)segments, 1));
            b.Vertex(P(dir * radius + new Vector3(0, hh, 0)), N(dir), new Vector2(i / (float)segments, 0));
        }
        for (int i = 0; i < segments; i++) b.Quad(i * 2, i * 2 + 1, i * 2 + 3, i * 2 + 2);
        foreach (float side in new[] { 1f, -1f })
        {
            var n = new Vector3(0, side, 0);
            int centre = b.Vertex(P(n * hh), N(n), new Vector2(0.5f, 0.5f));
            for (int i = 0; i <= segments; i++)
            {
                float a = i * MathF.Tau / segments;
                var dir = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
                b.Vertex(P(dir * radius + n * hh), N(n), new Vector2(0.5f + dir.X / 2, 0.5f + dir.Z / 2));
            }
            for (int i = 0; i < segments; i++)
            {
                if (side > 0) b.Triangle(centre, centre + i + 2, centre + i + 1);
                else b.Triangle(centre, centre + i + 1, centre + i + 2);
            }
        }
        return b.Build(name);
    }

    /// <summary>
    /// A wedge: <paramref name="width"/> across X, rising from 0 at Z = -length/2 to
    /// <paramref name="height"/> at Z = +length/2; the base lies on Y = 0.
    /// </summary>
    public static Mesh Ramp(float width, float height, float length)
    {
        var b = new MeshBuilder();
        float x = width / 2f, z = length / 2f;
        var a0 = new Vector3(-x, 0, -z); var a1 = new Vector3(x, 0, -z);
        var b0 = new Vector3(-x, 0, z); var b1 = new Vector3(x, 0, z);
        var c0 = new Vector3(-x, height, z); var c1 = new Vector3(x, height, z);
        var slope = Vector3.Normalize(new Vector3(0, length, -height));
        b.FlatQuad(a0, a1, c1, c0, slope);
        b.FlatQuad(b1, b0, c0, c1, Vector3.UnitZ);
        b.FlatQuad(a1, a0, b0, b1, -Vector3.UnitY);
        foreach (var (p, q, r, n) in new[] { (a0, b0, c0, -Vector3.UnitX), (a1, c1, b1, Vector3.UnitX) })
        {
            int i = b.Vertex(p, n, new Vector2(0, 1));
            b.Vertex(q, n, new Vector2(1, 1));
            b.Vertex(r, n, new Vector2(1, 0));
            b.Triangle(i, i + 1, i + 2);
        }
        return b.Build("Ramp");
    }

    /// <summary>A flat plane on Y = 0, <paramref name="width"/> across X and <paramref name="depth"/> along Z, facing up.</summary>
    public static Mesh Plane(float width, float depth, int subdivisions = 1)
    {
        subdivisions = Math.Max(1, subdivisions);
        var b = new MeshBuilder();
        for (int j = 0; j <= subdivisions; j++)
            for (int i = 0; i <= subdivisions; i++)
            {
                float u = i / (float)subdivisions, v = j / (float)subdivisions;
                b.Vertex(new Vector3((u - 0.5f) * width, 0, (v - 0.5f) * depth), Vector3.UnitY, new Vector2(u, 1 - v));
            }
        int row = subdivisions + 1;
        for (int j = 0; j < subdivisions; j++)
            for (int i = 0; i < subdivisions; i++)
            {
                int a = j * row + i;
                b.Quad(a, a + row, a + row + 1, a + 1);
            }
        return b.Build("Plane");
    }

    /// <summary>A flat disc on Y = 0 facing up (blob shadows).</summary>
    public static Mesh Disc(float radius, int segments = 24)
    {
        segments = Math.Max(3, segments);
        var b = new MeshBuilder();
        int c = b.Vertex(Vector3.Zero, Vector3.UnitY, new Vector2(0.5f, 0.5f));
        for (int i = 0; i <= segments; i++)
        {
            float a = i * MathF.Tau / segments;
            b.Vertex(new Vector3(MathF.Cos(a) * radius, 0, MathF.Sin(a) * radius), Vector3.UnitY, new Vector2(0.5f + MathF.Cos(a) / 2, 0.5f + MathF.Sin(a) / 2));
        }
        for (int i = 0; i < segments; i++) b.Triangle(c, c + i + 2, c + i + 1);
        return b.Build("Disc");
    }

    /// <summary>
    /// A flat road strip of <paramref name="width"/> that follows a centre line on the ground, facing
    /// up; the texture V runs along the line in world units.
    /// </summary>
    public static Mesh RoadStrip(IReadOnlyList<Vector3> centreLine, float width) => Strip(centreLine, null, width);

    private static Mesh Strip(IReadOnlyList<Vector3> centreLine, IReadOnlyList<Vector3>? headings, float width)
    {
        if (centreLine.Count < 2) throw new ArgumentException("A road strip needs at least two points.", nameof(centreLine));
        var b = new MeshBuilder();
        float along = 0;
        for (int i = 0; i < centreLine.Count; i++)
        {
            var prev = centreLine[Math.Max(0, i - 1)];
            var next = centreLine[Math.Min(centreLine.Count - 1, i + 1)];
            var dir = headings?[i] ?? next - prev;
            dir.Y = 0;
            dir = dir.LengthSquared() < 1e-12f ? Vector3.UnitZ : Vector3.Normalize(dir);
            var side = Vector3.Cross(Vector3.UnitY, dir) * (width / 2f); // +X when heading +Z
            if (i > 0) along += Vector3.Distance(centreLine[i - 1], centreLine[i]);
            b.Vertex(centreLine[i] - side, Vector3.UnitY, new Vector2(0, along));
            b.Vertex(centreLine[i] + side, Vector3.UnitY, new Vector2(1, along));
        }
        for (int i = 0; i < centreLine.Count - 1; i++)
        {
            int a = i * 2;
            b.Quad(a, a + 2, a + 3, a + 1);
        }
        return b.Build("RoadStrip");
    }

    /// <summary>
    /// A curved road strip starting at the origin heading +Z, turning by <paramref name="turnDegrees"/>
    /// (positive to the right) over <paramref name="length"/> world units in <paramref name="segments"/> steps.
    /// </summary>
    public static Mesh CurvedRoad(float width, float length, float turnDegrees, int segments = 16)
    {
        segments = Math.Max(1, segments);
        var points = new Vector3[segments + 1];
        var headings = new Vector3[segments + 1];
        float heading = 0, turn = turnDegrees * MathF.PI / 180f / segments;
        // Each step is the chord of its arc, so the points lie exactly on the curve.
        float step = MathF.Abs(turn) < 1e-6f ? length / segments : 2f * (length / segments / turn) * MathF.Sin(turn / 2f);
        var p = Vector3.Zero;
        points[0] = p;
        headings[0] = Vector3.UnitZ;
        for (int i = 1; i <= segments; i++)
        {
            float mid = heading + turn / 2f;
            p += new Vector3(MathF.Sin(mid), 0, MathF.Cos(mid)) * step;
            heading += turn;
            points[i] = p;
            headings[i] = new Vector3(MathF.Sin(heading), 0, MathF.Cos(heading));
        }
        return Strip(points, headings, width);
    }

    private static float GridCoord(int i, int segments, float half, float radius)
    {
        int n = segments * 2 + 1;
        if (i <= segments) return -half + radius * i / segments;
        if (i >= n - segments) return half - radius * (n - i) / segments;
        return 0; // unreachable for n = 2·segments+1
    }

    private static (Vector3 U, Vector3 V) FaceAxes(Vector3 n)
    {
        var up = MathF.Abs(n.Y) > 0.5f ? Vector3.UnitZ : Vector3.UnitY;
        var u = Vector3.Cross(up, n);
        var v = Vector3.Cross(n, u);
        return (u, v);
    }

    private static Vector3 Abs(Vector3 v) => Vector3.Abs(v);
}
