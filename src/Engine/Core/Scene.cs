namespace Engine;

/// <summary>A named set of root objects. The persistent scene holds objects that survive scene changes.</summary>
public sealed class Scene
{
    internal Scene(World world, string name)
    {
        World = world;
        Name = name;
    }

    public World World { get; }
    public string Name { get; }
    public bool IsLoaded { get; internal set; }

    internal List<Transform> RootList { get; } = new();

    public IReadOnlyList<Transform> Roots => RootList;

    /// <summary>The first root object with this name, or a descendant by slash path ("Canvas/Top").</summary>
    public GameObject? Find(string path)
    {
        int slash = path.IndexOfAny(['/', '\\']);
        string head = slash < 0 ? path : path[..slash];
        foreach (var root in RootList)
        {
            if (root.GameObject.Name != head) continue;
            if (slash < 0) return root.GameObject;
            var found = root.Find(path[(slash + 1)..]);
            if (found != null) return found.GameObject;
        }
        return null;
    }

    public override string ToString() => Name;
}
