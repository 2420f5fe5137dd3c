using System.Diagnostics;
using Engine;
using Game.App;
using MySqlConnector;

namespace Game.Rank;

/// <summary>
/// The game's only client of the rank server. It talks in connection cycles: each runs on a worker
/// thread of its own, opens the connection, runs one operation and closes it again. One cycle at a
/// time: a request made while one runs is dropped (the callers try again by themselves). Reads hand
/// their rows to a callback on the worker; writes report to the main thread through
/// <see cref="MySqlResultCommond"/>. No network work ever runs on the main thread.
/// </summary>
public sealed partial class MySqlConnectMgr
{
    private readonly object _gate = new();
    private Thread? _databaseThread;
    private volatile bool _closed = true;
    private MySqlConnection[] _connections = [];
    private int _preferred; // the server of the last good cycle (worker writes, worker reads)
    private MySqlConnection? _cycleConnection; // the connection the running cycle opened (worker only)
    private (Stopwatch? Clock, TimeSpan End) _tryEnds; // when the running try must be over (worker only)
    private Logger _log = new();
    private MySqlResultCommond? _queue;
    private RankServerSettings _settings = new();

    /// <summary>The world's single client, made on first use.</summary>
    public static MySqlConnectMgr Instance => GameRoot.Singleton<MySqlConnectMgr>();

    /// <summary>Made by <see cref="Init()"/> (the first server's); absent before, or when the settings cannot be used.</summary>
    public MySqlConnection? Connection => Volatile.Read(ref _connections) is { Length: > 0 } c ? c[0] : null;

    /// <summary>One connection object per server, in the order they are tried.</summary>
    public IReadOnlyList<MySqlConnection> Connections => Volatile.Read(ref _connections);

    /// <summary>The worker of the running cycle; none when idle.</summary>
    public Thread? DatabaseThread
    {
        get { lock (_gate) return _databaseThread; }
    }

    public string Server => _settings.Server;
    public string Port => _settings.Port;
    public string Database => _settings.Database;
    public string Uid => _settings.Uid;

    /// <summary>The longest a connection cycle may take (its tries' connect and call timeouts together).</summary>
    public TimeSpan CycleLimit => _settings.CycleLimit;

    /// <summary>True when no connection cycle is running. Any thread.</summary>
    public bool Closed => _closed;

    /// <summary>The queue the writes report through (the world's, from <see cref="Init()"/> on).</summary>
    public MySqlResultCommond? Commands => _queue;

    /// <summary>Makes a new connection object from the world's settings; main thread.</summary>
    public void Init() => Init(GameRoot.World, RankServerSettings.From(GameRoot.World.Settings));

    /// <summary>Makes a new connection object (not opened) from <paramref name="settings"/>; main thread.</summary>
    public void Init(World world, RankServerSettings settings)
    {
        _log = world.Log;
        _queue = MySqlResultCommond.Of(world);
        _settings = settings;
        Interlocked.Exchange(ref _gateway, null)?.Dispose();
        if (settings.Mode is not (RankServerSettings.DirectMode or RankServerSettings.GatewayMode))
            world.Log.Warning($"Setting rank.mode={settings.Mode} is neither direct nor gateway; direct is used");
        if (settings.UsesGateway)
        {
            InitGateway(world, settings);
            Volatile.Write(ref _connections, []);
            _closed = true;
            return;
        }
        var made = new List<MySqlConnection>();
        foreach (var server in settings.Servers())
        {
            var cs = server.ConnectionString(out var problem);
            if (cs == null)
            {
                world.Log.Warning("Rank server not available: " + problem);
                continue;
            }
            world.Log.Info("Rank server: " + server.Describe());
            made.Add(new MySqlConnection(cs));
        }
        Volatile.Write(ref _connections, made.ToArray());
        _preferred = 0;
        _closed = true;
    }

    /// <summary>
    /// Runs one connection cycle whose operation is <paramref name="action"/>, on a new worker thread.
    /// <paramref name="failAct"/> runs at once when there is no connection object, and on the worker
    /// when opening fails. While a cycle runs the request is dropped and neither callback runs.
    /// Main thread; returns at once.
    /// </summary>
    public void ConnectToMySql(Action? action = null, Action? failAct = null)
    {
        var connections = Volatile.Read(ref _connections);
        var gateway = Volatile.Read(ref _gateway);
        if (connections.Length == 0 && gateway == null)
        {
            failAct?.Invoke();
            return;
        }
        lock (_gate)
        {
            if (!_closed || _databaseThread is { IsAlive: true }) return;
            _closed = false;
            var worker = gateway != null
                ? GatewayWorker(gateway, action, failAct)
                : new Thread(() => GuardedCycle(connections, action, failAct)) { IsBackground = true, Name = "rank server cycle" };
            _databaseThread = worker;
            worker.Start();
        }
    }

