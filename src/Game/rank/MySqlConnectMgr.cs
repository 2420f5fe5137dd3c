using Game.App;

namespace Game.Rank;

/// <summary>
/// The rank server's connection cycles. Until the leaderboard lands this is the least the start
/// scene needs: it reads where the server would be and runs the empty connection cycle as a no-op,
/// so start-up goes on exactly as it will with a server that cannot be reached.
/// </summary>
public static class MySqlConnectMgr
{
    private sealed class State
    {
        public bool Initialised;
        public int ConnectCalls;
    }

    private static State Current => GameRoot.Singleton<State>();

    public static bool Initialised => Current.Initialised;
    public static int ConnectCalls => Current.ConnectCalls;

    public static void Init()
    {
        Current.Initialised = true;
        var host = GameRoot.World.Settings.Get("rank.host");
        if (host.Length == 0) GameRoot.World.Log.Info("Rank server not configured");
    }

    /// <summary>Starts a connection cycle; <paramref name="onConnected"/> and <paramref name="onFailed"/> are not called yet.</summary>
    public static void ConnectToMySql(Action onConnected, Action? onFailed)
    {
        ArgumentNullException.ThrowIfNull(onConnected);
        _ = onFailed;
        Current.ConnectCalls++;
    }
}
