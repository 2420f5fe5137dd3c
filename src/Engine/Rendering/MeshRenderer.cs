namespace Engine;

/// <summary>
/// Draws a <see cref="Mesh"/> with a shared <see cref="Material"/> at its object's transform.
/// Setting <see cref="Color"/> gives this renderer its own colour (the material stays shared);
/// <see cref="ClearColorOverride"/> goes back to the material's. Main thread only.
/// </summary>
public sealed class MeshRenderer : Component, IHasColor, IHasAlpha
{
    private Color? _override;
    private Mesh? _mesh;

    // Where the registry keeps this renderer while it is enabled: its cell, or the list of its own.
    internal RenderCell? Cell;
    internal bool Registered;

    public Mesh? Mesh
    {
        get => _mesh;
        set
        {
            _mesh = value;
            Cell?.MarkBoundsDirty();
        }
    }
    public Material? Material { get; set; }

    /// <summary>The colour drawn: the override when set, else the material's base colour.</summary>
    public Color Color
    {
        get => _override ?? Material?.BaseColor ?? Color.White;
        set => _override = value;
    }

    public float Alpha
    {
        get => Color.A;
        set => Color = Color.WithAlpha(value);
    }

    public bool HasColorOverride => _override.HasValue;

    public void ClearColorOverride() => _override = null;

    /// <summary>Draw order among see-through renderers (higher later); opaque ones ignore it.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Convenience: adds a renderer with a mesh and material to <paramref name="go"/>.</summary>
    public static MeshRenderer Attach(GameObject go, Mesh mesh, Material material)
    {
        var r = go.AddComponent<MeshRenderer>();
        r.Mesh = mesh;
        r.Material = material;
        return r;
    }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);

    protected override void OnCopied(Component original)
    {
        Cell = null;
        Registered = false;
    }
}
