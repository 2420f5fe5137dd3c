namespace Engine;

/// <summary>
/// How a surface looks: a base colour, lit by the scene's light or not. Shared by many renderers;
/// a renderer's own <see cref="MeshRenderer.Color"/> override changes one object without touching
/// the shared material. Main thread only.
/// </summary>
public sealed class Material
{
    public Material(string name, Color baseColor, bool lit = true)
    {
        Name = name;
        BaseColor = baseColor;
        Lit = lit;
    }

    public string Name { get; }
    public Color BaseColor { get; set; }

    /// <summary>False for flat colour (effects, the sky, labels): no light, no fog.</summary>
    public bool Lit { get; set; }

    /// <summary>False for surfaces that must not be hidden by fog (near effects).</summary>
    public bool Fogged { get; set; } = true;

    public override string ToString() => $"Material({Name})";
}
