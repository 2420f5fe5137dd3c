using System.Numerics;

namespace Engine;

/// <summary>
/// A packaged object tree. Its prototype is dormant (no hooks); <see cref="Instantiate(Transform?, bool)"/>
/// makes an independent deep copy under a parent.
/// </summary>
public sealed class Template : Asset
{
    private readonly World _world;
    private readonly Action<GameObject>? _build;
    private GameObject? _prototype;

    internal Template(World world, string path, Action<GameObject> build) : base(path)
    {
        _world = world;
        _build = build;
    }

    /// <summary>Wraps an existing dormant tree.</summary>
    public Template(string path, GameObject prototype) : base(path)
    {
        if (!prototype.IsDormant) throw new ArgumentException("A template prototype must be dormant.", nameof(prototype));
        _world = prototype.World;
        _prototype = prototype;
    }

    /// <summary>The dormant original; edit it only while building.</summary>
    public GameObject Prototype
    {
        get
        {
            if (_prototype == null)
            {
                _prototype = _world.CreateDormant(Name);
                _build!(_prototype);
            }
            return _prototype;
        }
    }

    /// <summary>A copy under <paramref name="parent"/> (null: the active scene's root) keeping the template's local layout, or its world pose.</summary>
    public GameObject Instantiate(Transform? parent = null, bool worldPositionStays = false) =>
        _world.Instantiate(Prototype, parent, worldPositionStays);

    /// <summary>A copy placed at a world position and rotation.</summary>
    public GameObject Instantiate(Vector3 position, Quaternion rotation, Transform? parent = null) =>
        _world.Instantiate(Prototype, position, rotation, parent);
}
