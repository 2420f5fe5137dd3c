using Engine;

namespace Game.App;

/// <summary>
/// The world the game runs in, and the process-wide managers made on first use. A new world
/// (each test makes one) drops every such manager so nothing leaks from one world to the next.
/// </summary>
public static class GameRoot
{
    private static World? _world;
    private static readonly Dictionary<Type, object> Singletons = new();

    public static World World => _world ?? throw new InvalidOperationException("No game world has been started.");

    public static bool HasWorld => _world != null;

    public static void Begin(World world)
    {
        _world = world;
        Singletons.Clear();
    }

    /// <summary>The single instance of a plain manager, made on first use for the current world.</summary>
    public static T Singleton<T>() where T : class, new()
    {
        if (Singletons.TryGetValue(typeof(T), out var s)) return (T)s;
        var made = new T();
        Singletons[typeof(T)] = made;
        return made;
    }
}
