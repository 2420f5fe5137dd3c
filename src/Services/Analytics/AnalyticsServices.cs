using Engine;

namespace Services.Analytics;

/// <summary>
/// The desktop stand-ins for the four analytics services of one world. Each writes its events as
/// JSON lines into "analytics/&lt;service&gt;.jsonl" of the data folder (on a worker thread, in the
/// order the events were recorded) and, when the setting
/// "analytics.collector.url" is an http(s) address, also sends them there in batches. The services'
/// keys and identities are settings ("analytics.*"); they are never written to a log or an event file.
/// </summary>
public sealed class AnalyticsServices : IDisposable
{
    /// <summary>File names (without extension) and the "service" field of each line.</summary>
    public const string EventCountName = "eventcount", AppName = "app", RevenueName = "revenue", SocialName = "social";

    private readonly CollectorUploader? _collector;
    private readonly EventQueue _queue;

    private AnalyticsServices(World world)
    {
        var log = world.Log;
        var s = world.Settings;
        string? folder = null;
        // The player's privacy choice: switched off, no service writes a file or sends anything.
        Enabled = s.GetBool("analytics.enabled", true);
        if (Enabled && world.DataFolder != null)
        {
            var sub = s.Get("analytics.folder", "analytics");
            try { folder = world.DataFolder.PathFor(sub); }
            catch (ArgumentException e) { log.Error($"Analytics folder setting ignored: {e.Message}"); folder = world.DataFolder.PathFor("analytics"); }
        }
        Clock = () => DateTime.UtcNow;
        var url = Enabled ? s.Get("analytics.collector.url", "") : "";
        if (url.Length > 0)
        {
            if (Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps))
                _collector = new CollectorUploader(uri, s.Get("analytics.collector.apiKey", ""),
                    s.GetInt("analytics.collector.batchSize", 50, 1, 10_000, log),
                    TimeSpan.FromSeconds(s.GetDouble("analytics.collector.intervalSeconds", 10, 1, 3600, log)), log);
            else
                log.Error("Analytics collector address ignored: not an http(s) address");
        }
        var collector = _collector;
        _queue = new EventQueue(log, collector == null ? null : collector.Add);
        EventCount = new EventCountService(Open(EventCountName, folder, log), this, log, Enabled);
        App = new AppAnalyticsService(Open(AppName, folder, log), this);
        Revenue = new RevenueAnalyticsService(Open(RevenueName, folder, log), this);
        Social = new SocialEventsService(Open(SocialName, folder, log), this, world.MainThread);
        Folder = folder;
        // Identities are only checked for presence: their values never reach a log or an event file.
        static string Set(Settings st, string key) => st.Get(key, "").Length > 0 ? "set" : "not set";
        if (!Enabled)
        {
            log.Info("Analytics off (analytics.enabled=false): no event files are written and nothing is sent");
            return;
        }
        log.Info($"Analytics files in {folder ?? "(none: no data folder)"}; app id {Set(s, "analytics.app.appId")}, revenue key {Set(s, "analytics.revenue.apiKey")}, social app id {Set(s, "analytics.social.appId")}, collector {(_collector != null ? "on" : "off")}");
    }

    /// <summary>False when the setting "analytics.enabled" switched the services off: events are then only counted.</summary>
    public bool Enabled { get; }

    /// <summary>The world's services, made on first use.</summary>
    public static AnalyticsServices Of(World world) => world.Module(w => new AnalyticsServices(w));

    public EventCountService EventCount { get; }
    public AppAnalyticsService App { get; }
    public RevenueAnalyticsService Revenue { get; }
    public SocialEventsService Social { get; }

    /// <summary>Folder of the event files; null when the world has no data folder.</summary>
    public string? Folder { get; }

    /// <summary>Time stamp of each line (UTC); tests may fix it.</summary>
    public Func<DateTime> Clock { get; set; }

    /// <summary>The batch sender, when a collector address is set.</summary>
    public CollectorUploader? Collector => _collector;

    private static EventLogFile Open(string name, string? folder, Logger log) =>
        new(name, folder == null ? null : Path.Combine(folder, name + ".jsonl"), log);

    internal void Write(EventLogFile file, string name, ReadOnlySpan<AnalyticsParameter> parameters) => _queue.Add(file, Clock, name, parameters);

    /// <summary>
    /// Waits until every event recorded so far is in its file and queued for the collector (events are
    /// written on a worker thread); false when <paramref name="timeout"/> (default 10 s) passed first.
    /// </summary>
    public bool Flush(TimeSpan? timeout = null) => _queue.Flush(timeout ?? TimeSpan.FromSeconds(10));

    public void Dispose()
    {
        // The queue first: what is recorded reaches the files and the collector before they close.
        _queue.Dispose();
        _collector?.Dispose();
        EventCount.File.Dispose();
        App.File.Dispose();
        Revenue.File.Dispose();
        Social.File.Dispose();
    }
}

