using System.Numerics;

namespace Engine;

/// <summary>
/// Everything a world is made with; unset parts get test-friendly defaults: a console log, empty
/// settings, a memory store, a scripted device (online, en-US, nothing really opened), no resources.
/// </summary>
public sealed class WorldOptions
{
    public Logger? Log { get; init; }
    public DataFolder? DataFolder { get; init; }
    public IKeyValueStore? Store { get; init; }
    public Settings? Settings { get; init; }
    public IDevice? Device { get; init; }
    /// <summary>Folder of packaged resources; null for none.</summary>
    public string? ResourceFolder { get; init; }
    public TimeSpan HttpTimeout { get; init; } = TimeSpan.FromSeconds(15);
    public HttpMessageHandler? HttpHandler { get; init; }

    /// <summary>The package id of the default (scripted) device when none is given.</summary>
    public const string DefaultAppId = "com.example.app";

    /// <summary>The application's package identifier; the default device reports it.</summary>
    public string AppId { get; init; } = DefaultAppId;

    /// <summary>The User-Agent of HTTP requests ("Name/1.0"); none when null.</summary>
    public string? UserAgent { get; init; }
}

/// <summary>
/// One running engine: its objects and scenes, clocks, the frame loop, routines, resources, the
/// key-value store and the outside world. Hosts drive it through <see cref="Frame"/>. Everything
/// here is main-thread only unless a member says otherwise.
/// </summary>
public sealed partial class World : IDisposable
{
    private readonly List<ILoopSystem> _systems = new();
    private readonly Dictionary<Type, object> _modules = new();

    public World(WorldOptions? options = null)
    {
        options ??= new WorldOptions();
        Log = options.Log ?? new Logger();
        Settings = options.Settings ?? new Settings();
        DataFolder = options.DataFolder;
        Store = options.Store ?? new MemoryKeyValueStore();
        Device = options.Device ?? new ScriptedDevice { PackageId = options.AppId };
        Time = new Time();
        Lifecycle = new Lifecycle(this);
        Routines = new RoutineRunner(this);
        ResourceFolder = options.ResourceFolder;
        MainThread = new MainThreadQueue();
        Options = options;
        PersistentScene = new Scene(this, "Persistent") { IsLoaded = true };
        ActiveScene = new Scene(this, "Untitled") { IsLoaded = true };
    }

    public Logger Log { get; }
    public Settings Settings { get; }
    public DataFolder? DataFolder { get; }
    public IKeyValueStore Store { get; }
    public IDevice Device { get; }
    public Time Time { get; }
    public RoutineRunner Routines { get; }
    /// <summary>The folder the world's resources are read from (<see cref="ResourceLibrary.Of"/>); null: only registered ones.</summary>
    public string? ResourceFolder { get; }
    /// <summary>What the world was made with (the HTTP service reads its limits and client from it when made).</summary>
    internal WorldOptions Options { get; }
    public MainThreadQueue MainThread { get; }
    public Input Input { get; } = new();
    public Screen Screen { get; } = new();

    /// <summary>The scene manager once made (<see cref="SceneManager.Of"/>): the frame tells it where it starts and ends.</summary>
    internal ISceneLoads? SceneLoads { get; set; }

    /// <summary>What places objects again when they change parent (the render registry, once made).</summary>
    internal IParentChanges? ParentChanges { get; set; }

    internal Lifecycle Lifecycle { get; }

    /// <summary>Drawing between physics steps, once the drawing host has switched it on.</summary>
    internal StepInterpolation? Interpolation { get; set; }

    /// <summary>Arrays for the child lists walked while objects switch on or off.</summary>
    internal ChildSnapshots ChildSnapshots { get; } = new();

    public Scene ActiveScene { get; internal set; }

    /// <summary>Holds objects marked persistent; never unloaded.</summary>
    public Scene PersistentScene { get; }

