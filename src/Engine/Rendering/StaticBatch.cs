using System.Numerics;

namespace Engine;

/// <summary>
/// Draws the opaque mesh renderers under its object as a few merged meshes, one for each way of
/// drawing (lit or flat, fogged or not), each part's colour kept in the merged mesh's vertex
/// colours: a shelf of car models in many colours becomes two draws instead of a hundred. The
/// parts stay where they are and are switched off while the batch draws them; <see cref="Release"/>
/// switches them on again. A batch shows its parts as they stood at <see cref="Rebuild"/>: call it
/// again after parts move, come or go (a part that moves on its own, such as a spinning wheel,
/// does not belong in a batch). See-through parts and labels are left to draw themselves. Merging
/// allocates, so rebuild at set-up or when the contents change; the merged meshes are sent to the
/// GPU with the next drawn frame, before anything is drawn. Main thread only.
/// </summary>
public sealed class StaticBatch : Component
{
    private List<MeshRenderer> _sources = new();
    private List<MeshRenderer> _outputs = new();
    private Dictionary<(bool Lit, bool Fogged), Material> _materials = new();
    private readonly List<MeshRenderer> _scratch = new();
    private readonly List<Vector3> _positions = new(), _normals = new();
    private readonly List<Vector2> _uvs = new();
    private readonly List<Color> _colors = new();
    private readonly List<ushort> _indices = new();

    /// <summary>Renderers the batch draws in their place.</summary>
    public int SourceCount => _sources.Count;

    /// <summary>Merged meshes drawn.</summary>
    public int MergedCount
    {
        get
        {
            int n = 0;
            foreach (var o in _outputs) if (o.Enabled && o.GameObject.ActiveSelf) n++;
            return n;
        }
    }

    /// <summary>Merges the enabled opaque renderers under this object as they stand now, and switches them off.</summary>
    public void Rebuild()
    {
        Release();
        _scratch.Clear();
        GameObject.GetComponentsInChildren(_scratch);
        var toBatch = Transform.WorldToLocal;
        int used = 0;
        foreach (var key in Keys)
        {
            Begin();
            foreach (var r in _scratch)
            {
                if (!Batchable(r) || KeyOf(r) != key) continue;
                var mesh = r.Mesh!;
                if (_positions.Count + mesh.VertexCount > ushort.MaxValue) used = Flush(key, used);
                Append(r, mesh, r.Transform.LocalToWorld * toBatch);
                _sources.Add(r);
            }
            used = Flush(key, used);
        }
        _scratch.Clear();
        foreach (var r in _sources) r.Enabled = false;
        // Up before the frame that first shows them: a merged mesh is large to send.
        RenderRegistry.Of(World).Preload(GameObject);
    }

    /// <summary>Switches the batched parts on again and stops drawing the merged meshes.</summary>
    public void Release()
    {
        foreach (var r in _sources)
            if (r.Exists) r.Enabled = true;
        _sources.Clear();
        foreach (var o in _outputs) o.GameObject.SetActive(false);
    }

    // A copy merges its own object's parts when it is rebuilt; the merged meshes it was copied with are the original's.
    protected override void OnCopied(Component original)
    {
        _sources = new List<MeshRenderer>();
        _outputs = new List<MeshRenderer>();
        _materials = new Dictionary<(bool Lit, bool Fogged), Material>();
    }

    private static readonly (bool Lit, bool Fogged)[] Keys = [(true, true), (true, false), (false, true), (false, false)];

    private static (bool Lit, bool Fogged) KeyOf(MeshRenderer r) => (r.Material?.Lit ?? true, r.Material?.Fogged ?? true);

    private bool Batchable(MeshRenderer r) =>
        r.IsActiveAndEnabled && r.Mesh != null && r.Color.A >= 0.999f && !_outputs.Contains(r);

    private void Begin()
    {
        _positions.Clear();
        _normals.Clear();
        _uvs.Clear();
        _colors.Clear();
        _indices.Clear();
    }

    private void Append(MeshRenderer r, Mesh mesh, in Matrix4x4 toBatch)
    {
        int first = _positions.Count;
        // Normals go through the inverse transpose, so a part scaled unevenly still lights right.
        var normalMatrix = Matrix4x4.Invert(toBatch, out var inverse) ? Matrix4x4.Transpose(inverse) : toBatch;
        var color = r.Color;
        var own = mesh.Colors;
        for (int i = 0; i < mesh.VertexCount; i++)
        {
            _positions.Add(Vector3.Transform(mesh.Positions[i], toBatch));
            var n = Vector3.TransformNormal(mesh.Normals[i], normalMatrix);
            _normals.Add(n.LengthSquared() > 0 ? Vector3.Normalize(n) : n);
            _uvs.Add(mesh.Uvs[i]);
            _colors.Add(own == null ? color : color * own[i]);
        }
        foreach (var index in mesh.Indices) _indices.Add((ushort)(first + index));
    }

    /// <summary>Hands what was gathered to the next output (made on first use), switched on; returns the outputs in use.</summary>
    private int Flush((bool Lit, bool Fogged) key, int used)
    {
        if (_positions.Count == 0) return used;
        MeshRenderer output;
        if (used < _outputs.Count)
        {
            output = _outputs[used];
            output.Mesh!.Replace([.. _positions], [.. _normals], [.. _uvs], [.. _indices], [.. _colors]);
            output.Mesh = output.Mesh;
        }
        else
        {
            var go = World.CreateObject("Batch", Transform);
            output = MeshRenderer.Attach(go, new Mesh(GameObject.Name + " batch", [.. _positions], [.. _normals], [.. _uvs], [.. _indices], [.. _colors]), MaterialFor(key));
            _outputs.Add(output);
        }
        output.Material = MaterialFor(key);
        output.GameObject.SetActive(true);
        Begin();
        return used + 1;
    }

    private Material MaterialFor((bool Lit, bool Fogged) key)
    {
        if (!_materials.TryGetValue(key, out var m))
        {
            m = new Material("batch", Color.White, key.Lit) { Fogged = key.Fogged };
            _materials[key] = m;
        }
        return m;
    }
}
