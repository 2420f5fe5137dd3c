using System.Globalization;
using Engine;

namespace Services.Ads;

/// <summary>
/// The desktop stand-in for the ad-mediation SDK: a house-ad network inside the game. Each load
/// completes after a short delay and fills at a set rate; interstitial, rewarded and app-open ads
/// are full-screen overlays above every panel with a close button that appears after a few seconds
/// (a rewarded ad grants its reward once watched to the end); the banner is a strip at the bottom and
/// the medium rectangle a 300 × 250 box; every one is marked as an advertisement. Every callback
/// carries an <see cref="AdInfo"/>, so revenue and analytics run as with a real network.
/// <para>
/// Settings: "ads.desktop.initSeconds", "ads.desktop.loadSeconds", "ads.desktop.fillRate" (0 to 1),
/// "ads.desktop.closeAfterSeconds", "ads.desktop.rewardedSeconds", "ads.desktop.bannerRefreshSeconds",
/// "ads.desktop.seed" (0 draws at random), "ads.desktop.creatives" (a folder of PNG house ads inside
/// the data folder). Timers run on unscaled frame time; callbacks come on the main thread during
/// frame work, never inside the call that caused them. Main thread only.
/// </para>
/// </summary>
public sealed partial class DesktopAdNetwork
{
    public const string NetworkName = "DesktopHouseAds";

    private readonly World _world;
    private readonly Random _random;
    // Sized for the formats' units, so the first loads and timers of a run do not grow them.
    private readonly List<Timer> _timers = new(32);
    // Reused by Tick, which runs every frame while timers wait.
    private readonly List<Timer> _due = new(32);
    private readonly Dictionary<(AdFormat, string), AdInfo> _ready = new(8);
    private readonly HashSet<(AdFormat, string)> _loading = new(8);
    // Records for full-screen ads: made with the network (one loaded and one showing per format),
    // taken by loads and given back once the ad was hidden or failed to show.
    private readonly Stack<AdInfo> _spareInfos = new(Enumerable.Range(0, 6).Select(_ => Blank()));
    private readonly AdFormatCallbacks[] _callbacks;
    private readonly HouseCreatives _creatives;
    private Action? _initialised;
    private bool _initStarted;
    private string _sdkKey = "";
    private long _creativeSeq;

    private DesktopAdNetwork(World world)
    {
        _world = world;
        var s = world.Settings;
        var log = world.Log;
        // Each in a range a player can live with (a close button after 1e9 s is an ad that never
        // closes); anything else gives the default, with one warning per key.
        InitSeconds = s.GetDouble("ads.desktop.initSeconds", 0.5, 0, 30, log);
        LoadSeconds = s.GetDouble("ads.desktop.loadSeconds", 1.5, 0, 60, log);
        FillRate = s.GetDouble("ads.desktop.fillRate", 0.9, 0, 1, log);
        CloseAfterSeconds = s.GetDouble("ads.desktop.closeAfterSeconds", 3, 0, 30, log);
        RewardedSeconds = s.GetDouble("ads.desktop.rewardedSeconds", 6, 0, 60, log);
        BannerRefreshSeconds = s.GetDouble("ads.desktop.bannerRefreshSeconds", 30, 0.5, 600, log);
        int seed = s.GetInt("ads.desktop.seed", 0, int.MinValue, int.MaxValue, log);
        _random = seed == 0 ? new Random() : new Random(seed);
        _callbacks = Enum.GetValues<AdFormat>().Select(_ => new AdFormatCallbacks()).ToArray();
        _creatives = new HouseCreatives(world, CreativesFolder(world));
        var host = world.CreateObject("DesktopAdNetwork");
        host.MarkPersistent();
        host.AddComponent<Driver>().Network = this;
        Overlay = new AdOverlay(this, world);
        // The runtime makes the comparers of the formats' and units' keys on their first use: here,
        // rather than in the frame in which the network comes up.
        var key = (AdFormat.Banner, "");
        _ = EqualityComparer<(AdFormat, string)>.Default.Equals(key, key) && _views.ContainsKey(key) && _ready.ContainsKey(key) && _loading.Contains(key);
    }

