using System.Numerics;

namespace Engine;

/// <summary>Collects vertices and triangles for procedural meshes (the engine's shapes and the game's own); not thread-safe.</summary>
public sealed class MeshBuilder
{
    private readonly List<Vector3> _pos = new();
    private readonly List<Vector3> _nrm = new();
    private readonly List<Vector2> _uv = new();
    private readonly List<ushort> _idx = new();

    public int Count => _pos.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _pos.Add(p);
        _nrm.Add(n);
        _uv.Add(uv);
        return _pos.Count - 1;
    }

    public void Triangle(int a, int b, int c)
    {
        _idx.Add((ushort)a);
        _idx.Add((ushort)b);
        _idx.Add((ushort)c);
    }

    /// <summary>Two triangles a-b-c and a-c-d.</summary>
    public void Quad(int a, int b, int c, int d)
    {
        Triangle(a, b, c);
        Triangle(a, c, d);
    }

    /// <summary>A flat quad from four corners, counter-clockwise seen from the side <paramref name="n"/> points to.</summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        int i = Vertex(a, n, new Vector2(0, 1));
        Vertex(b, n, new Vector2(1, 1));
        Vertex(c, n, new Vector2(1, 0));
        Vertex(d, n, new Vector2(0, 0));
        Quad(i, i + 1, i + 2, i + 3);
    }

    public Mesh Build(string name) => new(name, _pos.ToArray(), _nrm.ToArray(), _uv.ToArray(), _idx.ToArray());
}
