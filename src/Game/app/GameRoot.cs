using Engine;

namespace Game.App;

/// <summary>
/// The world the game runs in. The game has one; each test makes its own, and because the current
/// world follows the flow of control (an async-local), tests running side by side each see theirs.
/// Per-world managers live in that world's <see cref="GameContext"/>.
/// </summary>
public static class GameRoot
{
    private static readonly AsyncLocal<World?> Current = new();

    public static World World => Current.Value ?? throw new InvalidOperationException("No game world has been started.");

    public static bool HasWorld => Current.Value != null;

    /// <summary>Makes <paramref name="world"/> the current game world of this flow of control and everything it starts.</summary>
    public static void Begin(World world) => Current.Value = world;

    /// <summary>The single instance of a plain manager in the current world, made on first use.</summary>
    public static T Singleton<T>() where T : class, new() => GameContext.Current.Singleton<T>();
}
