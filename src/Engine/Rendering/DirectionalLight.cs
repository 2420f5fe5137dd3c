namespace Engine;

/// <summary>
/// Sunlight: parallel rays along its transform's +Z. The renderer uses the first enabled one;
/// without one, surfaces get only the ambient light. Main thread only.
/// </summary>
public sealed class DirectionalLight : Component
{
    public Color Color { get; set; } = new(1f, 0.97f, 0.9f);

    /// <summary>Multiplier of <see cref="Color"/>; the default leaves room for the ambient light.</summary>
    public float Intensity { get; set; } = 0.65f;

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}

/// <summary>
/// A cheap soft shadow: a dark disc on the ground plane under its object (a car). Drawn after the
/// opaque pass. Main thread only.
/// </summary>
public sealed class BlobShadow : Component
{
    /// <summary>Disc radius in world units at scale 1.</summary>
    public float Radius { get; set; } = 1f;

    /// <summary>How dark the centre is, 0 to 1.</summary>
    public float Opacity { get; set; } = 0.35f;

    /// <summary>World height of the ground the disc lies on.</summary>
    public float GroundHeight { get; set; }

    protected override void OnEnable() => RenderRegistry.Of(World).Add(this);
    protected override void OnDisable() => RenderRegistry.Of(World).Remove(this);
}
