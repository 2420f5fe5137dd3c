namespace Engine;

/// <summary>
/// The drawable components of one world that are enabled and active, kept in lists so the
/// renderer walks them without searching the object tree. Components add themselves in
/// OnEnable and leave in OnDisable; dormant template parts are never listed. Main thread only.
/// </summary>
public sealed class RenderRegistry
{
    private readonly List<Camera> _cameras = new();
    private readonly List<MeshRenderer> _meshes = new();
    private readonly List<Label3D> _labels = new();
    private readonly List<ParticleEmitter> _emitters = new();
    private readonly List<BlobShadow> _shadows = new();
    private readonly List<DirectionalLight> _lights = new();

    /// <summary>The registry of <paramref name="world"/>, made on first use.</summary>
    public static RenderRegistry Of(World world) => world.Module(static _ => new RenderRegistry());

    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<MeshRenderer> Meshes => _meshes;
    public IReadOnlyList<Label3D> Labels => _labels;
    public IReadOnlyList<ParticleEmitter> Emitters => _emitters;
    public IReadOnlyList<BlobShadow> Shadows => _shadows;
    public IReadOnlyList<DirectionalLight> Lights => _lights;

    /// <summary>Ambient light, fog and the sky colour shared by every camera.</summary>
    public RenderSettings Settings { get; } = new();

    internal void Add(Camera c) => AddOnce(_cameras, c);
    internal void Remove(Camera c) => _cameras.Remove(c);
    internal void Add(MeshRenderer r) => AddOnce(_meshes, r);
    internal void Remove(MeshRenderer r) => _meshes.Remove(r);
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
