/*
 * Builds a mesh from parallel position, normal and UV lists plus a triangle index list. Vertex
 * returns the index that Quad needs, and Build copies the lists into a Mesh.
 */
using System.Numerics;
using Engine;

namespace Game.Core;

/// <summary>Collects vertices and triangles for the game's own procedural meshes.</summary>
internal sealed class MeshParts
{
    private readonly List<Vector3> _pos = [];
    private readonly List<Vector3> _nrm = [];
    private readonly List<Vector2> _uv = [];
    private readonly List<ushort> _idx = [];

    public int Count => _pos.Count;

    public int Vertex(Vector3 p, Vector3 n, Vector2 uv)
    {
        _pos.Add(p);
        _nrm.Add(n);
        _uv.Add(uv);
        return _pos.Count - 1;
    }

    /// <summary>Two triangles a-b-c and a-c-d (counter-clockwise seen from the front).</summary>
    public void Quad(int a, int b, int c, int d)
    {
        // Indices are 16-bit, so one mesh can address at most 65,536 vertices.
        _idx.AddRange([(ushort)a, (ushort)b, (ushort)c, (ushort)a, (ushort)c, (ushort)d]);
    }

    /// <summary>
    /// Adds four vertices of its own, so the normal is not shared with neighbouring faces. Corners
    /// follow the order Quad expects.
    /// </summary>
    public void FlatQuad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3 n)
    {
        int i = Vertex(a, n, new Vector2(0, 1));
        Vertex(b, n, new Vector2(1, 1));
        Vertex(c, n, new Vector2(1, 0));
        Vertex(d, n, new Vector2(0, 0));
        Quad(i, i + 1, i + 2, i + 3);
    }

    public Mesh Build(string name) => new(name, [.. _pos], [.. _nrm], [.. _uv], [.. _idx]);
}