/// <summary>Common part of the services: a named event with its parameters goes to the service's file.</summary>
public abstract class AnalyticsService
{
    private readonly AnalyticsServices _owner;

    private protected AnalyticsService(EventLogFile file, AnalyticsServices owner)
    {
        File = file;
        _owner = owner;
    }

    internal EventLogFile File { get; }

    /// <summary>Events sent through this service so far (this process).</summary>
    public int EventsSent => Volatile.Read(ref _sent);

    private int _sent;

    /// <summary>Records one event; it is written on a worker thread, in the order recorded (see <see cref="AnalyticsServices.Flush"/>). Any thread.</summary>
    public void LogEvent(string name, params ReadOnlySpan<AnalyticsParameter> parameters)
    {
        Interlocked.Increment(ref _sent);
        _owner.Write(File, name, parameters);
    }
}

/// <summary>The event-count service: counts named events with at most a few text parameters.</summary>
public sealed class EventCountService : AnalyticsService
{
    private readonly Logger _log;

    private readonly bool _enabled;

    internal EventCountService(EventLogFile file, AnalyticsServices owner, Logger log, bool enabled) : base(file, owner)
    {
        _log = log;
        _enabled = enabled;
    }

    public bool Started { get; private set; }

    /// <summary>Starts the service under its API key (a setting). The key is checked for presence only and never logged.</summary>
    public void Start(string apiKey, bool crashReporting, bool logging, string logLevel)
    {
        if (Started) return;
        Started = true;
        if (!_enabled) return;
        _log.Info($"Event-count analytics started (key {(apiKey.Length > 0 ? "set" : "not set")}, crash reports {(crashReporting ? "on" : "off")}, logging {(logging ? logLevel : "off")})");
    }
}

/// <summary>The app analytics service: events with typed parameters; collection can be switched.</summary>
public sealed class AppAnalyticsService : AnalyticsService
{
    internal AppAnalyticsService(EventLogFile file, AnalyticsServices owner) : base(file, owner) { }

    /// <summary>Whether the service collects; it records what it is given either way (the game decides what to send).</summary>
    public bool CollectionEnabled { get; set; }

    /// <summary>The service's predefined login event.</summary>
    public const string LoginEvent = "login";
}

/// <summary>The revenue analytics service: plain events and ad-revenue records.</summary>
public sealed class RevenueAnalyticsService : AnalyticsService
{
    internal RevenueAnalyticsService(EventLogFile file, AnalyticsServices owner) : base(file, owner) { }

    /// <summary>Event name of an ad-revenue record in the file.</summary>
    public const string AdRevenueEvent = "ad_revenue";

    /// <summary>Records one ad impression's revenue, without payload.</summary>
    public void ReportAdRevenue(AdRevenueRecord r) => LogEvent(AdRevenueEvent,
        AnalyticsParameter.Number("revenue", r.Revenue),
        AnalyticsParameter.Text("currency", r.Currency),
        AnalyticsParameter.Text("ad_type", r.AdType),
        AnalyticsParameter.Text("ad_network", r.AdNetwork),
        AnalyticsParameter.Text("ad_unit_id", r.AdUnitId),
        AnalyticsParameter.Text("ad_unit_name", r.AdUnitName),
        AnalyticsParameter.Text("placement_id", r.PlacementId),
        AnalyticsParameter.Text("placement_name", r.PlacementName),
        AnalyticsParameter.Text("precision", r.Precision));
}

/// <summary>The social app-events service: initialised once, then app events and deferred app links.</summary>
public sealed class SocialEventsService : AnalyticsService
{
    private readonly MainThreadQueue _mainThread;

    internal SocialEventsService(EventLogFile file, AnalyticsServices owner, MainThreadQueue mainThread) : base(file, owner) => _mainThread = mainThread;

    public bool IsInitialized { get; private set; }

    /// <summary>Initialises the service; <paramref name="completed"/> runs on the main thread during the next frame.</summary>
    public void Init(Action? completed)
    {
        _mainThread.Post(() =>
        {
            IsInitialized = true;
            completed?.Invoke();
        });
    }

    /// <summary>Reports that the app was activated (opened).</summary>
    public void ActivateApp() => LogEvent("fb_mobile_activate_app");

    /// <summary>Asks for deferred app-link data; the desktop has none, so the answer is empty (next frame, main thread).</summary>
    public void FetchDeferredAppLink(Action<string?> answer) => _mainThread.Post(() => answer(null));

    /// <summary>An app event with an optional amount to sum.</summary>
    public void LogAppEvent(string name, double? valueToSum = null)
    {
        if (valueToSum is { } v) LogEvent(name, AnalyticsParameter.Number("valueToSum", v));
        else LogEvent(name);
    }
}
