using System.Diagnostics.CodeAnalysis;

namespace Engine;

/// <summary>
/// A named node of the scene: a transform, a layer, an active flag and components.
/// Live objects belong to a scene and receive life-cycle hooks; dormant objects (template
/// prototypes) never do. Main thread only.
/// </summary>
public sealed class GameObject
{
    private readonly List<Component> _components = new(4);
    private bool _activeSelf = true;
    private int _layer;

    internal GameObject(World world, string name, bool dormant)
    {
        World = world;
        Name = name;
        IsDormant = dormant;
        Transform = new Transform(this);
    }

    public World World { get; }
    public string Name { get; set; }
    public Transform Transform { get; }

    /// <summary>The scene this object lives in; null for dormant objects and after destruction.</summary>
    public Scene? Scene { get; private set; }

    /// <summary>Template prototypes are dormant: no hooks, never drawn, never simulated.</summary>
    public bool IsDormant { get; }

    /// <summary>Collision layer, 0 to 31.</summary>
    public int Layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "Layers are 0 to 31.");
            _layer = value;
        }
    }

    /// <summary>Free text tag for lookups.</summary>
    public string Tag { get; set; } = "";

    public bool ActiveSelf => _activeSelf;

    /// <summary>Active itself and all its parents, in a live scene, and not destroyed.</summary>
    public bool ActiveInHierarchy { get; private set; }

    /// <summary>False once the object has been destroyed (at the end of the frame in which destruction was asked).</summary>
    public bool Exists { get; private set; } = true;

    /// <summary>True from the moment destruction is asked until it happens, and after.</summary>
    public bool IsDestroying { get; internal set; }

    public IReadOnlyList<Component> Components => _components;

    public override string ToString() => Exists ? Name : $"{Name} (destroyed)";

    public void SetActive(bool value)
    {
        if (_activeSelf == value) return;
        // Switched on during a physics step: drawn where it is, not moved from where it was hidden.
        if (value && World.Interpolation is { Recording: true } && !IsDormant) World.Interpolation.Note(Transform, snap: true);
        _activeSelf = value;
        RefreshActiveState();
    }

    // ---- components -------------------------------------------------------

    public T AddComponent<T>() where T : Component, new() => (T)Attach(new T());

    public Component AddComponent([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.", nameof(type));
        return Attach((Component)Activator.CreateInstance(type)!);
    }

    internal Component Attach(Component c)
    {
        if (!Exists) throw new InvalidOperationException($"Cannot add a component to destroyed object '{Name}'.");
        c.Bind(this);
        _components.Add(c);
        if (ActiveInHierarchy) World.Lifecycle.Activate(c);
        return c;
    }

    internal void AttachCopy(Component c)
    {
        c.Bind(this);
        _components.Add(c);
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    /// <summary>The first component of type T on this object (interfaces allowed), or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c is T t) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T t) results.Add(t);
    }

    /// <summary>The first T on this object or a descendant, depth first; inactive ones only when asked.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsDormant) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.ChildList)
        {
            var found = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (found != null) return found;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !ActiveInHierarchy && !IsDormant) return;
        GetComponents(results);
        foreach (var child in Transform.ChildList)
            child.GameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>The first T on this object or an ancestor.</summary>
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var go = t.GameObject;
            if (!includeInactive && !go.ActiveInHierarchy && !go.IsDormant) continue;
            var found = go.GetComponent<T>();
            if (found != null) return found;
        }
        return null;
    }

    /// <summary>Finds a descendant by slash path, or null.</summary>
    public GameObject? Find(string path) => Transform.Find(path)?.GameObject;

    /// <summary>Adds a new child object.</summary>
    public GameObject CreateChild(string name) => World.CreateObject(name, Transform);

    /// <summary>Keeps this root object alive across scene changes.</summary>
    public void MarkPersistent()
    {
        if (IsDormant) throw new InvalidOperationException("Template prototypes cannot be persistent.");
        if (Transform.Parent != null) Transform.SetParent(null);
        if (Scene == World.PersistentScene) return;
        Scene?.RootList.Remove(Transform);
        World.PersistentScene.RootList.Add(Transform);
        SetSceneRecursive(World.PersistentScene);
    }

    // ---- internals -------------------------------------------------------

    internal void SetSceneRecursive(Scene? scene)
    {
        if (Scene == scene) return;
        Scene = scene;
        foreach (var c in Transform.ChildList) c.GameObject.SetSceneRecursive(scene);
    }

    internal void SetSceneRecursiveForce(Scene? scene)
    {
        Scene = scene;
        foreach (var c in Transform.ChildList) c.GameObject.SetSceneRecursiveForce(scene);
    }

    internal void PlaceAsRoot(Scene scene)
    {
        Scene = scene;
        scene.RootList.Add(Transform);
    }

    internal bool ParentActive => Transform.Parent?.GameObject.ActiveInHierarchy ?? (Scene != null && Scene.IsLoaded);

    /// <summary>
    /// Brings ActiveInHierarchy of this subtree in line with the flags, calling hooks parent first.
    /// Hooks may change the hierarchy; each node re-reads its parent's state when visited, and the
    /// child list is walked over a snapshot so a reparented or added child is never skipped.
    /// </summary>
    internal void RefreshActiveState()
    {
        bool desired = !IsDormant && Exists && _activeSelf && ParentActive;
        if (desired != ActiveInHierarchy)
        {
            ActiveInHierarchy = desired;
            var lifecycle = World.Lifecycle;
            for (int i = 0; i < _components.Count; i++)
            {
                var c = _components[i];
                if (desired) lifecycle.Activate(c);
                else lifecycle.Deactivate(c);
                // A hook may have flipped us back; stop early and let that call finish the job.
                if (ActiveInHierarchy != desired) return;
            }
        }
        var children = Transform.ChildList;
        int n = children.Count;
        if (n == 0) return;
        var snapshots = World.ChildSnapshots;
        var snapshot = snapshots.Rent(n);
        children.CopyTo(snapshot);
        try
        {
            for (int i = 0; i < n; i++)
            {
                var child = snapshot[i];
                if (child.Parent == Transform) child.GameObject.RefreshActiveState();
            }
        }
        finally
        {
            snapshots.Return(snapshot, n);
        }
    }

    /// <summary>Final teardown, after the destroy hooks: detached and marked as no longer existing.</summary>
    internal void MarkDestroyed()
    {
        Exists = false;
        IsDestroying = true;
        ActiveInHierarchy = false;
        Scene = null;
    }
}