    internal IEnumerable<Scene> LiveScenes
    {
        get
        {
            yield return PersistentScene;
            yield return ActiveScene;
        }
    }

    /// <summary>True while the application is paused (minimised).</summary>
    public bool Paused { get; private set; }

    // ---- objects ---------------------------------------------------------

    /// <summary>A new live object under <paramref name="parent"/>, or at the root of the active scene.</summary>
    public GameObject CreateObject(string name, Transform? parent = null)
    {
        var go = new GameObject(this, name, dormant: false);
        if (parent == null)
        {
            go.PlaceAsRoot(ActiveScene);
            go.RefreshActiveState();
        }
        else
        {
            if (parent.GameObject.IsDormant) return CreateDormantChild(name, parent);
            go.Transform.SetParent(parent, worldPositionStays: false);
        }
        return go;
    }

    /// <summary>A dormant object: part of a template, never given hooks.</summary>
    public GameObject CreateDormant(string name) => new(this, name, dormant: true);

    private GameObject CreateDormantChild(string name, Transform parent)
    {
        var go = new GameObject(this, name, dormant: true);
        go.Transform.AttachDormantTo(parent);
        return go;
    }

    /// <summary>
    /// A deep copy of <paramref name="original"/> (live or dormant) under <paramref name="parent"/>
    /// (null: the active scene's root), keeping its local layout or, when asked, its world pose.
    /// The pose is set before any hook of the copy runs. Under a dormant parent the copy is dormant.
    /// </summary>
    public GameObject Instantiate(GameObject original, Transform? parent = null, bool worldPositionStays = false)
    {
        var copy = ObjectCopier.Copy(this, original, dormant: parent?.GameObject.IsDormant ?? false);
        if (worldPositionStays) SetWorldPoseUnder(copy.Transform, parent, original.Transform.Position, original.Transform.Rotation);
        return Attach(copy, parent);
    }

    /// <summary>A deep copy placed at a world position and rotation.</summary>
    public GameObject Instantiate(GameObject original, Vector3 position, Quaternion rotation, Transform? parent = null)
    {
        var copy = ObjectCopier.Copy(this, original, dormant: parent?.GameObject.IsDormant ?? false);
        SetWorldPoseUnder(copy.Transform, parent, position, rotation);
        return Attach(copy, parent);
    }

    private static void SetWorldPoseUnder(Transform t, Transform? parent, Vector3 position, Quaternion rotation)
    {
        if (parent == null) t.SetLocalPositionAndRotation(position, rotation);
        else t.SetLocalPositionAndRotation(parent.InverseTransformPoint(position), Quaternion.Inverse(parent.Rotation) * rotation);
    }

    private GameObject Attach(GameObject copy, Transform? parent)
    {
        if (copy.IsDormant) copy.Transform.AttachDormantTo(parent!);
        else copy.Transform.AttachLive(parent);
        return copy;
    }

    /// <summary>Finds an object by slash path in the active scene, then the persistent one.</summary>
    public GameObject? Find(string path) => ActiveScene.Find(path) ?? PersistentScene.Find(path);

    /// <summary>Asks for destruction at the end of this frame. Destroying twice is harmless.</summary>
    public void Destroy(GameObject? go)
    {
        if (go == null || !go.Exists) return;
        if (go.IsDormant)
        {
            go.Transform.DetachForDestroy();
            go.MarkDestroyed();
            return;
        }
        Lifecycle.RequestDestroy(go);
    }

    public void Destroy(Component? c)
    {
        if (c == null || !c.Exists) return;
        Lifecycle.RequestDestroy(c);
    }

    /// <summary>Destroys at once, hooks included. Prefer <see cref="Destroy(GameObject?)"/> inside hooks.</summary>
    public void DestroyImmediate(GameObject go) => Lifecycle.DestroyNow(go);

