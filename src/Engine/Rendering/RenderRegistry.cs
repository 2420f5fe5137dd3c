namespace Engine;

/// <summary>
/// The drawable components of one world that are enabled and active, kept in lists so the
/// renderer walks them without searching the object tree. Components add themselves in
/// OnEnable and leave in OnDisable; dormant template parts are never listed. A mesh renderer under
/// a <see cref="RenderCell"/> is kept by its cell instead of <see cref="Meshes"/>. Meshes asked for
/// with <see cref="Preload"/> wait here until the next drawn frame uploads them. Main thread only.
/// </summary>
public sealed class RenderRegistry : IParentChanges
{
    private readonly List<Camera> _cameras = new();
    // Sized for a busy scene: renderers that leave their cells in play (a car joining the player's)
    // must not grow the list in that frame.
    private readonly List<MeshRenderer> _meshes = new(1024);
    private readonly List<Label3D> _labels = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<BlobShadow> _shadows = new();
    private readonly List<DirectionalLight> _lights = new();
    private readonly List<RenderCell> _cells = new();
    private readonly List<MeshRenderer> _scratch = new();
    private readonly HashSet<Mesh> _preload = new(ReferenceEqualityComparer.Instance);
    private int _cellMembers;

    /// <summary>The registry of <paramref name="world"/>, made on first use.</summary>
    public static RenderRegistry Of(World world) => world.Module(static w =>
    {
        var made = new RenderRegistry();
        w.ParentChanges = made;
        return made;
    });

    void IParentChanges.Reparented(GameObject root) => Rehome(root);

    private RenderRegistry()
    {
        // The runtime makes a type's default comparer on its first list search (a pick-up taken,
        // a label leaving): made now, not in play.
        _ = EqualityComparer<MeshRenderer>.Default;
        _ = EqualityComparer<RenderCell>.Default;
        _ = EqualityComparer<Label3D>.Default;
        _ = EqualityComparer<ParticleEmitter>.Default;
        _ = EqualityComparer<BlobShadow>.Default;
        _ = EqualityComparer<DirectionalLight>.Default;
        _ = EqualityComparer<Camera>.Default;
    }

    private float _particleShare = 1f;

    /// <summary>
    /// The share of particles every emitter makes, 0.1 to 1 (reduced motion asks for fewer); a burst
    /// of at least one particle keeps at least one.
    /// </summary>
    public float ParticleShare
    {
        get => _particleShare;
        set => _particleShare = float.IsNaN(value) ? 1f : Math.Clamp(value, 0.1f, 1f);
    }

    public IReadOnlyList<Camera> Cameras => _cameras;
    /// <summary>Mesh renderers outside any cell.</summary>
    public IReadOnlyList<MeshRenderer> Meshes => _meshes;

    /// <summary>Enabled cells and the renderers they keep.</summary>
    public IReadOnlyList<RenderCell> Cells => _cells;

    /// <summary>
    /// Mesh renderers the last drawn frame walked: those outside cells and those of cells in sight
    /// of a camera (<see cref="SceneRenderer"/> sets it); every enabled one before anything is drawn.
    /// </summary>
    public int ActiveMeshCount => SightCounted ? MeshesInSight : _meshes.Count + _cellMembers;

    internal bool SightCounted;
    internal int MeshesInSight;
    public IReadOnlyList<Label3D> Labels => _labels;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    public IReadOnlyList<BlobShadow> Shadows => _shadows;
    public IReadOnlyList<DirectionalLight> Lights => _lights;

