using Engine;
using Game.App;
using Services.Analytics;
using Services.RemoteConfig;

namespace Game.Analytics;

/// <summary>
/// Starts the platform services: the dependency check, then the remote configuration (defaults,
/// fetch, activation), app analytics and its login event. Survives scene loads. The check's
/// continuation runs on a worker thread; the fetch's completion comes back to the main thread.
/// </summary>
public sealed class AnalyticsManager : Component
{
    private sealed class State
    {
        public volatile bool Initialized;
    }

    private State? _state;
    private Logger? _log;
    private World? _world;
    private RemoteConfigService? _service;
    private AnalyticsServices? _analytics;

    /// <summary>Status of the last dependency check.</summary>
    public DependencyStatus dependencyStatus { get; private set; } = DependencyStatus.UnavailableOther;

    /// <summary>True once app analytics has been enabled; "fb_" events flow only then.</summary>
    public static bool FirebaseInitialized
    {
        get => GameRoot.Singleton<State>().Initialized;
        internal set => GameRoot.Singleton<State>().Initialized = value;
    }

    /// <summary>Completes when the start-up chain has run as far as it will (tests wait for it).</summary>
    public Task? StartupTask { get; private set; }

    protected override void OnCreate() => GameObject.MarkPersistent();

    protected override void OnStart()
    {
        // Everything the worker needs is taken here, on the main thread.
        _state = GameRoot.Singleton<State>();
        _log = World.Log;
        _world = World;
        _service = RemoteConfigService.Of(World);
        _analytics = AnalyticsServices.Of(World);
        StartupTask = StartAsync();
    }

    private async Task StartAsync()
    {
        // Continues on a worker: a failure here would otherwise leave a faulted task nobody reads.
        try
        {
            var status = await _service!.CheckAndFixDependenciesAsync().ConfigureAwait(false);
            dependencyStatus = status;
            if (status != DependencyStatus.Available)
            {
                _log!.Error($"Could not resolve all platform dependencies: {status}");
                return;
            }
            InitializeRemoteConfigFirebase();
            InitializeAnalysisFirebase();
            AnalyticsLogin();
        }
        catch (Exception e)
        {
            _log!.Exception(e, "analytics start-up");
        }
    }

    public void InitializeRemoteConfigFirebase()
    {
        var defaults = new Dictionary<string, object>(StringComparer.Ordinal);
        foreach (var (k, v) in RemoteConfigMgr.Defaults) defaults[k] = v;
        _ = _service!.SetDefaultsAsync(defaults);
        FetchDataAsync();
    }

    public Task FetchDataAsync()
    {
        var world = _world ?? World;
        world.Log.Info("FetchData........");
        var fetch = _service!.FetchAsync(TimeSpan.Zero);
        return fetch.ContinueWith(t => world.MainThread.Post(() => FetchComplete(t)), CancellationToken.None,
            TaskContinuationOptions.None, TaskScheduler.Default);
    }

    /// <summary>Main thread: reports the fetch, then activates what came when it succeeded.</summary>
    public void FetchComplete(Task task)
    {
        FetchResult(task);
        if (_service!.LastFetchStatus == LastFetchStatus.Success)
            _ = _service.FetchAndActivateAsync().ContinueWith(t => _ = t.Exception, TaskContinuationOptions.OnlyOnFaulted);
    }

    public void FetchResult(Task task)
    {
        if (task.IsCanceled) World.Log.Info("RetchCanceled");
        else if (task.IsFaulted) World.Log.Info("RetchFailed");
        else if (task.IsCompleted) World.Log.Info("RetchCompleted");
    }

    public void InitializeAnalysisFirebase()
    {
        _analytics!.App.CollectionEnabled = true;
        _state!.Initialized = true;
    }

    public void AnalyticsLogin() => _analytics!.App.LogEvent(AppAnalyticsService.LoginEvent);
}