    /// <summary>
    /// Makes room in the loop's lists of per-step and per-frame hooks for the components made and
    /// not yet started, and for <paramref name="more"/> components starting after them (objects
    /// switched on later, such as pooled ones), so that their first start allocates nothing: for
    /// set-up, ahead of play. The lists otherwise double when full, in whatever frame that falls.
    /// </summary>
    public void ReserveStarts(int more) => Lifecycle.ReserveStarts(more);

    public void AddSystem(ILoopSystem system)
    {
        _systems.Add(system);
        _systems.Sort((a, b) => a.Order.CompareTo(b.Order));
    }

    /// <summary>
    /// The world's single instance of an engine module (physics, tweens, audio, ...), made by
    /// <paramref name="create"/> on first use. Modules that need a place in the frame also call
    /// <see cref="AddSystem"/> when created.
    /// </summary>
    public T Module<T>(Func<World, T> create) where T : class
    {
        if (_modules.TryGetValue(typeof(T), out var m)) return (T)m;
        var made = create(this);
        _modules[typeof(T)] = made;
        return made;
    }

    /// <summary>The module of type T if one was made.</summary>
    public T? FindModule<T>() where T : class => _modules.TryGetValue(typeof(T), out var m) ? (T)m : null;

    public T? GetSystem<T>() where T : class, ILoopSystem
    {
        foreach (var s in _systems)
            if (s is T t) return t;
        return null;
    }

    public void SetPaused(bool paused)
    {
        if (Paused == paused) return;
        Paused = paused;
        Lifecycle.BroadcastPause(paused);
    }

    public void SetFocused(bool focused) => Lifecycle.BroadcastFocus(focused);

    /// <summary>True once the program asked to stop (a quit button); the host ends its loop after the frame.</summary>
    public bool QuitRequested { get; private set; }

    /// <summary>Asks the host to stop after this frame; what is stored stays stored.</summary>
    public void RequestQuit()
    {
        if (QuitRequested) return;
        QuitRequested = true;
        Log.Info("Quit asked for");
    }

    private bool _disposing;

    /// <summary>True once <see cref="Dispose"/> has finished.</summary>
    public bool IsDisposed { get; private set; }

    /// <summary>
    /// Destroys every live object (disable and destroy hooks run, so components let go of what they
    /// registered elsewhere), then disposes the modules (HTTP among them) and the store. Disposing twice is harmless.
    /// </summary>
    public void Dispose()
    {
        if (_disposing) return;
        _disposing = true;
        Lifecycle.FlushDestroys();
        foreach (var scene in LiveScenes.ToArray())
            foreach (var root in scene.RootList.ToArray()) Lifecycle.DestroyNow(root.GameObject);
        Lifecycle.FlushDestroys();
        foreach (var m in _modules.Values) (m as IDisposable)?.Dispose();
        (Store as IDisposable)?.Dispose();
        IsDisposed = true;
    }
}

/// <summary>Engine modules that run at fixed places of the frame (physics, tweens).</summary>
public interface ILoopSystem
{
    LoopPhase Phase { get; }
    /// <summary>Order among systems of the same phase; lower first.</summary>
    int Order { get; }
    void Run(World world);
}

public enum LoopPhase
{
    /// <summary>Once per physics step, after the <c>OnFixedStep</c> hooks and before the <c>OnAfterStep</c> ones: step tweens, then the simulation and its contact notifications.</summary>
    Simulation,
    /// <summary>Once per frame, after routines: tweens.</summary>
    Animation,
    /// <summary>Once per frame, after the after-frame hooks and destruction, before drawing.</summary>
    LateUpdate,
    /// <summary>
    /// Once per frame, before the <c>OnInput</c> hooks and the physics steps: input (UI pointer
    /// events), so game code sees what the UI took and a step can apply the rest.
    /// </summary>
    BeforeFrame,
    /// <summary>Once per frame, first of all (before the physics steps): undoing what was only for the last drawing.</summary>
    FrameStart,
}
