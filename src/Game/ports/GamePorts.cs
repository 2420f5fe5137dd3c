using Engine;
using Game.App;

namespace Game.Ports;

/// <summary>
/// The subsystems the run and the screens hand their results to, per world. The composition root
/// (<c>GameBindings</c>) binds every port once; reading a port nobody bound is an error, never a
/// silent stand-in. Main thread only.
/// </summary>
public sealed class GamePorts
{
    private IAdsAccess? _ads;
    private IShowroomAccess? _showroom;
    private ILeaderboardAccess? _leaderboard;

    /// <summary>The ports of <paramref name="world"/>, made (unbound) on first use.</summary>
    public static GamePorts Of(World world) => world.Module(static _ => new GamePorts());

    /// <summary>The ports of the current game world.</summary>
    public static GamePorts Current => Of(GameRoot.World);

    public IAdsAccess Ads { get => _ads ?? throw Unbound(nameof(Ads)); set => _ads = value; }

    public IShowroomAccess Showroom { get => _showroom ?? throw Unbound(nameof(Showroom)); set => _showroom = value; }

    /// <summary>The showroom port, or null while it is unbound (for preparations that may be skipped).</summary>
    public IShowroomAccess? ShowroomIfBound => _showroom;

    public ILeaderboardAccess Leaderboard { get => _leaderboard ?? throw Unbound(nameof(Leaderboard)); set => _leaderboard = value; }

    private static InvalidOperationException Unbound(string port) =>
        new($"GamePorts.{port} is not bound (the composition root, GameBindings, binds every port)");
}