    /// <summary>"ads.desktop.creatives": a folder inside the data folder; one that leaves it gives the default, with one warning.</summary>
    private static string CreativesFolder(World world)
    {
        const string key = "ads.desktop.creatives", fallback = "cache/promotion";
        var folder = world.Settings.Get(key, fallback);
        if (world.DataFolder == null || folder.Length == 0) return folder;
        try
        {
            _ = world.DataFolder.PathFor(folder);
            return folder;
        }
        catch (ArgumentException e)
        {
            world.Log.Warning($"Setting {key}={folder} is not a folder inside the data folder ({e.Message}); {fallback} is used");
            return fallback;
        }
    }

    /// <summary>The world's network, made on first use.</summary>
    public static DesktopAdNetwork Of(World world) => world.Module(w => new DesktopAdNetwork(w));

    public double InitSeconds { get; set; }
    public double LoadSeconds { get; set; }
    public double FillRate { get; set; }
    public double CloseAfterSeconds { get; set; }
    public double RewardedSeconds { get; set; }
    public double BannerRefreshSeconds { get; set; }

    public bool IsInitialized { get; private set; }
    public bool HasUserConsent { get; private set; }
    public bool IsAgeRestrictedUser { get; private set; }
    public bool DoNotSell { get; private set; }

    /// <summary>Whether an SDK key was given (its value is never logged).</summary>
    public bool HasSdkKey => _sdkKey.Length > 0;

    /// <summary>The overlays on screen: the full-screen ad, the banner strip and the medium rectangle.</summary>
    public AdOverlay Overlay { get; }

    public AdFormatCallbacks Interstitial => _callbacks[(int)AdFormat.Interstitial];
    public AdFormatCallbacks Rewarded => _callbacks[(int)AdFormat.Rewarded];
    public AdFormatCallbacks Banner => _callbacks[(int)AdFormat.Banner];
    public AdFormatCallbacks MRec => _callbacks[(int)AdFormat.MRec];
    public AdFormatCallbacks AppOpen => _callbacks[(int)AdFormat.AppOpen];

    public AdFormatCallbacks Callbacks(AdFormat format) => _callbacks[(int)format];

    /// <summary>Seconds on the network's clock (unscaled frame time).</summary>
    public double Now => _world.Time.UnscaledNow;

    // ---- start-up -------------------------------------------------------------

    public void SetSdkInitializedCallback(Action callback) => _initialised = callback;
    public void SetHasUserConsent(bool value) => HasUserConsent = value;
    public void SetIsAgeRestrictedUser(bool value) => IsAgeRestrictedUser = value;
    public void SetDoNotSell(bool value) => DoNotSell = value;
    public void SetSdkKey(string key) => _sdkKey = key ?? "";

