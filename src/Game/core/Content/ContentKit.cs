using System.Numerics;
using Engine;
using Game.Core.Roads;

namespace Game.Core.Content;

/// <summary>Small helpers for building procedural content: shared materials and mesh parts.</summary>
internal sealed class ContentKit
{
    private readonly Dictionary<(Color, bool), Material> _materials = new();
    private readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);

    /// <summary>One material per colour, so copies draw together.</summary>
    public Material Mat(Color c, bool lit = true)
    {
        if (!_materials.TryGetValue((c, lit), out var m)) _materials[(c, lit)] = m = new Material($"m{_materials.Count}", c, lit);
        return m;
    }

    public Mesh Cached(string key, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(key, out var m)) _meshes[key] = m = make();
        return m;
    }

    /// <summary>A child with a mesh, at a local position (and optional Euler angles, degrees).</summary>
    public static GameObject Part(GameObject parent, string name, Mesh mesh, Material mat, Vector3 pos, Vector3? euler = null)
    {
        var go = parent.CreateChild(name);
        go.Transform.LocalPosition = pos;
        if (euler is { } e) go.Transform.LocalEulerAngles = e;
        MeshRenderer.Attach(go, mesh, mat);
        return go;
    }

    public Mesh Box(Vector3 size) => Cached($"box{size}", () => Meshes.Box(size));

    public Mesh Rounded(Vector3 size, float r) => Cached($"rb{size}{r}", () => Meshes.RoundedBox(size, r));

    /// <summary>
    /// A flat band along road markers, <paramref name="offset"/> to the right of the centre line,
    /// <paramref name="width"/> wide and <paramref name="lift"/> above the surface, in the piece's space.
    /// </summary>
    public static Mesh Band(IReadOnlyList<RoadMarker> markers, float offset, float width, float lift)
    {
        var b = new MeshBuilder();
        int n = 0;
        float along = 0;
        for (int i = 0; i < markers.Count; i++)
        {
            if (i > 0) along += Vector3.Distance(markers[i - 1].Position, markers[i].Position);
            var m = markers[i];
            var right = m.Right;
            var c = m.Position + right * offset + m.Up * lift;
            b.Vertex(c - right * (width / 2), m.Up, new Vector2(0, along));
            b.Vertex(c + right * (width / 2), m.Up, new Vector2(1, along));
            if (n > 0) b.Quad(n * 2 - 2, n * 2, n * 2 + 1, n * 2 - 1);
            n++;
        }
        return b.Build("Band");
    }

    /// <summary>A double-sided vertical band along the markers at <paramref name="offset"/> (the road slab's edge).</summary>
    public static Mesh Wall(IReadOnlyList<RoadMarker> markers, float offset, float bottom, float top)
    {
        var b = new MeshBuilder();
        for (int side = 0; side < 2; side++)
        {
            int first = b.Count;
            for (int i = 0; i < markers.Count; i++)
            {
                var m = markers[i];
                var n = side == 0 ? m.Right : -m.Right;
                var p = m.Position + m.Right * offset;
                b.Vertex(p + m.Up * bottom, n, new Vector2(0, i));
                b.Vertex(p + m.Up * top, n, new Vector2(1, i));
                if (i == 0) continue;
                int a = first + i * 2 - 2;
                if (side == 0) b.Quad(a, a + 2, a + 3, a + 1);
                else b.Quad(a, a + 1, a + 3, a + 2);
            }
        }
        return b.Build("Wall");
    }
}
