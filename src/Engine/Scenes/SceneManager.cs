namespace Engine;

/// <summary>
/// Scenes by name. A scene is built by code registered under its name. Loading replaces every
/// object of the active scene (persistent objects stay). An asynchronous load reports progress up
/// to 0.9 while activation is held back, and activates at the end of a later frame once allowed.
/// </summary>
public sealed class SceneManager : ISceneLoads
{
    private readonly World _world;
    private readonly Dictionary<string, Action<Scene>> _builders = new(StringComparer.Ordinal);
    private SceneLoadOperation? _pending;

    /// <summary>Frames an asynchronous load takes to reach 0.9; building happens at activation.</summary>
    public const int AsyncLoadFrames = 2;

    private SceneManager(World world)
    {
        _world = world;
        world.SceneLoads = this;
    }

    /// <summary>The scenes of <paramref name="world"/> (also <c>world.Scenes</c>), made on first use.</summary>
    public static SceneManager Of(World world) => world.Module(static w => new SceneManager(w));

    void ISceneLoads.FrameStarted() => AwaitingFirstStart = false;

    void ISceneLoads.EndOfFrame() => EndOfFrame();

    public Scene Active => _world.ActiveScene;

    /// <summary>
    /// True from a scene's activation until the next frame's start step has started its components;
    /// hosts draw nothing meanwhile (the scene's objects are not set up yet).
    /// </summary>
    public bool AwaitingFirstStart { get; internal set; }
    public string ActiveName => _world.ActiveScene.Name;

    public void Register(string name, Action<Scene> build) => _builders[name] = build;

    /// <summary>Loads the scene now: the old scene's objects are destroyed, then the new scene is built.</summary>
    public Scene Load(string name)
    {
        var build = Builder(name);
        return Activate(name, build);
    }

    /// <summary>Starts an asynchronous load; a routine can wait for the returned operation.</summary>
    public SceneLoadOperation LoadAsync(string name)
    {
        var build = Builder(name);
        _pending?.Supersede();
        _pending = new SceneLoadOperation(name, build);
        return _pending;
    }

    private Action<Scene> Builder(string name)
    {
        if (_builders.TryGetValue(name, out var b)) return b;
        throw new ArgumentException($"Scene '{name}' is not registered.", nameof(name));
    }

    /// <summary>End-of-frame step: advance the pending load; activate it once loaded and allowed.</summary>
    private void EndOfFrame()
    {
        var op = _pending;
        if (op == null) return;
        if (op.FramesLoaded >= AsyncLoadFrames && op.AllowSceneActivation)
        {
            _pending = null;
            Activate(op.SceneName, op.Build);
            op.MarkDone();
            return;
        }
        if (op.FramesLoaded < AsyncLoadFrames)
        {
            op.FramesLoaded++;
            op.Progress = 0.9f * op.FramesLoaded / AsyncLoadFrames;
        }
    }

    private Scene Activate(string name, Action<Scene> build)
    {
        var old = _world.ActiveScene;
        old.IsLoaded = false;
        foreach (var root in old.RootList.ToArray()) _world.Lifecycle.DestroyNow(root.GameObject);
        old.RootList.Clear();

        var scene = new Scene(_world, name) { IsLoaded = true };
        _world.ActiveScene = scene;
        AwaitingFirstStart = true;
        _world.Log.Info($"Scene loaded: {name}");
        try { build(scene); }
        catch (Exception e) { _world.Log.Exception(e, $"building scene '{name}'"); }
        return scene;
    }
}

/// <summary>An asynchronous scene load. <see cref="Progress"/> stops at 0.9 until activation is allowed.</summary>
public sealed class SceneLoadOperation : IAsyncOperation
{
    internal SceneLoadOperation(string sceneName, Action<Scene> build)
    {
        SceneName = sceneName;
        Build = build;
    }

    public string SceneName { get; }
    internal Action<Scene> Build { get; }
    internal int FramesLoaded;

    /// <summary>0 to 0.9 while loading or held; 1 once active.</summary>
    public float Progress { get; internal set; }

    /// <summary>While false, a loaded scene waits at 0.9; true lets it activate at the end of the next frame.</summary>
    public bool AllowSceneActivation { get; set; } = true;

    public bool IsDone { get; private set; }

    /// <summary>A newer load replaced this one before it activated.</summary>
    public bool Superseded { get; private set; }

    public event Action<SceneLoadOperation>? Completed;

    internal void MarkDone()
    {
        Progress = 1f;
        IsDone = true;
        Completed?.Invoke(this);
    }

    internal void Supersede()
    {
        Superseded = true;
        IsDone = true;
    }
}