    /// <summary>Starts the network; the initialised callback follows after <see cref="InitSeconds"/>. A second call does nothing.</summary>
    public void InitializeSdk()
    {
        if (_initStarted) return;
        _initStarted = true;
        _world.Log.Info($"Desktop ad network starting (house ads, fill rate {FillRate.ToString("0.##", CultureInfo.InvariantCulture)}, SDK key {(HasSdkKey ? "set" : "not set")})");
        _creatives.Prepare();
        Schedule(InitSeconds, new Timer { Kind = TimerKind.Initialised });
    }

    // ---- full-screen formats ----------------------------------------------------

    public void LoadInterstitial(string unit) => Load(AdFormat.Interstitial, unit);
    public bool IsInterstitialReady(string unit) => IsReady(AdFormat.Interstitial, unit);
    public void ShowInterstitial(string unit) => ShowFullScreen(AdFormat.Interstitial, unit);

    public void LoadRewardedAd(string unit) => Load(AdFormat.Rewarded, unit);
    public bool IsRewardedAdReady(string unit) => IsReady(AdFormat.Rewarded, unit);
    public void ShowRewardedAd(string unit) => ShowFullScreen(AdFormat.Rewarded, unit);

    public void LoadAppOpenAd(string unit) => Load(AdFormat.AppOpen, unit);
    public bool IsAppOpenAdReady(string unit) => IsReady(AdFormat.AppOpen, unit);
    public void ShowAppOpenAd(string unit) => ShowFullScreen(AdFormat.AppOpen, unit);

    private bool IsReady(AdFormat format, string unit) => IsInitialized && _ready.ContainsKey((format, unit));

    /// <summary>Loads one ad of a format on a unit. A load under way, or an ad already loaded, makes it a no-op.</summary>
    private void Load(AdFormat format, string unit)
    {
        var key = (format, unit ?? "");
        if (_loading.Contains(key) || _ready.ContainsKey(key)) return;
        _loading.Add(key);
        Schedule(LoadSeconds, new Timer { Kind = TimerKind.Loaded, Format = format, Unit = key.Item2 });
    }

    private void CompleteLoad(AdFormat format, string unit)
    {
        _loading.Remove((format, unit));
        var cb = Callbacks(format);
        if (!IsInitialized) cb.RaiseLoadFailed(unit, AdError.NotInitialised);
        else if (unit.Length == 0) cb.RaiseLoadFailed(unit, AdError.NoUnit);
        else if (_random.NextDouble() >= FillRate) cb.RaiseLoadFailed(unit, AdError.NoFill);
        else
        {
            var info = MakeInfo(format, unit, _spareInfos.TryPop(out var spare) ? spare : null);
            _ready[(format, unit)] = info;
            cb.RaiseLoaded(unit, info);
        }
    }

    private void ShowFullScreen(AdFormat format, string unit)
    {
        var key = (format, unit ?? "");
        if (!_ready.Remove(key, out var info)) return; // nothing loaded: a real network logs and ignores the call too
        if (Overlay.FullScreen != null)
        {
            Schedule(0, new Timer { Kind = TimerKind.DisplayFailed, Format = format, Unit = key.Item2, Info = info });
            return;
        }
        Overlay.OpenFullScreen(format, key.Item2, info, _creatives.Pick(_random));
        Schedule(0, new Timer { Kind = TimerKind.Displayed, Format = format, Unit = key.Item2, Info = info });
    }

    /// <summary>The full-screen ad was closed (its close button): the hidden callback follows.</summary>
    internal void OnFullScreenClosed(AdFormat format, string unit, AdInfo info) =>
        Schedule(0, new Timer { Kind = TimerKind.Hidden, Format = format, Unit = unit, Info = info });

    internal void OnRewardWatched(string unit, AdInfo info) =>
        Schedule(0, new Timer { Kind = TimerKind.Rewarded, Format = AdFormat.Rewarded, Unit = unit, Info = info });

    internal void OnClicked(AdFormat format, string unit, AdInfo info) =>
        Schedule(0, new Timer { Kind = TimerKind.Clicked, Format = format, Unit = unit, Info = info });

    private static readonly AdReward Reward = new("reward", 1);

    /// <summary>The format as <see cref="AdInfo.AdFormat"/> names it.</summary>
    public static string FormatText(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "INTER",
        AdFormat.Rewarded => "REWARDED",
        AdFormat.Banner => "BANNER",
        AdFormat.MRec => "MREC",
        _ => "APPOPEN",
    };

    private static string PlacementText(AdFormat format) => format switch
    {
        AdFormat.Interstitial => "house-inter",
        AdFormat.Rewarded => "house-rewarded",
        AdFormat.Banner => "house-banner",
        AdFormat.MRec => "house-mrec",
        _ => "house-appopen",
    };

    private static readonly AdWaterfallInfo Waterfall = new("Desktop house waterfall", "Control");

    /// <summary>A record to be filled by <see cref="MakeInfo"/>.</summary>
    internal static AdInfo Blank() => new("", "", NetworkName, "", "", "", 0, "estimated", Waterfall, "house");

    /// <summary>A record for a new ad of a format on a unit: <paramref name="reuse"/> refilled, or a new one.</summary>
    internal AdInfo MakeInfo(AdFormat format, string unit, AdInfo? reuse = null)
    {
        double baseRevenue = format switch
        {
            AdFormat.Interstitial => 0.0045,
            AdFormat.Rewarded => 0.0090,
            AdFormat.AppOpen => 0.0030,
            AdFormat.Banner => 0.0004,
            _ => 0.0008,
        };
        double revenue = Math.Round(baseRevenue * (0.75 + 0.5 * _random.NextDouble()), 6);
        long n = ++_creativeSeq;
        var info = reuse ?? Blank();
        info.Refill(unit, FormatText(format), PlacementText(format), n, revenue);
        return info;
    }

    internal HouseCreative PickCreative() => _creatives.Pick(_random);

    // ---- timers -------------------------------------------------------------------

    /// <summary>
    /// What a timer does when due. Timers are values kept in one list (no closure per load or
    /// callback); each kind names the network's step it runs, with the format, unit, view and record it carries.
    /// </summary>
    private enum TimerKind
    {
        Initialised,
        Loaded,
        Displayed,
        DisplayFailed,
        Hidden,
        Rewarded,
        Clicked,
        ViewLoaded,
        ViewRetry,
        ViewRevenue,
        ViewRefresh,
    }

    private struct Timer
    {
        public double Due;
        public TimerKind Kind;
        public AdFormat Format;
        public string Unit;
        public AdInfo? Info;
        public AdView? View;
    }

    /// <summary>Runs <paramref name="timer"/> in frame work at least <paramref name="seconds"/> from now (0: the next frame).</summary>
    private void Schedule(double seconds, Timer timer)
    {
        timer.Due = Now + Math.Max(0, seconds);
        _timers.Add(timer);
    }

    private void Run(in Timer t)
    {
        var cb = Callbacks(t.Format);
        switch (t.Kind)
        {
            case TimerKind.Initialised:
                IsInitialized = true;
                _initialised?.Invoke();
                break;
            case TimerKind.Loaded:
                CompleteLoad(t.Format, t.Unit);
                break;
            case TimerKind.Displayed:
                cb.RaiseDisplayed(t.Unit, t.Info!);
                cb.RaiseRevenuePaid(t.Unit, t.Info!);
                break;
            case TimerKind.DisplayFailed:
                try { cb.RaiseDisplayFailed(t.Unit, AdError.AnotherShowing, t.Info!); }
                finally { _spareInfos.Push(t.Info!); }
                break;
            case TimerKind.Hidden:
                try { cb.RaiseHidden(t.Unit, t.Info!); }
                finally { _spareInfos.Push(t.Info!); }
                break;
            case TimerKind.Rewarded:
                cb.RaiseRewardReceived(t.Unit, Reward, t.Info!);
                break;
            case TimerKind.Clicked:
                cb.RaiseClicked(t.Unit, t.Info!);
                if (t.Format is AdFormat.Banner or AdFormat.MRec)
                {
                    cb.RaiseExpanded(t.Unit, t.Info!);
                    cb.RaiseCollapsed(t.Unit, t.Info!);
                }
                break;
            case TimerKind.ViewLoaded:
                CompleteViewLoad(t.View!);
                break;
            case TimerKind.ViewRetry:
                LoadView(t.View!);
                break;
            case TimerKind.ViewRevenue:
                cb.RaiseRevenuePaid(t.Unit, t.Info!);
                break;
            case TimerKind.ViewRefresh:
                RefreshView(t.View!);
                break;
        }
    }

    private void Tick()
    {
        Overlay.Tick();
        if (_timers.Count == 0) return;
        double now = Now;
        var due = _due;
        due.Clear();
        for (int i = 0; i < _timers.Count; i++)
        {
            if (_timers[i].Due > now + 1e-9) continue;
            due.Add(_timers[i]);
            _timers.RemoveAt(i--);
        }
        for (int i = 0; i < due.Count; i++)
        {
            try { Run(due[i]); }
            catch (Exception e) { _world.Log.Exception(e, "ad network callback"); }
        }
        due.Clear();
    }

    /// <summary>Runs the network's clock once per frame.</summary>
    private sealed class Driver : Component
    {
        public DesktopAdNetwork? Network;

        protected override void OnFrame() => Network?.Tick();
    }
}
