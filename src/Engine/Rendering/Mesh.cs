using System.Numerics;

namespace Engine;

/// <summary>
/// Triangle geometry on the CPU: positions, normals and texture coordinates per vertex, optionally
/// a colour per vertex (multiplied with the renderer's), three indices per triangle (at most 65535
/// vertices). Hosts upload it once and again when <see cref="Version"/> changes. Meshes are shared
/// between renderers; main thread only.
/// </summary>
public sealed class Mesh
{
    public Mesh(string name, Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices, Color[]? colors = null)
    {
        if (colors != null && colors.Length != positions.Length) throw new ArgumentException($"Mesh '{name}': {colors.Length} colours for {positions.Length} vertices.", nameof(colors));
        if (positions.Length == 0 || positions.Length > ushort.MaxValue) throw new ArgumentException($"Mesh '{name}' has {positions.Length} vertices.", nameof(positions));
        if (normals.Length != positions.Length || uvs.Length != positions.Length) throw new ArgumentException($"Mesh '{name}': vertex arrays differ in length.", nameof(normals));
        if (indices.Length == 0 || indices.Length % 3 != 0) throw new ArgumentException($"Mesh '{name}': {indices.Length} indices is not whole triangles.", nameof(indices));
        foreach (var i in indices)
            if (i >= positions.Length) throw new ArgumentException($"Mesh '{name}': index {i} out of range.", nameof(indices));
        Name = name;
        Positions = positions;
        Normals = normals;
        Uvs = uvs;
        Indices = indices;
        Colors = colors;
        RecalculateBounds();
    }

    public string Name { get; }

    /// <summary>A colour per vertex, or null: every vertex white.</summary>
    public Color[]? Colors { get; private set; }
    public Vector3[] Positions { get; private set; }
    public Vector3[] Normals { get; private set; }
    public Vector2[] Uvs { get; private set; }
    public ushort[] Indices { get; private set; }

    public int VertexCount => Positions.Length;
    public int TriangleCount => Indices.Length / 3;

    /// <summary>Smallest and largest corner of the local bounding box.</summary>
    public Vector3 BoundsMin { get; private set; }
    public Vector3 BoundsMax { get; private set; }

    /// <summary>Bumped whenever the data changes; hosts upload again.</summary>
    public int Version { get; private set; }

    /// <summary>Replaces every array at once (a road strip that was rebuilt).</summary>
    public void Replace(Vector3[] positions, Vector3[] normals, Vector2[] uvs, ushort[] indices, Color[]? colors = null)
    {
        var check = new Mesh(Name, positions, normals, uvs, indices, colors);
        Colors = check.Colors;
        Positions = check.Positions;
        Normals = check.Normals;
        Uvs = check.Uvs;
        Indices = check.Indices;
        RecalculateBounds();
        Version++;
    }

    private void RecalculateBounds()
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in Positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }
        BoundsMin = min;
        BoundsMax = max;
    }

    public override string ToString() => $"Mesh({Name}, {VertexCount} vertices, {TriangleCount} triangles)";
}
