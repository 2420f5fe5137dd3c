using Engine;

namespace Game.App;

/// <summary>
/// The game's managers of one world: the plain managers made on first use, and the components
/// that stand for the world's single instance of their kind (the run controller, the track, the
/// camera, ...), which register here when created and leave when destroyed. Made on first use,
/// like the engine's modules, and gone with its world. Main thread only.
/// </summary>
public sealed class GameContext
{
    private readonly Dictionary<Type, object> _singletons = new();
    private readonly Dictionary<Type, object> _registered = new();

    private GameContext(World world) => World = world;

    public World World { get; }

    /// <summary>The game context of <paramref name="world"/>, made on first use.</summary>
    public static GameContext Of(World world) => world.Module(static w => new GameContext(w));

    /// <summary>The context of the current game world (see <see cref="GameRoot"/>).</summary>
    public static GameContext Current => Of(GameRoot.World);

    /// <summary>The registered instance of <typeparamref name="T"/> in the current world; null when there is none or no world.</summary>
    public static T? Find<T>() where T : class => GameRoot.HasWorld ? Current.Get<T>() : null;

    /// <summary>The single instance of a plain manager, made on first use.</summary>
    public T Singleton<T>() where T : class, new()
    {
        if (_singletons.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        _singletons[typeof(T)] = made;
        return made;
    }

    /// <summary>Makes <paramref name="instance"/> the world's instance of <typeparamref name="T"/> (the latest one wins).</summary>
    public void Register<T>(T instance) where T : class => _registered[typeof(T)] = instance;

    /// <summary>Drops <paramref name="instance"/> if it is still the registered one (a newer one stays).</summary>
    public void Unregister<T>(T instance) where T : class
    {
        if (_registered.TryGetValue(typeof(T), out var r) && ReferenceEquals(r, instance)) _registered.Remove(typeof(T));
    }

    /// <summary>The registered instance of <typeparamref name="T"/>, or null.</summary>
    public T? Get<T>() where T : class => _registered.TryGetValue(typeof(T), out var r) ? (T)r : null;
}
