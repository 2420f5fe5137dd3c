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
    private readonly List<(double Due, Action Act)> _timers = new();
    // Reused by Tick, which runs every frame while timers wait.
    private readonly List<Action> _due = new();
    private readonly Dictionary<(AdFormat, string), AdInfo> _ready = new();
    private readonly HashSet<(AdFormat, string)> _loading = new();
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
        InitSeconds = s.GetDouble("ads.desktop.initSeconds", 0.5);
        LoadSeconds = s.GetDouble("ads.desktop.loadSeconds", 1.5);
        FillRate = Math.Clamp(s.GetDouble("ads.desktop.fillRate", 0.9), 0, 1);
        CloseAfterSeconds = s.GetDouble("ads.desktop.closeAfterSeconds", 3);
        RewardedSeconds = s.GetDouble("ads.desktop.rewardedSeconds", 6);
        BannerRefreshSeconds = s.GetDouble("ads.desktop.bannerRefreshSeconds", 30);
        int seed = s.GetInt("ads.desktop.seed", 0);
        _random = seed == 0 ? new Random() : new Random(seed);
        _callbacks = Enum.GetValues<AdFormat>().Select(_ => new AdFormatCallbacks()).ToArray();
        _creatives = new HouseCreatives(world, s.Get("ads.desktop.creatives", "cache/promotion"));
        var host = world.CreateObject("DesktopAdNetwork");
        host.MarkPersistent();
        host.AddComponent<Driver>().Network = this;
        Overlay = new AdOverlay(this, world);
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
        After(InitSeconds, () =>
        {
            IsInitialized = true;
            _initialised?.Invoke();
        });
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
        After(LoadSeconds, () =>
        {
            _loading.Remove(key);
            var cb = Callbacks(format);
            if (!IsInitialized) cb.RaiseLoadFailed(key.Item2, new AdError(-1, "the SDK is not initialised"));
            else if (key.Item2.Length == 0) cb.RaiseLoadFailed(key.Item2, new AdError(-2, "no ad unit id"));
            else if (_random.NextDouble() >= FillRate) cb.RaiseLoadFailed(key.Item2, new AdError(204, "no fill"));
            else
            {
                var info = MakeInfo(format, key.Item2);
                _ready[key] = info;
                cb.RaiseLoaded(key.Item2, info);
            }
        });
    }

    private void ShowFullScreen(AdFormat format, string unit)
    {
        var key = (format, unit ?? "");
        if (!_ready.Remove(key, out var info)) return; // nothing loaded: a real network logs and ignores the call too
        var cb = Callbacks(format);
        if (Overlay.FullScreen != null)
        {
            After(0, () => cb.RaiseDisplayFailed(key.Item2, new AdError(-23, "another full-screen ad is showing"), info));
            return;
        }
        Overlay.OpenFullScreen(format, key.Item2, info, _creatives.Pick(_random));
        After(0, () =>
        {
            cb.RaiseDisplayed(key.Item2, info);
            cb.RaiseRevenuePaid(key.Item2, info);
        });
    }

    /// <summary>The full-screen ad was closed (its close button): the hidden callback follows.</summary>
    internal void OnFullScreenClosed(AdFormat format, string unit, AdInfo info) => After(0, () => Callbacks(format).RaiseHidden(unit, info));

    internal void OnRewardWatched(string unit, AdInfo info) => After(0, () => Rewarded.RaiseRewardReceived(unit, new AdReward("reward", 1), info));

    internal void OnClicked(AdFormat format, string unit, AdInfo info)
    {
        After(0, () =>
        {
            var cb = Callbacks(format);
            cb.RaiseClicked(unit, info);
            if (format is AdFormat.Banner or AdFormat.MRec)
            {
                cb.RaiseExpanded(unit, info);
                cb.RaiseCollapsed(unit, info);
            }
        });
    }

    internal AdInfo MakeInfo(AdFormat format, string unit)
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
        var formatText = format switch
        {
            AdFormat.Interstitial => "INTER",
            AdFormat.Rewarded => "REWARDED",
            AdFormat.Banner => "BANNER",
            AdFormat.MRec => "MREC",
            _ => "APPOPEN",
        };
        long n = ++_creativeSeq;
        return new AdInfo(unit, formatText, NetworkName, "house-" + formatText.ToLowerInvariant(), "",
            "house-" + n.ToString(CultureInfo.InvariantCulture), revenue, "estimated",
            new AdWaterfallInfo("Desktop house waterfall", "Control"), "house");
    }

    internal HouseCreative PickCreative() => _creatives.Pick(_random);

    // ---- timers -------------------------------------------------------------------

    /// <summary>Runs <paramref name="act"/> in frame work at least <paramref name="seconds"/> from now (0: the next frame).</summary>
    internal void After(double seconds, Action act) => _timers.Add((Now + Math.Max(0, seconds), act));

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
            due.Add(_timers[i].Act);
            _timers.RemoveAt(i--);
        }
        foreach (var act in due)
        {
            try { act(); }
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