    /// <summary>
    /// The worker's body: nothing that goes wrong in a cycle may end the process. Whatever escapes
    /// the cycle is one log line, and the manager is idle again.
    /// </summary>
    private void GuardedCycle(MySqlConnection[] connections, Action? action, Action? failAct)
    {
        try
        {
            Cycle(connections, action, failAct);
        }
        catch (Exception e)
        {
            _log.Exception(e, "rank server cycle");
            lock (_gate)
            {
                _closed = true;
                _databaseThread = null;
            }
        }
    }

    /// <summary>A client error's own message; anything else (a reply the client could not read) with its type.</summary>
    private static string Describe(Exception e) =>
        e is MySqlException or TimeoutException or IOException ? e.Message : $"{e.GetType().Name}: {e.Message}";

    /// <summary>
    /// One cycle on the worker: the preferred server first; when its connection cannot be opened or is
    /// lost, times out, or the call meets a replication conflict (1213), the cycle runs once more on
    /// the next server. The whole cycle keeps to its time limit: the first try's calls end early
    /// enough to leave the second a whole connect timeout and a second for its call, every call is
    /// bounded by what is left of its try, and the second try starts only while that much time is
    /// left. So a server that hangs in the middle of a call still leaves the next one time to take
    /// it. The writing procedures are safe to repeat (a call whose connection was lost may have
    /// committed). Opening is synchronous on purpose: the worker must not wait on the thread pool.
    /// </summary>
    private void Cycle(MySqlConnection[] connections, Action? action, Action? failAct)
    {
        var clock = Stopwatch.StartNew();
        var limit = _settings.CycleLimit;
        var retryNeeds = TimeSpan.FromSeconds(_settings.ConnectTimeoutSeconds + 1);
        int first = Math.Clamp(_preferred, 0, connections.Length - 1);
        int tries = Math.Min(2, connections.Length);
        bool TimeForAnother(int attempt) => attempt < tries - 1 && limit - clock.Elapsed >= retryNeeds;
        try
        {
            for (int attempt = 0; attempt < tries; attempt++)
            {
                int index = (first + attempt) % connections.Length;
                var connection = connections[index];
                _tryEnds = (clock, attempt < tries - 1 ? limit - retryNeeds : limit);
                try
                {
                    connection.Open();
                }
                catch (Exception e)
                {
                    // Not only the client's own errors: a server that greets and then sends garbage
                    // makes the client's reader throw whatever its parsing meets.
                    _log.Error("Connect Failed：" + Describe(e));
                    ClearPool(connection);
                    if (TimeForAnother(attempt)) continue;
                    Guarded(failAct, "rank server failure callback");
                    return;
                }
                Volatile.Write(ref _cycleConnection, connection);
                try
                {
                    action?.Invoke();
                    _preferred = index;
                    return;
                }
                catch (RankQueryException e)
                {
                    _log.Error(e.Message);
                    if (!e.Retryable || !TimeForAnother(attempt)) return;
                    CloseCycleConnection();
                    ClearPool(connection);
                }
                catch (Exception e)
                {
                    _log.Exception(e, "rank server operation");
                    return;
                }
            }
        }
        finally
        {
            CloseConnect();
        }
    }

    /// <summary>
    /// The command timeout of the running try: its whole seconds left, at least one and at most the
    /// setting. Worker only.
    /// </summary>
    private int CommandSeconds()
    {
        var (clock, end) = _tryEnds;
        return clock == null ? _settings.CommandTimeoutSeconds
            : Math.Clamp((int)Math.Floor((end - clock.Elapsed).TotalSeconds), 1, _settings.CommandTimeoutSeconds);
    }

    private void ClearPool(MySqlConnection connection)
    {
        try { MySqlConnection.ClearPool(connection); }
        catch (Exception e) { _log.Warning("Rank server connections not cleared: " + Describe(e)); }
    }

    private void Guarded(Action? callback, string what)
    {
        try { callback?.Invoke(); }
        catch (Exception e) { _log.Exception(e, what); }
    }

    /// <summary>
    /// Ends the current cycle: closes its connection (a failure is logged as "Close Failed：" and
    /// passed over) and marks the manager idle. Called by the worker at the end of every cycle; the
    /// worker returns right after, so its thread ends by itself.
    /// </summary>
    public void CloseConnect()
    {
        CloseCycleConnection();
        lock (_gate)
        {
            _closed = true;
            _databaseThread = null;
        }
    }

    private void CloseCycleConnection()
    {
        var open = Interlocked.Exchange(ref _cycleConnection, null);
        if (open == null || open.State == System.Data.ConnectionState.Closed) return;
        try { open.Close(); }
        catch (Exception e) { _log.Error("Close Failed：" + e.Message); }
    }

    /// <summary>The connection of the running cycle when it is open; operations do nothing otherwise.</summary>
    private MySqlConnection? OpenConnection =>
        Volatile.Read(ref _cycleConnection) is { State: System.Data.ConnectionState.Open } c ? c : null;
}