    /// <summary>Ambient light, fog and the sky colour shared by every camera.</summary>
    public RenderSettings Settings { get; } = new();

    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r)
    {
        if (r.Registered) return;
        r.Registered = true;
        Place(r, NearestCell(r.GameObject));
    }

    internal void Remove(MeshRenderer r)
    {
        if (!r.Registered) return;
        r.Registered = false;
        Unplace(r);
    }

    private void Place(MeshRenderer r, RenderCell? cell)
    {
        if (cell != null)
        {
            cell.Join(r);
            _cellMembers++;
        }
        else
        {
            _meshes.Add(r);
        }
    }

    private void Unplace(MeshRenderer r)
    {
        if (r.Cell is { } cell)
        {
            cell.Leave(r);
            _cellMembers--;
        }
        else
        {
            _meshes.Remove(r);
        }
    }

    /// <summary>The nearest enabled cell at or above <paramref name="go"/>.</summary>
    private static RenderCell? NearestCell(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<RenderCell>() is { Registered: true } cell) return cell;
        return null;
    }

    internal void AddCell(RenderCell cell)
    {
        if (cell.Registered) return;
        cell.Registered = true;
        _cells.Add(cell);
        Rehome(cell.GameObject);
    }

    internal void RemoveCell(RenderCell cell)
    {
        if (!cell.Registered) return;
        cell.Registered = false;
        _cells.Remove(cell);
        while (cell.Members.Count > 0)
        {
            var r = cell.Members[^1];
            Unplace(r);
            Place(r, NearestCell(r.GameObject));
        }
    }

    /// <summary>Moves the enabled renderers under <paramref name="root"/> to their nearest cell (after a cell came or a parent changed).</summary>
    internal void Rehome(GameObject root)
    {
        if (_cells.Count == 0 && _cellMembers == 0) return;
        _scratch.Clear();
        root.GetComponentsInChildren(_scratch, includeInactive: true);
        foreach (var r in _scratch)
        {
            if (!r.Registered) continue;
            var cell = NearestCell(r.GameObject);
            if (cell == r.Cell) continue;
            Unplace(r);
            Place(r, cell);
        }
        _scratch.Clear();
    }

    /// <summary>
    /// Asks for the meshes of every renderer under <paramref name="root"/> (inactive parts and
    /// template prototypes included) to be uploaded before the next drawn frame, so the frame that
    /// first shows one (a car changing level, a new effect) pays no upload.
    /// </summary>
    public void Preload(GameObject root)
    {
        _scratch.Clear();
        root.GetComponentsInChildren(_scratch, includeInactive: true);
        foreach (var r in _scratch)
            if (r.Mesh != null) _preload.Add(r.Mesh);
        _scratch.Clear();
    }

    /// <summary>Meshes waiting for <see cref="Preload"/>'s upload.</summary>
    public int PreloadPending => _preload.Count;

    /// <summary>Hands the meshes waiting to be preloaded to <paramref name="backend"/> and forgets them.</summary>
    internal void FlushPreload(IRenderBackend backend)
    {
        if (_preload.Count == 0) return;
        foreach (var m in _preload) backend.Prepare(m);
        _preload.Clear();
    }
    internal void Add(Label3D l) => AddOnce(_labels, l);
    internal void Remove(Label3D l) => _labels.Remove(l);
    internal void Add(ParticleEmitter e) => AddOnce(_emitters, e);
    internal void Remove(ParticleEmitter e) => _emitters.Remove(e);
    internal void Add(BlobShadow s) => AddOnce(_shadows, s);
    internal void Remove(BlobShadow s) => _shadows.Remove(s);
    internal void Add(DirectionalLight l) => AddOnce(_lights, l);
    internal void Remove(DirectionalLight l) => _lights.Remove(l);

    private static void AddOnce<T>(List<T> list, T item)
    {
        if (!list.Contains(item)) list.Add(item);
    }
}

/// <summary>Ambient light, fog and sky shared by every camera of a world. Colours are linear 0-1.</summary>
public sealed class RenderSettings
{
    /// <summary>The settings of <paramref name="world"/>.</summary>
    public static RenderSettings Of(World world) => RenderRegistry.Of(world).Settings;

    /// <summary>Light that reaches every surface regardless of direction.</summary>
    public Color AmbientColor { get; set; } = new(0.5f, 0.52f, 0.58f);

    public bool FogEnabled { get; set; } = true;
    public Color FogColor { get; set; } = new(0.78f, 0.88f, 0.98f);

    /// <summary>Distance from the camera, in world units, where fog begins.</summary>
    public float FogStart { get; set; } = 40f;

    /// <summary>Distance from the camera, in world units, where fog hides everything.</summary>
    public float FogEnd { get; set; } = 160f;
}
